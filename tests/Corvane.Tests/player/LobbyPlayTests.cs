using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class LobbyPlayTests
{
    private static (int Code, string Output, string Error) Play(string data, DateTime now, string? pattern = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data, Now = now, PatternId = pattern }, output, error);
        return (code, PlayOutput.Combined(output.ToString(), error.ToString()), PlayOutput.FirstLine(error.ToString()));
    }

    private static string Line(string output, string prefix) =>
        output.Split('\n').First(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void OnAKeptFolderTheCatalogOpensDayByDayFromTheFirstRunsDate()
    {
        using var data = new TempFolder();

        var first = Play(data.Path, new DateTime(2027, 3, 10, 9, 0, 0, DateTimeKind.Local));
        var second = Play(data.Path, new DateTime(2027, 3, 14, 10, 0, 0, DateTimeKind.Local), "fish");

        Assert.Equal((0, ""), (first.Code, first.Error));
        Assert.Equal((0, ""), (second.Code, second.Error));
        Assert.Equal("  lobby Daily: fish (ad-locked), boat, pine, moon", Line(first.Output, "  lobby Daily:"));
        Assert.Equal("  lobby Daily: star (purchase-locked), cherry, fish (completed), boat, pine, moon", Line(second.Output, "  lobby Daily:"));
        Assert.Equal("  opened from: Catalog/All tile sample_heart", Line(first.Output, "  opened from:"));
        Assert.Equal("  opened from: Catalog/All tile fish (ad-locked), unlocked by its rewarded ad", Line(second.Output, "  opened from:"));
        Assert.Equal("  lobby Progress/Completed: fish (completed), sample_heart (completed)", Line(second.Output, "  lobby Progress/Completed:"));
    }

    [Fact]
    public void APurchaseLockedTileIsBoughtThroughTheStoreAndThenPlayed()
    {
        using var data = new TempFolder();

        var run = Play(data.Path, new DateTime(2027, 3, 10, 9, 0, 0, DateTimeKind.Local), "cake");

        Assert.Equal((0, ""), (run.Code, run.Error));
        Assert.Equal("  opened from: Catalog/All tile cake (purchase-locked), bought for $0.99", Line(run.Output, "  opened from:"));
        Assert.Contains("ContentCatalogMonolithService : UnblockContent : with ID : cake", run.Output, StringComparison.Ordinal);
        Assert.Equal("  lobby Progress/Completed: cake (completed)", Line(run.Output, "  lobby Progress/Completed:"));
    }
}
