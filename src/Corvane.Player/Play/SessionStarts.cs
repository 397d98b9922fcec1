using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// A start reports the player's session milestone once: the first of the trackers' session points above the
/// count the earlier runs stored, as the event's name and its amount (a new player's first start is 1). Each
/// event sent to the cloud analytics SDK is weighed as it comes; the data lake's copy at the upload.
/// </summary>
internal sealed class SessionStarts
{
    private const string Prefix = "cv_session_start_";

    private readonly PlaySession _session;
    private readonly int _stored;
    private int[]? _points;
    private bool _promised;
    private string? _sent;

    private SessionStarts(PlaySession session)
    {
        _session = session;
        // What earlier runs counted, read before this run's boot moves it; a forget-me a kill cut short is finished
        // at the start, before anything counts, and the forgotten player's count goes with it.
        _stored = File.Exists(Path.Combine(session.Host.DataFolder, ForgetMeWipe.MARK_FILE)) ? 0 : Preferences.GetInt(SessionNumberTracker.PREFS_KEY_SESSIONS_COUNT);
    }

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return;
        var watcher = new SessionStarts(session);
        cloud.EventLogged += watcher.Sent;
    }

    // The trackers' points as the scene placed them, looked up once the scene holds them.
    private int? Due()
    {
        _points ??= SceneManager.FindAll<SessionNumberTracker>(includeInactive: true).FirstOrDefault()?._trackSessionsPoints.ToArray();
        return _points?.Where(p => p > _stored).DefaultIfEmpty(0).First();
    }

    private void Sent(CloudAnalyticsEntry e)
    {
        if (_session.Report.SeenWrongly is not null)
            return;
        // The data lake's copy of the event, with its amount, in the session that started.
        if (!_promised && CDL.Instance is { HasStarted: true } sdk && Due() is { } due)
        {
            _promised = true;
            if (due > 0)
                _session.Events.Promise("starting session " + due + " (sessionsCount " + _stored + " stored before)", sdk.SessionID, 0,
                    Prefix + due + " pr_amount=" + due);
        }
        if (!e.Name.StartsWith(Prefix, StringComparison.Ordinal))
            return;
        var expected = Due() is > 0 and var p ? Prefix + p + " amount " + p : "none";
        var amount = e.Parameters.Where(p => p.Name == "pr_amount").Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        var told = e.Name + " amount " + amount;
        try
        {
            if (_sent is not null)
                PlaySession.Expect(Prefix + "* events sent to the cloud analytics SDK in one start", _sent, _sent + "; " + told);
            PlaySession.Expect(Prefix + "* event sent to the cloud analytics SDK at a start (sessionsCount " + _stored + " stored before, the trackers' session points "
                + (_points is null ? "not in the scene" : string.Join(" ", _points)) + ")",
                expected, told);
        }
        catch (FactMismatch wrong)
        {
            _session.Report.SeenWrongly = wrong;
            Log.Info("Play: " + wrong.Message);
        }
        _sent = told;
    }
}
