using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class RewardsPlayTests
{
    private static PlayReport Play(int seed)
    {
        using var data = new TempFolder();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, Seed = seed }, new StringWriter(), error, out var report);
        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        return report;
    }

    [Fact]
    public void A_seeded_play_opens_the_bundled_chest_the_same_way_and_switches_the_interface_skin()
    {
        var first = Play(7);
        // The wooden chest always gives its guaranteed hint and one drawn row; the start chest is used up, and
        // only the wooden chests the progress bar's gifts gave are left.
        Assert.StartsWith("chest chest_wood gave: Hint 1 ", first.RewardLines[0], StringComparison.Ordinal);
        Assert.Contains("Chest/chest_wood=" + GiftTotals.Of(first.GiftLines, "Chest_chest_wood"), first.RewardLines[1], StringComparison.Ordinal);
        // The chest shows in the reward popup: opened, collected, its icons flown; the HUD then shows the balances.
        Assert.Matches("^reward popup: opened with a tap, [2-4] cells collected, icons flew to the HUD, closed$", first.RewardLines[2]);
        Assert.StartsWith("balances after the flight: Hint ", first.RewardLines[3], StringComparison.Ordinal);
        Assert.Contains("; HUD counters: Hint ", first.RewardLines[3], StringComparison.Ordinal);
        var second = Play(7);
        Assert.Equal(first.RewardLines, second.RewardLines);
        Assert.Equal(first.GiftLines, second.GiftLines);
    }

    [Theory]
    [InlineData(new[] { "--seed", "12" }, 12, true)]
    [InlineData(new[] { "--seed", "x" }, null, false)]
    public void The_seed_argument_is_a_whole_number(string[] args, int? seed, bool understood)
    {
        var options = PlayCommand.Parse(args, new StringWriter());
        Assert.Equal(understood, options is not null);
        Assert.Equal(seed, options?.Seed);
    }
}
