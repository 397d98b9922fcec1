using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The play-time events (cv_lifetime_N at a milestone, cv_lifetime with amount N each minute) tell that the player
/// has used the game for more than N minutes since its first launch: each is sent no sooner than that, by the
/// time the earlier runs stored plus the real time of this run so far. The first fault is told at the step's end.
/// </summary>
internal sealed class LifetimeMilestones
{
    // A frame's step of slack: the time is counted per frame and checked once a second.
    private const double SlackSeconds = 1;

    private readonly PlaySession _session;
    private readonly double _storedSeconds;
    private readonly double _startedAt;

    private LifetimeMilestones(PlaySession session)
    {
        _session = session;
        // What earlier runs counted, read before this run's boot can add to it.
        _storedSeconds = Math.Max(0, Preferences.GetFloat(AnalyticsTimerTracker.PREFS_KEY_LAUNCHTIME));
        _startedAt = session.Host.Clock.RealTime;
    }

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return;
        var watcher = new LifetimeMilestones(session);
        cloud.EventLogged += watcher.Sent;
    }

    private void Sent(CloudAnalyticsEntry e)
    {
        const string prefix = "cv_lifetime";
        if (!e.Name.StartsWith(prefix, StringComparison.Ordinal) || _session.Report.SeenWrongly is not null)
            return;
        var minutes = e.Name == prefix
            ? e.Parameters.Where(p => p.Name == "pr_amount").Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault()
            : e.Name.StartsWith(prefix + "_", StringComparison.Ordinal) ? e.Name[(prefix.Length + 1)..] : null;
        if (!int.TryParse(minutes, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return;
        var used = _storedSeconds + _session.Host.Clock.RealTime - _startedAt;
        if (used + SlackSeconds >= n * 60.0)
            return;
        var wrong = new FactMismatch(e.Name + (e.Name == prefix ? " (amount " + n + ")" : "") + " sent to the cloud analytics SDK after "
            + used.ToString("0", CultureInfo.InvariantCulture) + " s of use (" + _storedSeconds.ToString("0", CultureInfo.InvariantCulture) + " s stored by earlier runs)",
            "more than " + (n * 60).ToString(CultureInfo.InvariantCulture) + " s of use", used.ToString("0", CultureInfo.InvariantCulture) + " s");
        _session.Report.SeenWrongly = wrong;
        Log.Info("Play: " + wrong.Message);
    }
}
