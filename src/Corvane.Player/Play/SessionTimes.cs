using System.Globalization;
using System.Text.Json;

namespace Corvane.Player.Play;

/// <summary>
/// Each event of the running session counts the time since its session began from a start inside this run: never
/// more than the run has lasted so far. The session's start events still carry the stamps of the session before.
/// </summary>
internal static class SessionTimes
{
    public static void Check(IEnumerable<CollectedEvent> events, string? session, DateTime bootedUtc, DateTime nowUtc)
    {
        // A second of slack for the stamp's rounding and the clock's steps.
        var longest = (nowUtc - bootedUtc).TotalMilliseconds + 1000;
        foreach (var e in events.Where(e => e.SessionId == session && !CollectStep.StartEvents.Contains(e.Name)))
        {
            using var json = JsonDocument.Parse(e.Json);
            if (!json.RootElement.TryGetProperty("timeSinceLastSession", out var since) || since.ValueKind != JsonValueKind.Number)
                continue;
            var ms = since.GetDouble();
            if (ms >= 0 && ms <= longest)
                continue;
            PlaySession.Expect("timeSinceLastSession of " + e.Name + " #" + e.Number.ToString(CultureInfo.InvariantCulture) + " at the collector (the run began "
                + (longest / 1000).ToString("0", CultureInfo.InvariantCulture) + " s before)", "0 to " + longest.ToString("0", CultureInfo.InvariantCulture) + " ms",
                ms.ToString("0", CultureInfo.InvariantCulture) + " ms");
        }
    }

    /// <summary>
    /// Each event of the player prefs.json keeps counts the milliseconds from that player's first session, as
    /// prefs.json keeps its stamp, to the event's own stamp; 0 for an event recorded before the first session was
    /// stamped. A start that finds the preferences lost or damaged begins a new player with a new first session:
    /// the journal's events of the player before still count from that player's own first session, which is gone.
    /// </summary>
    public static void CheckFirstSession(IEnumerable<CollectedEvent> events, string dataFolder)
    {
        if (Kept(dataFolder) is not { } prefs || Stamp(Text(prefs, "CDLSDK_FIRST_SESSION")) is not { } first)
            return;
        var user = Text(prefs, "CDLSDK_USER_ID");
        foreach (var e in events.Where(e => e.UserId == user))
        {
            using var json = JsonDocument.Parse(e.Json);
            if (!json.RootElement.TryGetProperty("timeSinceFirstSession", out var since) || since.ValueKind != JsonValueKind.Number
                || !json.RootElement.TryGetProperty("eventTimestamp", out var at) || Stamp(at.GetString()) is not { } stamped)
                continue;
            var expected = stamped < first ? 0 : (stamped - first).TotalMilliseconds;
            var ms = since.GetDouble();
            // The stamps are kept to the millisecond.
            if (Math.Abs(ms - expected) < 2)
                continue;
            PlaySession.Expect("timeSinceFirstSession of " + e.Name + " #" + e.Number.ToString(CultureInfo.InvariantCulture) + " at the collector (stamped "
                + at.GetString() + ", the first session " + first.ToString(StampFormat, CultureInfo.InvariantCulture) + " in prefs.json)",
                expected.ToString("0", CultureInfo.InvariantCulture) + " ms", ms.ToString("0.###", CultureInfo.InvariantCulture) + " ms");
        }
    }

    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    internal static DateTime? Stamp(string? text) =>
        DateTime.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    internal static string? Text(System.Text.Json.Nodes.JsonNode prefs, string key) => prefs[key]?["string"]?.ToString();

    internal static System.Text.Json.Nodes.JsonNode? Kept(string dataFolder)
    {
        var file = Path.Combine(dataFolder, "prefs.json");
        try
        {
            return File.Exists(file) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
