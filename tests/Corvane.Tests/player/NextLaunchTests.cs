using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>
/// The balances the next launch must find: those the first session left, plus the periodic bonus of the bundled
/// VipHourlyBonus.json (1 Hint, 6 hours) when the start comes its hours after the last grant.
/// </summary>
public class NextLaunchTests
{
    private static readonly DateTime Start = new(2026, 12, 21, 20, 0, 0, DateTimeKind.Local);

    public static TheoryData<string, string?, string> Cases => new()
    {
        { "a start 6 hours and a minute after the last grant", StoredDate.Write(Start.AddHours(-6).AddMinutes(-1)), "11" },
        { "a start a minute short of 6 hours after it", StoredDate.Write(Start.AddHours(-6).AddMinutes(1)), "10" },
        { "a start 6 hours to the tick after it", StoredDate.Write(Start.AddHours(-6)), "10" },
        { "no grant recorded: the first start only started the clock", null, "10" },
        { "a record that reads as no date: the earliest", "yesterday", "11" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNextLaunchFindsTheBalancesLeftPlusThePeriodicBonusDue(string @case, string? lastGrant, string hint)
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = new PlayOptions().ResourcesFolder });
        var left = new LeftAtClose(new Dictionary<string, string> { ["Hint"] = "10", ["Bomb"] = "4" }, "", new Dictionary<string, string>(), "", "", 1, true, lastGrant);

        var (balances, _) = left.AtStart(Start);

        Assert.True(hint == balances["Hint"], @case + ": Hint " + balances["Hint"]);
        Assert.Equal("4", balances["Bomb"]);
    }
}
