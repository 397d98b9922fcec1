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
}
