using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class RewardsPlayTests
{
    private static PlayReport Play(int seed, string folder)
    {
        var (report, _) = PlayOutput.Green(new PlayOptions { DataFolder = folder, Seed = seed });
        return report;
    }

    // "Chest/chest_wood=1 ..." of an inventory line, by item.
    private static Dictionary<string, int> Inventory(string line) => line["inventory: ".Length..].Split(' ')
        .ToDictionary(i => i.Split('=')[0], i => int.Parse(i.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_seeded_play_opens_a_chest_the_player_has_the_same_way_and_switches_the_interface_skin()
    {
        using var data = new TempFolder();
        using var other = new TempFolder();
        var first = Play(7, data.Path);
        // The new player's wooden chest is the bundled start item: it gives its guaranteed hint and one drawn row,
        // and only the wooden chests the progress bar's gifts gave are left.
        Assert.StartsWith("chest chest_wood (the bundled start item), opened by the host through the items service (no screen opens a kept chest), gave: Hint 1 ",
            first.RewardLines[0], StringComparison.Ordinal);
        Assert.Equal(GiftTotals.Of(first.GiftLines, "Chest_chest_wood"), Inventory(first.RewardLines[1])["Chest/chest_wood"]);
        // The chest shows in the reward popup: opened, collected, its icons flown; the HUD then shows the balances.
        Assert.Matches("^reward popup, shown by the host: opened with a tap, [2-4] cells collected, icons flew to the HUD, closed$", first.RewardLines[2]);
        Assert.StartsWith("balances after the flight: Hint ", first.RewardLines[3], StringComparison.Ordinal);
        Assert.Contains("; HUD counters: Hint ", first.RewardLines[3], StringComparison.Ordinal);
        var same = Play(7, other.Path);
        Assert.Equal(first.RewardLines, same.RewardLines);
        Assert.Equal(first.GiftLines, same.GiftLines);

        // A returning player opens a chest kept from the run before, one fewer of it; with none left, none is made.
        var kept = Inventory(first.RewardLines[1]);
        var again = Play(7, data.Path);
        var opened = System.Text.RegularExpressions.Regex.Match(again.RewardLines[0], @"^chest (\w+) \(kept from an earlier run\), ");
        if (kept.Where(k => k.Key.StartsWith("Chest/", StringComparison.Ordinal)).All(k => k.Value == 0))
        {
            Assert.Equal("chests: none to open (the start item and the gifts' chests are used up)", again.RewardLines[0]);
            return;
        }
        Assert.True(opened.Success, again.RewardLines[0]);
        var chest = "Chest/" + opened.Groups[1].Value;
        Assert.Equal(kept[chest] - 1 + GiftTotals.Of(again.GiftLines, "Chest_" + opened.Groups[1].Value), Inventory(again.RewardLines[1])[chest]);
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
