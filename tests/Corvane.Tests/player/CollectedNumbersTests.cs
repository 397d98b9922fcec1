/*
 * Feeds hand-written lists of collected events to `CollectStep.CheckNumbers` and compares the
 * outcome with the row's expected message. Each row of the case table becomes one run of the
 * theory, which builds the events, captures what the check throws and matches its text exactly.
 */
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The collector's events against the numbers the game gave out: each once, none missing, up to the running session's last.</summary>
public class CollectedNumbersTests
{
    private const string Running = "now";

    /// <summary>
    /// A null last item means the check must pass. `last` bounds only the ordinary series: with 1
    /// and 2 taken and 9 given, 3 to 9 are missing, five listed and "2 more" counted. Start events
    /// count separately, so 1 and 3 there reveal a lost 2 though `last` is 1.
    /// </summary>
    public static TheoryData<string, (string Session, string Name, int Number)[], int, string?> Cases => new()
    {
        { "every number once, up to the last given", [(Running, "a", 1), (Running, "b", 2), (Running, "c", 3)], 3, null },
        { "the last event lost", [(Running, "a", 1), (Running, "b", 2)], 3, "event numbers missing at the collector in session now: expected none, read back 3" },
        { "the running session's tail lost", [(Running, "a", 1), (Running, "b", 2)], 9, "event numbers missing at the collector in session now: expected none, read back 3, 4, 5, 6, 7 and 2 more" },
        { "a gap inside", [(Running, "a", 1), (Running, "c", 3)], 3, "event numbers missing at the collector in session now: expected none, read back 2" },
        { "an event taken twice", [(Running, "a", 1), (Running, "b", 2), (Running, "b", 2), (Running, "c", 3)], 3, "event numbers the collector took twice in session now: expected none, read back 2" },
        { "an earlier session begun by an earlier run's collector", [("before", "x", 7), ("before", "y", 8), (Running, "a", 1)], 1, null },
        { "the start events, a series of their own", [(Running, "newPlayer", 1), (Running, "gameStarted", 2), (Running, "a", 1), (Running, "b", 2)], 2, null },
        { "a start event lost", [(Running, "newPlayer", 1), (Running, "clientDevice", 3), (Running, "a", 1)], 1, "event numbers missing at the collector in the start events of session now: expected none, read back 2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCollectorHoldsEachNumberOnceUpToTheLastGiven(string @case, (string Session, string Name, int Number)[] taken, int last, string? mismatch)
    {
        var events = taken.Select(e => new CollectedEvent(e.Name, e.Number, "u", e.Session, null, "{}")).ToList();

        // Record.Exception returns null when nothing is thrown, so passing and failing rows share
        // this path.
        var failure = Record.Exception(() => CollectStep.CheckNumbers(events, Running, last));

        // An exception of another type fails the row too, even where a mismatch is expected.
        Assert.True(mismatch is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Equal(mismatch, failure!.Message);
    }
}
