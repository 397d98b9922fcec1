using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// What the run handed to the outside SDKs and the device: each analytics backend's forwarded events (logged as
/// they go) and the local notifications the app scheduled, for the play report.
/// </summary>
internal static class PlatformServicesReport
{
    /// <summary>Logs each event as the attribution, social and game-analytics stand-ins receive it.</summary>
    public static void Attach(PlaySession session)
    {
        session.Backends = BackendCalls.Attach();
        session.Notifications = LocalNotification.Client as RecordingLocalNotifications;
        if (Engine.Attribution.Client is RecordingAttributionSdk attribution)
            attribution.EventSent += e => Log.Info("Attribution event sent: " + e);
        if (SocialSdk.Client is RecordingSocialSdk social)
            social.AppEventLogged += e => Log.Info("Social app event sent: " + e);
        if (GameAnalytics.Client is RecordingGameAnalytics gameStats)
            gameStats.EventSent += e => Log.Info("Game-analytics event sent: " + e);
    }

    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        var analytics = ServiceLocator.Get<IAnalyticsManager>(true) as AnalyticsService;
        var collected = session.Collector?.Accepted.Select(e => e.Name).ToList();
        yield return "analytics backends:";
        // Backends told the same in a row share a line.
        foreach (var same in Runs((analytics?.Platforms ?? []).Select(b => (b.Name, Told: Forwarded(b, collected)))))
            yield return "  " + string.Join(", ", same.Select(b => b.Name)) + ": " + same[0].Told;
        foreach (var line in session.Backends?.ReportLines() ?? [])
            yield return line;
        if (CloudMessaging.Client is RecordingCloudMessaging push && Engine.Attribution.Client is RecordingAttributionSdk attribution)
            yield return "push: token registration " + (push.TokenRegistrationOnInitEnabled ? "on" : "off (waiting for consent)")
                + ", tokens handed to the attribution SDK: " + attribution.UninstallTokens.Count;
        if (session.Notifications is not { } device)
            yield break;
        // Numbered by hand-over: the game reuses a notification's id when it schedules it again.
        var pending = device.Pending;
        yield return "local notifications: " + device.Sent.Count + " scheduled, " + device.Withdrawn.Count + " withdrawn before they fired, "
            + pending.Count + " pending at the end";
        for (var i = 0; i < device.Sent.Count; i++)
        {
            var sent = device.Sent[i];
            var state = device.Withdrawn.Any(w => ReferenceEquals(w, sent)) ? "withdrawn" : pending.Any(p => ReferenceEquals(p, sent)) ? "pending" : "fired";
            yield return "  " + (i + 1) + ". " + state + ": " + sent + ", due " + (sent.FireAt - device.SentAt[i]).ToString("c", System.Globalization.CultureInfo.InvariantCulture) + " after its hand-over";
        }
    }

    /// <summary>Every reminder the device was handed is due the delay the scene gives the come-back reminder.</summary>
    public static void ExpectDelays(PlaySession session)
    {
        if (session.Notifications is not { } device)
            return;
        var delay = TimeSpan.FromSeconds(Scenes.StartupServices.ComeBackDelaySeconds);
        for (var i = 0; i < device.Sent.Count; i++)
            PlaySession.Expect("the delay of notification #" + device.Sent[i].Id + " handed over at " + device.SentAt[i].ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)
                + " (the come-back reminder's)", delay, device.Sent[i].FireAt - device.SentAt[i]);
    }

    /// <summary>
    /// Every reminder the device was handed carries, in English, one of its configured title and text pairs (the
    /// notification's default title where the pair has none), its configured icon, and the id of its place in
    /// the configuration.
    /// </summary>
    public static void ExpectTexts(PlaySession session)
    {
        if (session.Notifications is not { } device || device.Sent.Count == 0 || session.Host.ResourcesFolder is not { } resources)
            return;
        using var english = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(resources, "Localization", "English.json")));
        string English(string key) => english.RootElement.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString()! : "(" + key + ", untranslated)";
        var configured = ServiceConfigFile.Read("LocalNotificationService").GetProperty("Notifications").EnumerateArray().ToList();
        foreach (var sent in device.Sent)
        {
            var told = "\"" + sent.Title + "\" / \"" + sent.Message + "\" with icon " + sent.BigIcon;
            if (sent.Id < 0 || sent.Id >= configured.Count)
            {
                PlaySession.Expect("the configured notification of notification #" + sent.Id + " in LocalNotificationService.json", "one", "none");
                continue;
            }
            var row = configured[sent.Id];
            var pairs = row.TryGetProperty("TextList", out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array ? list.EnumerateArray().ToList() : [];
            var icon = " with icon " + ServiceConfigFile.Text(row, "BigIcon");
            var texts = pairs.Select(p => "\"" + English(ServiceConfigFile.Text(p, "Title") is { Length: > 0 } title ? title : ServiceConfigFile.Text(row, "DefaultTitle"))
                + "\" / \"" + English(ServiceConfigFile.Text(p, "Text")) + "\"" + icon).ToList();
            PlaySession.Expect("the title, text and icon of notification #" + sent.Id + " (" + ServiceConfigFile.Text(row, "Token") + " in LocalNotificationService.json)",
                texts.Contains(told) ? told : "one of " + string.Join(", ", texts), told);
        }
    }

    private static string Forwarded(AnalyticsServicePlatform backend, IReadOnlyList<string>? collected)
    {
        IReadOnlyList<string>? sent = backend switch
        {
            CloudAnalyticServicePlatform when CloudAnalytics.Client is RecordingCloudAnalytics c => c.Events.Select(e => e.Name).ToList(),
            AttributionAnalyticServicePlatform when Engine.Attribution.Client is RecordingAttributionSdk a => a.Events.Select(e => e.Name).ToList(),
            SocialAnalyticServicePlatform when SocialSdk.Client is RecordingSocialSdk s => s.AppEvents.Select(e => e.Name).ToList(),
            GameStatsAnalyticServicePlatform when GameAnalytics.Client is RecordingGameAnalytics g => g.Events.ToList(),
            _ => null,
        };
        if (!backend.IsInited)
            return "not started, " + backend.QueuedEvents + " events held";
        if (sent is null)
            return "started";
        if (sent.Count == 0)
            return "0 forwarded";
        if (collected is not null)
        {
            // Most backends forward what the collect endpoint took: told as the difference, name by name.
            var missing = Without(collected, sent);
            var extra = Without(sent, collected);
            if (extra.Count * 2 <= sent.Count)
            {
                return sent.Count + " forwarded: the collected events"
                    + (missing.Count == 0 ? "" : " without " + string.Join(", ", PlayReportPrinter.Counted(missing)))
                    + (extra.Count == 0 ? "" : ", and " + string.Join(", ", PlayReportPrinter.Counted(extra)));
            }
        }
        // A backend of its own event forms: how many of each kind, and the first few; the log has every one.
        var kinds = sent.All(n => n.Contains(' ', StringComparison.Ordinal))
            ? " by kind " + string.Join(", ", PlayReportPrinter.Counted(sent.Select(n => n[..n.IndexOf(' ', StringComparison.Ordinal)]))) + ";"
            : "";
        var counted = PlayReportPrinter.Counted(sent);
        return sent.Count + " forwarded," + kinds + " " + counted.Count + " different, the first " + counted[0] + " (each in the log)";
    }

    // The names of the first list, less one of each met in the second.
    private static List<string> Without(IReadOnlyList<string> names, IReadOnlyList<string> taken)
    {
        var left = taken.GroupBy(n => n, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var rest = new List<string>();
        foreach (var name in names)
        {
            if (left.TryGetValue(name, out var n) && n > 0)
                left[name] = n - 1;
            else
                rest.Add(name);
        }
        return rest;
    }

    private static IEnumerable<List<(string Name, string Told)>> Runs(IEnumerable<(string Name, string Told)> backends)
    {
        var run = new List<(string Name, string Told)>();
        foreach (var backend in backends)
        {
            if (run.Count > 0 && run[0].Told != backend.Told)
            {
                yield return run;
                run = [];
            }
            run.Add(backend);
        }
        if (run.Count > 0)
            yield return run;
    }
}
