using System.Globalization;
using System.Text.Json;

namespace Corvane.Player.Play;

/// <summary>
/// Each data-lake event names the day the player installed the game: the date of the first session as prefs.json
/// keeps its stamp, year, month and day. An event recorded before the first session was stamped names none. Events
/// of a player before lost or damaged preferences name that player's install, whose stamp is gone: they are passed.
/// </summary>
internal static class InstallDates
{
    public static void Check(IEnumerable<CollectedEvent> events, string dataFolder)
    {
        if (SessionTimes.Kept(dataFolder) is not { } prefs || SessionTimes.Stamp(SessionTimes.Text(prefs, "CDLSDK_FIRST_SESSION")) is not { } first)
            return;
        var date = first.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var user = SessionTimes.Text(prefs, "CDLSDK_USER_ID");
        foreach (var e in events.Where(e => e.UserId == user))
        {
            using var json = JsonDocument.Parse(e.Json);
            if (!json.RootElement.TryGetProperty("eventTimestamp", out var at) || SessionTimes.Stamp(at.GetString()) is not { } stamped)
                continue;
            var told = json.RootElement.TryGetProperty("pr_install_date", out var install)
                ? install.ValueKind == JsonValueKind.String ? install.GetString()! : install.GetRawText()
                : "none";
            // Stamped in the same millisecond as the first session: recorded on either side of it.
            if (stamped == first && told == "none")
                continue;
            PlaySession.Expect("pr_install_date of " + e.Name + " #" + e.Number.ToString(CultureInfo.InvariantCulture) + " at the collector (stamped "
                + at.GetString() + ", the first session " + first.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " in prefs.json)",
                stamped < first ? "none" : date, told);
        }
    }
}
