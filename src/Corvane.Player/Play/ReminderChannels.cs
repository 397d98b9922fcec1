using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// Every reminder the device was handed goes on a channel the device has: its default one, or one the game set up
/// on it. A reminder on a channel never set up may be dropped by the phone, or shown without sound and vibration.
/// </summary>
internal static class ReminderChannels
{
    private const string DeviceDefault = "default";

    public static void Expect(PlaySession session)
    {
        if (session.Notifications is { } device)
            Expect(device);
    }

    internal static void Expect(RecordingLocalNotifications device)
    {
        var known = new List<string> { DeviceDefault };
        known.AddRange(device.Channels.Where(c => c != DeviceDefault));
        var expected = string.Join(" or ", known);
        foreach (var sent in device.Sent)
            PlaySession.Expect("the channel of notification #" + sent.Id + " due " + sent.FireAt.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)
                + " (the device's default one, or one the game set up on it: " + (device.Channels.Count == 0 ? "none set up" : string.Join(", ", device.Channels)) + ")",
                known.Contains(sent.Channel) ? sent.Channel : expected, sent.Channel);
    }
}
