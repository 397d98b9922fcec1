/*
 * Checks RateUsShows.Expect, which matches popups opened against the collected showing events. The
 * popups stay the same in each case, and the events vary by number, session and amount. A wrong
 * count or amount must raise a mismatch naming the popup concerned.
 */
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>Each rate-us popup opened is one showing event with amount 0, in its session, between its opening and the next one's.</summary>
public class RateUsShowsTests
{
    // Two popups opened in one session, after events 10 and 20.
    private static readonly (string?, int)[] Shown = [("s-1", 10), ("s-1", 20)];

    /// <summary>
    /// The default amount includes its quotes, so it is the JSON string "0". An empty argument
    /// leaves the parameter out altogether, which reads back as none.
    /// </summary>
    private static (string, int, string, string) Show(int number, string session = "s-1", string amount = "\"0\"") =>
        ("cv_rateus_show", number, session, amount is "" ? "{}" : "{\"pr_amount\":" + amount + "}");

    /// <summary>
    /// An event belongs to the popup whose opening it follows: 11 and 12 fall to the first, 21 to
    /// the second. So a lone 21 leaves popup 1 without its event, and a lone 11 leaves popup 2
    /// without one. Number 10 equals the first opening and doesn't count for it.
    /// </summary>
    public static TheoryData<string, (string Name, int Number, string Session, string Parameters)[], string?> Cases => new()
    {
        { "each once after its opening", [Show(11), ("cv_rateus_completed", 12, "s-1", "{}"), Show(21)], null },
        { "the first one missing", [Show(21)], "rate-us popup 1 .+read back none" },
        { "the first one reported twice", [Show(11), Show(12), Show(21)], "rate-us popup 1 .+read back cv_rateus_show pr_amount=0; cv_rateus_show pr_amount=0" },
        { "one numbered at its opening, sent before it", [Show(10), Show(21)], "rate-us popup 1 .+read back none" },
        { "one from another session", [Show(11, "s-2"), Show(21)], "rate-us popup 1 .+read back none" },
        { "the last one missing", [Show(11)], "rate-us popup 2 .+read back none" },
        { "another amount", [Show(11, amount: "\"1\""), Show(21)], "rate-us popup 1 .+read back cv_rateus_show pr_amount=1" },
        { "no amount", [Show(11), Show(21, amount: "")], "rate-us popup 2 .+read back cv_rateus_show pr_amount=none" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRateUsPopupOpenedIsOneShowingEventWithAmountZero(string @case, (string Name, int Number, string Session, string Parameters)[] collected, string? readBack)
    {
        var taken = collected.Select(e => new CollectedEvent(e.Name, e.Number, "u-1", e.Session, "e-" + e.Number,
            "{\"eventName\":\"" + e.Name + "\",\"eventParams\":" + e.Parameters + "}")).ToList();

        var failure = Record.Exception(() => RateUsShows.Expect(Shown, taken));

        Assert.True(readBack is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        // The pattern is tied to the message's end, so nothing may follow the events read back.
        if (readBack is not null)
            Assert.Matches(readBack + "$", failure!.Message);
    }
}
