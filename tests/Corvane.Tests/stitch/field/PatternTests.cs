/*
 * Checks that a pattern reads its two JSON records, the picture's meta and the player's progress,
 * and reports files it cannot use. Each test builds a pattern in memory with Make under a live
 * GameHost, whose captured logs are part of what is asserted. Meta is read once and kept, while
 * progress is read again when Init is called with true.
 */
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class PatternTests
{
    [Fact]
    public void InitReadsMetaOnceAndProgressAtEveryRun()
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 1, 1, 0], Red, Blue), """{"_pixelsColored":[{"PixelsID":[0]},{"PixelsID":[]}],"_pixelsColoredHistory":[0]}""");

        pattern.Init(false);
        var meta = pattern.MetaData;
        var first = pattern.ProgressMetaData;
        host.Logs.Clear();
        pattern.Init(false);
        Assert.Empty(host.Logs.Entries);
        Assert.Same(first, pattern.ProgressMetaData);

        // With the progress file gone, the second reading must start from an empty record. The old
        // object still holds its one stitched cell of four, hence 0.25 on it against 0 on the
        // pattern.
        pattern.RemoveFileFromContent(pattern.Manifest!.FilesList.Single(f => f.FileName == StichConstants.ProgressMeta));
        pattern.Init(true);

        Assert.Same(meta, pattern.MetaData);
        Assert.NotSame(first, pattern.ProgressMetaData);
        Assert.Equal(0f, pattern.GetProgress());
        Assert.Equal(0.25f, first.GetPixelsColoredPercent());
        Assert.Equal(["Pattern : p1 : Init : reinit=True", "Content : p1 : Init : reinit=True", "Pattern : p1 : Init completed"], host.Logs.Messages());
    }

    [Theory]
    [InlineData("meta", "{\"_width\":2,\"_height\":2,\"_pixels\":[0,0", null)]
    [InlineData("meta", "not json", null)]
    [InlineData("meta", "{\"_width\":2,\"_height\":2,\"_pixels\":[0,5,0,0],\"_palette\":[{\"a\":255}]}", null)]
    [InlineData("progressmeta", null, "{\"_pixelsColoredHistory\":[0,")]
    [InlineData("progressmeta", null, "{\"_pixelsColored\":[{\"PixelsID\":[]}]}")]
    public void BrokenFilesAreReportedUnusable(string file, string? meta, string? progress)
    {
        // A null argument falls back to a good file, so just the named one is broken. Besides
        // unreadable JSON, the cases cover a colour index of 5 with a one-colour palette, and a
        // single colour list where the meta has two colours.
        using var host = new GameHost();
        var pattern = Make(meta ?? Meta(2, [0, 1, 1, 0], Red, Blue).ToJson(), progress ?? "{}");

        Assert.False(pattern.IsFileUsable(file));
        Assert.True(host.Logs.ContainsStart("Pattern : p1 : " + file + " is unusable : ", LogLevel.Error));
    }

    [Fact]
    public void InitTakesTheRecordsTheLoaderChecked()
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 1, 1, 0], Red, Blue), """{"_pixelsColoredHistory":[1]}""");

        Assert.True(pattern.IsFileUsable(StichConstants.Meta));
        Assert.True(pattern.IsFileUsable(StichConstants.ProgressMeta));
        // No original texture was added to this pattern, so an absent file counts as unusable too.
        Assert.False(pattern.IsFileUsable(StichConstants.TextureOriginal));
        pattern.Init(false);

        Assert.Equal(2, pattern.MetaData.Width);
        Assert.Equal([1], pattern.ProgressMetaData.PixelsColoredHistory);
    }
}
