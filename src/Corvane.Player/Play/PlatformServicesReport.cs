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
    public static void Attach()
    {
        if (Engine.Attribution.Client is RecordingAttributionSdk attribution)
            attribution.EventSent += e => Log.Info("Attribution event sent: " + e);
        if (SocialSdk.Client is RecordingSocialSdk social)
            social.AppEventLogged += e => Log.Info("Social app event sent: " + e);
        if (GameAnalytics.Client is RecordingGameAnalytics gameStats)
            gameStats.EventSent += e => Log.Info("Game-analytics event sent: " + e);
    }

    public static IEnumerable<string> ReportLines()
    {
        var analytics = ServiceLocator.Get<IAnalyticsManager>(true) as AnalyticsService;
        yield return "analytics backends:";
        foreach (var backend in analytics?.Platforms ?? [])
            yield return "  " + backend.Name + ": " + Forwarded(backend);
        if (CloudMessaging.Client is RecordingCloudMessaging push && Engine.Attribution.Client is RecordingAttributionSdk attribution)
            yield return "push: token registration " + (push.TokenRegistrationOnInitEnabled ? "on" : "off (waiting for consent)")
                + ", tokens handed to the attribution SDK: " + attribution.UninstallTokens.Count;
        var device = LocalNotification.Client as RecordingLocalNotifications;
        yield return "local notifications scheduled: " + (device?.Sent.Count ?? 0);
        foreach (var notification in device?.Sent ?? [])
            yield return "  " + notification;
    }

    private static string Forwarded(AnalyticsServicePlatform backend)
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
        var names = sent.GroupBy(n => n).Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count());
        return sent.Count + " forwarded" + (sent.Count == 0 ? "" : " (" + string.Join(", ", names) + ")");
    }
}
