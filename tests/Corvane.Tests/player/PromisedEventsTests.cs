/*
 * Feeds PromisedEvents hand-made collected events and checks which of them fulfil a promise. Each
 * case registers one promise with mark 10 in session s-1, turns its tuples into CollectedEvent
 * records with a JSON body, and calls Check, which throws a FactMismatch when the promise isn't
 * met. One table covers a single event with an optional parameter, the other a series of events
 * sharing a prefix.
 */
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>An act's promised events count only when its own session numbered them after the act's mark, with the promised parameters.</summary>
public class PromisedEventsTests
{
    private const string Session = "s-1";

    // An event as the collector took it: name, number, session and its parameters' JSON.
    private static (string, int, string, string) Event(string name, int number, string session = Session, string parameters = "{}") => (name, number, session, parameters);

    /// <summary>
    /// The mark is exclusive: number 11 counts, while 10 was sent before the act and reads back as
    /// nothing. An asterisk accepts any value but still needs the parameter, so "9" passes and an
    /// event without it reads back none. When several events share the name, one with the right
    /// value is enough.
    /// </summary>
    public static TheoryData<string, string, (string Name, int Number, string Session, string Parameters)[], string?> Cases => new()
    {
        { "numbered after the mark in the session", "done", [Event("done", 11)], null },
        { "from another session", "done", [Event("done", 11, "s-2")], "read back nothing" },
        { "numbered at the mark, sent before the act", "done", [Event("done", 10)], "read back nothing" },
        { "with the promised parameter", "done pr_item_id=heart", [Event("done", 12, parameters: "{\"pr_item_id\":\"heart\"}")], null },
        { "with another value of it", "done pr_item_id=heart", [Event("done", 12, parameters: "{\"pr_item_id\":\"leaf\"}")], "read back done pr_item_id=leaf" },
        { "without it", "done pr_item_id=heart", [Event("done", 12)], "read back done pr_item_id=none" },
        { "one of two of the name carries it", "done pr_item_id=heart", [Event("done", 12), Event("done", 13, parameters: "{\"pr_item_id\":\"heart\"}")], null },
        { "with any value of a parameter asked for by *", "done pr_booster_use=*", [Event("done", 12, parameters: "{\"pr_booster_use\":\"9\"}")], null },
        { "without a parameter asked for by *", "done pr_booster_use=*", [Event("done", 12)], "read back done pr_booster_use=none" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APromisedEventCountsOnlyFromItsSessionAfterTheMarkWithItsParameters(string @case, string promised, (string Name, int Number, string Session, string Parameters)[] collected, string? readBack)
    {
        var events = new PromisedEvents();
        events.Promise("the act", Session, 10, promised);

        // The parameters are pasted into the body unescaped, so a case must supply them as valid
        // JSON.
        var taken = collected.Select(e => new CollectedEvent(e.Name, e.Number, "u-1", e.Session, "e-" + e.Number,
            "{\"eventName\":\"" + e.Name + "\",\"eventParams\":" + e.Parameters + "}")).ToList();

        var failure = Record.Exception(() => events.Check(taken));

        // A null readBack demands silence. Otherwise the failure has to be a FactMismatch, so an
        // unrelated exception doesn't pass as the expected one.
        Assert.True(readBack is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (readBack is not null)
            Assert.EndsWith("expected " + promised + ", " + readBack, failure!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The promised series is p_50 then p_100. Names outside the prefix are ignored, as "other"
    /// shows, but a repeat such as p_50 p_50 p_100 fails. With "end" at 12, a p_100 numbered 13
    /// comes too late and just p_50 is read back. Cases without an "end" event take what follows
    /// the mark.
    /// </summary>
    public static TheoryData<string, (string Name, int Number, string Session, string Parameters)[], string?> SeriesCases => new()
    {
        { "each once in order", [Event("p_50", 11), Event("other", 12), Event("p_100", 13)], null },
        { "the last one missing", [Event("p_50", 11)], "read back p_50" },
        { "one sent twice", [Event("p_50", 11), Event("p_50", 12), Event("p_100", 13)], "read back p_50 p_50 p_100" },
        { "out of order", [Event("p_100", 11), Event("p_50", 12)], "read back p_100 p_50" },
        { "one numbered at the mark", [Event("p_50", 10), Event("p_100", 13)], "read back p_100" },
        { "one after the act's end", [Event("p_50", 11), Event("end", 12), Event("p_100", 13)], "read back p_50" },
        { "one from another session", [Event("p_50", 11), Event("p_100", 13, "s-2")], "read back p_50" },
        { "none", [], "read back none" },
    };

    [Theory]
    [MemberData(nameof(SeriesCases))]
    public void APromisedSeriesIsEachEventOfItsPrefixOnceInOrderBeforeTheActsEnd(string @case, (string Name, int Number, string Session, string Parameters)[] collected, string? readBack)
    {
        var events = new PromisedEvents();
        // The arguments after the session are the mark, the event that closes the act, the prefix
        // to collect and the names expected in order.
        events.PromiseSeries("the act", Session, 10, "end", "p_", "p_50", "p_100");

        // The series is judged by names alone, so these bodies carry no eventParams.
        var taken = collected.Select(e => new CollectedEvent(e.Name, e.Number, "u-1", e.Session, "e-" + e.Number, "{\"eventName\":\"" + e.Name + "\"}")).ToList();

        var failure = Record.Exception(() => events.Check(taken));

        Assert.True(readBack is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (readBack is not null)
            Assert.EndsWith("expected p_50 p_100, " + readBack, failure!.Message, StringComparison.Ordinal);
    }
}
