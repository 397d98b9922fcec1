using System.Globalization;
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// Reports to analytics when the pattern's progress first crosses each tracked percentage during a visit of
/// the colouring screen; percentages the pattern had reached when the screen opened are not reported.
/// </summary>
public class ContentProgressTracker : SceneComponent
{
    [InjectService] public IAnalyticsManager? _analyticsManager;

    [Serialized] public SCREEN _trackScreen = SCREEN.Coloring;

    /// <summary>The percentages to report, ascending.</summary>
    [Serialized] public List<int> _trackedPercents = [];

    private int _nextTrackedPercentID;
    private bool _doTrack;
    private bool _subscribed;

    // Subscribed as soon as the screen is built: the screen publishes its opening in the same frame, before
    // any first-frame hook has run.
    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, OnPlayScreenOpen);
        EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, OnProgressChanged);
        _subscribed = true;
    }

    // The bus lives for the process: a tracker that stayed subscribed would report again from a dead screen.
    protected override void OnDestroyed()
    {
        if (!_subscribed)
            return;
        _subscribed = false;
        EventsManager.Instance.UnSubscribe<float>(ProgressEvents.PlayScreenOpen, OnPlayScreenOpen);
        EventsManager.Instance.UnSubscribe<float>(ProgressEvents.ProgressChanged, OnProgressChanged);
    }

    private void OnPlayScreenOpen(float progress)
    {
        _nextTrackedPercentID = 0;
        _doTrack = _trackedPercents.Count > 0;
        while (_doTrack && Reached(progress))
            Advance();
    }

    private void OnProgressChanged(float progress)
    {
        while (_doTrack && Reached(progress))
        {
            var name = nameof(ContentAppConstants.AnalyticsEvents.cv_pattern_progress_)
                + _trackedPercents[_nextTrackedPercentID].ToString(CultureInfo.InvariantCulture);
            _analyticsManager?.CustomEvent(name, 0, null);
            Advance();
        }
    }

    private bool Reached(float progress) => progress >= _trackedPercents[_nextTrackedPercentID] / 100f;

    private void Advance()
    {
        _nextTrackedPercentID++;
        if (_nextTrackedPercentID >= _trackedPercents.Count)
            _doTrack = false;
    }
}
