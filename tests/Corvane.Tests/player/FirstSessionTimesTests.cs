/*
 * Writes a prefs.json that holds one player and the stamp of their first session, then gives
 * SessionTimes.CheckFirstSession events built as JSON text. An event's count, in milliseconds, has
 * to match the distance from that stamp to its own. Disagreement is expected as a FactMismatch,
 * agreement as no exception.
 */
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>The time since the first session the collected data-lake events carry, against the stamp prefs.json keeps.</summary>
public class FirstSessionTimesTests
{
    private const string Player = "5d3c9a7e-1b2f-4e6a-8c0d-1e2f3a4b5c6d";
    private const string PlayerBefore = "0a1b2c3d-4e5f-4061-8293-a4b5c6d7e8f9";
    private const string FirstSession = "2027-03-21 09:00:01.100";

    /// <summary>
    /// The invariant culture keeps the decimal point of a count such as 11075810.9 a point,
    /// whatever the machine's locale; a comma would break the JSON.
    /// </summary>
    private static string Event(string? user, string stamped, double since) =>
        "{\"eventName\":\"e\",\"userID\":" + (user is null ? "null" : "\"" + user + "\"") + ",\"eventTimestamp\":\"" + stamped
        + "\",\"timeSinceFirstSession\":" + since.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// From 09:00:01.100 to 12:04:36.910 is 3 h 4 min 35.810 s, which is 11075810 ms. A fraction of
    /// a millisecond more still agrees, an added 3600000 does not, and an event stamped before the
    /// first session must count 0. The earlier player's 97475810.011 is the same span plus a day of
    /// 86400000 ms.
    /// </summary>
    public static TheoryData<string, string[], bool> Cases => new()
    {
        { "counted from the kept first session", [Event(Player, "2027-03-21 12:04:36.910", 11075810), Event(Player, FirstSession, 0)], true },
        { "stamped before the first session was kept", [Event(Player, "2027-03-21 09:00:00.500", 0)], true },
        { "within the stamps' millisecond", [Event(Player, "2027-03-21 12:04:36.910", 11075810.9)], true },
        { "an hour off its stamp", [Event(Player, "2027-03-21 12:04:36.910", 11075810 + 3600000)], false },
        { "before the first session, yet counting", [Event(Player, "2027-03-21 09:00:00.500", 600)], false },
        // The journal still held them when the start found the preferences lost: their first session was a day earlier.
        { "the player before lost preferences", [Event(PlayerBefore, "2027-03-21 12:04:36.910", 97475810.011), Event(Player, FirstSession, 0)], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EventsOfTheKeptPlayerCountFromItsFirstSession(string @case, string[] json, bool agrees)
    {
        using var data = new TempFolder();
        data.Write("prefs.json", "{\"CDLSDK_USER_ID\":{\"string\":\"" + Player + "\"},\"CDLSDK_FIRST_SESSION\":{\"string\":\"" + FirstSession + "\"}}");

        // The user id is read back out of the JSON, so the event's own field and its text can't
        // differ.
        var events = json.Select(j => new CollectedEvent("e", 1, (string?)System.Text.Json.Nodes.JsonNode.Parse(j)!["userID"], "s", null, j));

        var failure = Record.Exception(() => SessionTimes.CheckFirstSession(events, data.Path));

        Assert.True(agrees ? failure is null : failure is FactMismatch, @case + ": " + failure?.Message);
    }
}
