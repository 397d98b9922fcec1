using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The data lake's newPlayer event at the collector: once at a new player's first start, never at a known player's.</summary>
public class NewPlayerEventTests
{
    private const string Running = "now";

    private const string Kept = "kept-user";

    // the run (returning, the user id kept at boot, whether the settings send it), the events taken as (session,
    // user, name), the line it ends on (none: it passes)
    public static TheoryData<string, bool, string?, bool, (string Session, string User, string Name)[], string?> Cases => new()
    {
        { "a first run sends it once", false, null, true, [(Running, "new", "newPlayer"), (Running, "new", "gameStarted")], null },
        { "a first run without it", false, null, true, [(Running, "new", "gameStarted")],
            "newPlayer events at the collector in this run's data-lake sessions (a new player's first run; the data-lake settings send it on a first run): expected 1, read back 0" },
        { "a first run sends it twice", false, null, true, [(Running, "new", "newPlayer"), (Running, "new", "newPlayer")],
            "newPlayer events at the collector in this run's data-lake sessions (a new player's first run; the data-lake settings send it on a first run): expected 1, read back 2" },
        { "settings that never send it", false, null, false, [(Running, "new", "gameStarted")], null },
        { "a known player's later run", true, Kept, true, [(Running, Kept, "gameStarted")], null },
        { "a known player's later run sends it", true, Kept, true, [(Running, Kept, "newPlayer")],
            "newPlayer events at the collector in this run's data-lake sessions (a returning run of the data lake's user kept-user kept before it; the data-lake settings send it on a first run): expected 0, read back 1" },
        { "an earlier run's first start left in the journal", true, Kept, true, [("before", Kept, "newPlayer"), (Running, Kept, "gameStarted")], null },
        { "a forgotten player's folder meets a new one", true, Kept, true, [(Running, "new", "newPlayer")], null },
        { "a forgotten player's folder without it", true, Kept, true, [(Running, "new", "gameStarted")],
            "newPlayer events at the collector in this run's data-lake sessions (a returning run whose player the data lake did not know (user kept-user kept before it, its events name new); the data-lake settings send it on a first run): expected 1, read back 0" },
        { "a folder that kept no user id", true, null, true, [(Running, "new", "newPlayer")], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NewPlayerIsSentOnlyAtTheFirstStartOfAPlayerTheDataLakeDidNotKnow(string @case, bool returning, string? kept, bool sends,
        (string Session, string User, string Name)[] taken, string? mismatch)
    {
        var events = taken.Select((e, i) => new CollectedEvent(e.Name, i + 1, e.User, e.Session, null, "{}")).ToList();

        var failure = Record.Exception(() => NewPlayerEvent.Check(events, [Running], returning, kept, sends));

        Assert.True(mismatch is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Equal(mismatch, failure!.Message);
    }
}
