/*
 * Adds up real frame time across runs and turns it into two sets of minute milestones.
 * OnFirstFrame loads the saved total and the last point of each set; OnFrame adds the frame's time
 * and, a little more than a second apart, calls Check, which queues the points passed. SendReached
 * reports the queues and saves, on the off-frame worker when analytics is loaded and otherwise
 * directly on the frame. Save also runs when the app pauses, so the total keeps time counted
 * between milestones.
 */
using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Total time of use since the first launch, in real time, with minute milestones.</summary>
public class AnalyticsTimerTracker : SceneComponent
{
    public const string PREFS_KEY_LAUNCHTIME = "secondsFromFirstLaunch";
    public const string PREFS_KEY_TRACKEDMINUTES = "trackedMinutes";
    public const string PREFS_KEY_TRACKED_EVERY_MINUTES = "trackedEveryMinutes";
    public const float TRACK_TIME = 1.0f;

    /// <summary>
    /// Both point arrays must ascend: Check raises the tracked value as it goes, so a lower point
    /// placed after a higher one would be skipped.
    /// </summary>
    public int[] _trackMinutePoints = [1, 3, 5, 10, 15, 20, 30, 40, 60, 120, 180];
    public int[] _trackEveryMinutePoints = [.. Enumerable.Range(1, 50)];
    private float _trackTimer;
    private float _timeFromFirstLaunch;
    private int _trackedMinutes;
    private int _trackedEveryMinutes;
    // The milestones reached and not yet reported, in the order they were reached.
    private readonly List<int> _reachedMinutes = [];
    private readonly List<int> _reachedEveryMinutes = [];
    private bool _timerEnabled;

    protected override void OnFirstFrame()
    {
        _trackedMinutes = Preferences.GetInt(PREFS_KEY_TRACKEDMINUTES);
        // With no key of its own stored, this set starts from the first set's value: with 10
        // stored there, 11 is the next point.
        _trackedEveryMinutes = Preferences.HasKey(PREFS_KEY_TRACKED_EVERY_MINUTES) ? Preferences.GetInt(PREFS_KEY_TRACKED_EVERY_MINUTES) : _trackedMinutes;
        // Once the last point, 180 by default, is stored, later runs neither load the total nor
        // count time.
        _timerEnabled = _trackMinutePoints.Any(p => p > _trackedMinutes);
        if (_timerEnabled)
        {
            _timeFromFirstLaunch = Preferences.GetFloat(PREFS_KEY_LAUNCHTIME);
            _report = new Report(this);
            _reachedMinutes.Capacity = _trackMinutePoints.Length;
            _reachedEveryMinutes.Capacity = _trackEveryMinutePoints.Length;
            OffFrame.Prepare();
        }
    }

    protected override void OnFrame()
    {
        if (!_timerEnabled)
            return;
        _trackTimer += Time.UnscaledDeltaTime;
        _timeFromFirstLaunch += Time.UnscaledDeltaTime;
        if (_trackTimer <= TRACK_TIME)
            return;
        _trackTimer = 0;
        Check();
    }

    private void Check()
    {
        // Rounded up and compared with a strict less-than, so a point needs more than its full
        // minutes: at 60 s this is 1 and point 1 waits, at 61 s it is 2 and point 1 is reached.
        var minutes = (int)Math.Ceiling(_timeFromFirstLaunch / 60f);
        var reached = false;
        foreach (var p in _trackMinutePoints)
        {
            if (p < minutes && p > _trackedMinutes)
            {
                _trackedMinutes = p;
                _reachedMinutes.Add(p);
                reached = true;
            }
        }
        foreach (var q in _trackEveryMinutePoints)
        {
            if (q < minutes && q > _trackedEveryMinutes)
            {
                _trackedEveryMinutes = q;
                _reachedEveryMinutes.Add(q);
                reached = true;
            }
        }
        if (!reached)
            return;
        // The events and the write go to the frame worker: a minute's report leaves nothing on the frame.
        if (ServiceLocator.Get<IAnalyticsManager>(withoutWarnings: true) is { IsLoaded: true })
            OffFrame.Post(_report ??= new Report(this));
        else
            SendReached();
    }

    // Every milestone reached since the last report, in order, then the three values saved.
    private void SendReached()
    {
        foreach (var p in _reachedMinutes)
            Trackers.Analytics()?.CustomEvent("cv_lifetime_" + p, p, null);
        foreach (var q in _reachedEveryMinutes)
            Trackers.Analytics()?.CustomEvent("cv_lifetime", q, null);
        _reachedMinutes.Clear();
        _reachedEveryMinutes.Clear();
        Save();
    }

    private sealed class Report(AnalyticsTimerTracker tracker) : IOffFrameWork
    {
        public void Run() => tracker.SendReached();
    }

    private Report? _report;

    protected override void OnAppPause(bool paused)
    {
        // With the timer off the stored total was not loaded, so a save here would overwrite it
        // with 0.
        if (paused && _timerEnabled)
            Save();
    }

    // The three values in one write of the preferences, not one each.
    private void Save() => Preferences.InOneWrite(_save ??= () =>
    {
        Preferences.SetInt(PREFS_KEY_TRACKEDMINUTES, _trackedMinutes);
        Preferences.SetInt(PREFS_KEY_TRACKED_EVERY_MINUTES, _trackedEveryMinutes);
        Preferences.SetFloat(PREFS_KEY_LAUNCHTIME, _timeFromFirstLaunch);
    });

    private Action? _save;
}
