using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The cloud analytics SDK's app-open event around a trip to the background: once the backend has started (it
/// switched collection on), leaving the app logs none and each return logs one.
/// </summary>
internal static class CloudAppOpens
{
    private const string AppOpen = "app_open";

    /// <summary>The app-open events the cloud stand-in holds now; none when there is no stand-in or it has not started.</summary>
    public static int? Count(PlaySession session) =>
        session.Backends?.Cloud is { AnalyticsCollectionEnabled: true } cloud ? Opens(cloud) : null;

    public static void ExpectNoneAtLeave(PlaySession session, int? before)
    {
        if (before is { } n && session.Backends?.Cloud is { } cloud)
            PlaySession.Expect("the cloud analytics SDK's app_open events as the app went to the background", n, Opens(cloud));
    }

    public static void ExpectOneAtReturn(PlaySession session, int? before)
    {
        if (before is { } n && session.Backends?.Cloud is { } cloud)
            PlaySession.Expect("the cloud analytics SDK's app_open events once the app came back from the background", n + 1, Opens(cloud));
    }

    private static int Opens(RecordingCloudAnalytics cloud)
    {
        var n = 0;
        foreach (var e in cloud.Events)
        {
            if (e.Name == AppOpen)
                n++;
        }
        return n;
    }
}
