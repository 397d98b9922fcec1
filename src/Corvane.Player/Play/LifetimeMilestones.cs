using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The play-time events (cv_lifetime_N at a milestone, cv_lifetime with amount N each minute) tell that the player
/// has used the game for more than N minutes since its first launch: each is sent no sooner than that, by the
/// time the earlier runs stored plus the real time of this run so far. Each time of use the game stores is that
/// time too, popups and ads included, but for the frames before the game's first. The first fault is told at the
/// step's end.
/// </summary>
internal sealed class LifetimeMilestones
{
    // A frame's step of slack: the time is counted per frame and checked once a second.
    private const double SlackSeconds = 1;

    private readonly PlaySession _session;
    private readonly double _storedSeconds;
    private readonly double _startedAt;
    // The boot's frames before the game's first, a frame's step, and the drift of a count summed frame by frame in
    // single precision (about a second over a 24-minute run).
    private const double StoredSlackSeconds = 3;
    private long _version = long.MinValue;
    private float _lastStored;
    private bool _wiped;

    private LifetimeMilestones(PlaySession session)
    {
        _session = session;
        // What earlier runs counted, read before this run's boot can add to it.
        _storedSeconds = Math.Max(0, Preferences.GetFloat(AnalyticsTimerTracker.PREFS_KEY_LAUNCHTIME));
        _startedAt = session.Host.Clock.RealTime;
        _lastStored = (float)_storedSeconds;
    }

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return;
        var watcher = new LifetimeMilestones(session);
        cloud.EventLogged += watcher.Sent;
        session.Host.AfterFrame += watcher.Frame;
    }

    // A write of the preferences that changed the stored time of use: it holds what the game counted by then.
    private void Frame()
    {
        if (_wiped || Preferences.Version == _version)
            return;
        _version = Preferences.Version;
        if (!Preferences.HasKey(AnalyticsTimerTracker.PREFS_KEY_LAUNCHTIME))
        {
            // Wiped by a forget-me: what is counted after it is a new player's.
            _wiped = _lastStored > 0;
            return;
        }
        var stored = Preferences.GetFloat(AnalyticsTimerTracker.PREFS_KEY_LAUNCHTIME);
        if (stored == _lastStored || _session.Report.SeenWrongly is not null)
            return;
        _lastStored = stored;
        var used = _storedSeconds + _session.Host.Clock.RealTime - _startedAt;
        if (Math.Abs(stored - used) <= StoredSlackSeconds)
            return;
        var wrong = new FactMismatch("the time of use stored in the preferences (" + AnalyticsTimerTracker.PREFS_KEY_LAUNCHTIME + ") after "
            + used.ToString("0", CultureInfo.InvariantCulture) + " s of use (" + _storedSeconds.ToString("0", CultureInfo.InvariantCulture) + " s stored by earlier runs)",
            "the real time of use, within " + StoredSlackSeconds.ToString(CultureInfo.InvariantCulture) + " s", stored.ToString("0", CultureInfo.InvariantCulture) + " s");
        _session.Report.SeenWrongly = wrong;
        Log.Info("Play: " + wrong.Message);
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
