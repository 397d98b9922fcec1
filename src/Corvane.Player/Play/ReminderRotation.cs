using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The come-back reminder's title and text move on once a reminder has been seen: the player leaves the app, stays
/// away until the reminder has fired, comes back and leaves again. The second reminder carries the first pair of
/// LocalNotificationService.json in list order that no fired reminder of this run carried (any such pair when the
/// notification draws at random); a withdrawn one gave its pair back. Each return takes back what its leave handed
/// over. The host moves the wall clock past the reminder rather than stepping through the day.
/// </summary>
internal sealed class ReminderRotation : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (session.Notifications is not { } device || session.Host.ResourcesFolder is not { } resources)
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
        ReminderAtReturn.Expect(session, before, "away until its reminder fired");
        var again = device.Sent.Count;
        host.Pause(true);
        host.Step(PlaySession.FrameSeconds);
        var second = device.Sent.Count > again ? device.Sent[^1] : null;
        host.Pause(false);
        host.Step(PlaySession.FrameSeconds);
        if (second is null)
            return "no come-back reminder was handed to the device as the app went to the background again";
        ReminderAtReturn.Expect(session, again, "away a moment");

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
        // The pairs seen so far: those of this run's reminders of the token that fired (a returning player's earlier
        // ones are not known here, nor is a rotation that started over).
        var pending = device.Pending;
        var seen = device.Sent.TakeWhile(n => !ReferenceEquals(n, second))
            .Where(n => n.Id == first.Id && !device.Withdrawn.Any(w => ReferenceEquals(w, n)) && !pending.Any(p => ReferenceEquals(p, n)))
            .Select(n => pairs.IndexOf(Told(n))).ToHashSet();
        if (session.Returning || pairs.Count < 2 || seen.Contains(-1) || seen.Count >= pairs.Count)
            return null;
        var random = row.TryGetProperty("UseRandomText", out var r) && r.ValueKind == JsonValueKind.True;
        var free = Enumerable.Range(0, pairs.Count).Where(i => !seen.Contains(i)).ToList();
        var expected = (random ? free : free.Take(1)).Select(i => pairs[i]).ToList();
        var told = Told(second);
        PlaySession.Expect("the title and text of the come-back reminder handed over after " + (seen.Count == 1 ? "one" : seen.Count + " ones") + " that fired with pair "
            + string.Join(" and ", seen.Order().Select(i => i + 1)) + " of " + pairs.Count
            + " (" + ServiceConfigFile.Text(row, "Token") + " in LocalNotificationService.json" + (random ? ", drawn at random" : ", in list order") + ")",
            expected.Contains(told) ? told : string.Join(" or ", expected), told);
        return null;
    }
}
