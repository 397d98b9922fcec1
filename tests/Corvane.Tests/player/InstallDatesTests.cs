/*
 * Writes a prefs.json with a fixed first session into a temporary folder, hands InstallDates.Check
 * a single built event, and compares the outcome with the row's expectation. Where the event's
 * stamp falls against First decides that: later needs the date, earlier needs none, and the same
 * millisecond accepts either.
 */
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>The install date each collected event names, against the first session prefs.json keeps.</summary>
public class InstallDatesTests
{
    /// <summary>
    /// Goes into prefs.json and doubles as a stamp; the expected messages spell it out, so they
    /// must change with it.
    /// </summary>
    private const string First = "2026-03-01 10:00:00.000";

    /// <summary>
    /// Each row holds the case name, the event's stamp, its pr_install_date (null for none) and the
    /// exact mismatch message (null when the check must pass).
    /// </summary>
    public static TheoryData<string, string, string?, string?> Cases => new()
    {
        { "after the first session, its date", "2026-03-15 09:00:00.000", "2026-03-01", null },
        { "after the first session, its time of day", "2026-03-01 10:00:01.000", "10:00:00.000",
            "pr_install_date of e #1 at the collector (stamped 2026-03-01 10:00:01.000, the first session 2026-03-01 10:00:00.000 in prefs.json): expected 2026-03-01, read back 10:00:00.000" },
        { "after the first session, none", "2026-03-01 10:00:01.000", null,
            "pr_install_date of e #1 at the collector (stamped 2026-03-01 10:00:01.000, the first session 2026-03-01 10:00:00.000 in prefs.json): expected 2026-03-01, read back none" },
        { "before the first session was stamped, none", "2026-03-01 09:59:59.990", null, null },
        { "before the first session was stamped, a date", "2026-03-01 09:59:59.990", "2026-03-01",
            "pr_install_date of e #1 at the collector (stamped 2026-03-01 09:59:59.990, the first session 2026-03-01 10:00:00.000 in prefs.json): expected none, read back 2026-03-01" },
        { "in the first session's millisecond, none", First, null, null },
        { "in the first session's millisecond, its date", First, "2026-03-01", null },
        // Sent from the journal after the preferences were lost: its install's stamp is gone with them.
        { "of the player before lost preferences, another date", "2026-03-15 09:00:00.000", "2026-02-20", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachEventNamesTheDateOfTheFirstSession(string @case, string stamped, string? installDate, string? mismatch)
    {
        using var folder = new TempFolder();
        folder.Write("prefs.json", "{\"CDLSDK_FIRST_SESSION\":{\"string\":\"" + First + "\"},\"CDLSDK_USER_ID\":{\"string\":\"u\"}}");
        // A null date leaves the key out altogether instead of writing a JSON null.
        var json = "{\"eventName\":\"e\",\"eventTimestamp\":\"" + stamped + "\"" + (installDate is null ? "" : ",\"pr_install_date\":\"" + installDate + "\"") + "}";

        // The case name also picks the user: "before lost" gives "earlier" instead of the "u" in
        // prefs.json, which lets 2026-02-20 pass. Rewording that name changes the test.
        var failure = Record.Exception(() => InstallDates.Check([new CollectedEvent("e", 1, @case.Contains("before lost", StringComparison.Ordinal) ? "earlier" : "u", "s", null, json)], folder.Path));

        // An exception of another type fails the row even where a mismatch is expected.
        Assert.True(mismatch is null ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
        if (mismatch is not null)
            Assert.Equal(mismatch, failure!.Message);
    }
}
