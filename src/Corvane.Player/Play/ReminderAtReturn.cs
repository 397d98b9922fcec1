using System.Globalization;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The come-back reminder is for a player who stays away: handed to the device as the app goes to the
/// background, it is taken back as the app returns, or the phone calls back a player who is already playing.
/// Read in the first frame after the return, on the device itself.
/// </summary>
internal static class ReminderAtReturn
{
    /// <summary>Where the device's hand-overs stand before the app leaves.</summary>
    public static int Before(PlaySession session) => session.Notifications?.Sent.Count ?? 0;

    /// <summary>Every reminder handed over since <paramref name="before"/> is no longer pending: taken back, or fired while the app was away.</summary>
    public static void Expect(PlaySession session, int before, string leave)
    {
        if (session.Notifications is { } device)
            Expect(device, before, leave);
    }

    internal static void Expect(RecordingLocalNotifications device, int before, string leave)
    {
        var pending = device.Pending;
        var handed = device.Sent.Skip(before).ToList();
        var left = handed.Where(n => pending.Any(p => ReferenceEquals(p, n))).ToList();
        PlaySession.Expect("reminders handed to the device since the app went to the background (" + leave + ", " + handed.Count.ToString(CultureInfo.InvariantCulture)
            + " handed over) still pending on it in the frame after it came back", "none", left.Count == 0 ? "none" : string.Join("; ", left.Select(Due)));
    }

    private static string Due(ScheduledNotification n) =>
        "#" + n.Id.ToString(CultureInfo.InvariantCulture) + " due " + n.FireAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
