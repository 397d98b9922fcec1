using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The come-back reminder's title and text move on once a reminder has been seen: the player leaves the app, stays
/// away until the reminder has fired, comes back and leaves again. The second reminder carries the pair that follows
/// the first's in LocalNotificationService.json (in list order, from the start again after the last; any other
/// pair when the notification draws at random). The host moves the wall clock past the reminder rather than
/// stepping through the day.
/// </summary>
internal sealed class ReminderRotation : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (LocalNotification.Client is not RecordingLocalNotifications device || session.Host.ResourcesFolder is not { } resources)
            return null;
        var host = session.Host;
        var before = device.Sent.Count;
        host.Pause(true);
        host.Step(PlaySession.FrameSeconds);
        if (device.Sent.Count == before)
        {
            host.Pause(false);
            host.Step(PlaySession.FrameSeconds);
            return "no come-back reminder was handed to the device as the app went to the background";
        }
        var first = device.Sent[^1];
        host.Clock.SetWallClock(first.FireAt.AddMinutes(1));
        host.Step(PlaySession.FrameSeconds);
        host.Pause(false);
        host.Step(PlaySession.FrameSeconds);
        host.Pause(true);
        host.Step(PlaySession.FrameSeconds);
        var second = device.Sent.Count > before + 1 ? device.Sent[^1] : null;
        host.Pause(false);
        host.Step(PlaySession.FrameSeconds);
        if (second is null)
            return "no come-back reminder was handed to the device as the app went to the background again";

        using var english = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(resources, "Localization", "English.json")));
        string English(string key) => english.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "(" + key + ", untranslated)";
        var configured = ServiceConfigFile.Read("LocalNotificationService").GetProperty("Notifications").EnumerateArray().ToList();
        if (first.Id < 0 || first.Id >= configured.Count)
            return null;
        var row = configured[first.Id];
        var pairs = (row.TryGetProperty("TextList", out var list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray().ToList() : [])
            .Select(p => "\"" + English(ServiceConfigFile.Text(p, "Title") is { Length: > 0 } title ? title : ServiceConfigFile.Text(row, "DefaultTitle"))
                + "\" / \"" + English(ServiceConfigFile.Text(p, "Text")) + "\"").ToList();
        string Told(ScheduledNotification n) => "\"" + n.Title + "\" / \"" + n.Message + "\"";
        var at = pairs.IndexOf(Told(first));
        if (at < 0 || pairs.Count < 2)
            return null;
        var random = row.TryGetProperty("UseRandomText", out var r) && r.ValueKind == JsonValueKind.True;
        var expected = random ? pairs.Where((_, i) => i != at).ToList() : [pairs[(at + 1) % pairs.Count]];
        var told = Told(second);
        PlaySession.Expect("the title and text of the come-back reminder handed over after one that fired with pair " + (at + 1) + " of " + pairs.Count
            + " (" + ServiceConfigFile.Text(row, "Token") + " in LocalNotificationService.json" + (random ? ", drawn at random" : ", in list order") + ")",
            expected.Contains(told) ? told : string.Join(" or ", expected), told);
        return null;
    }
}
