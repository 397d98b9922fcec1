/*
 * Stores and reports the orientation at two moments, each under its own preference key whose
 * presence means done. OnFirstFrame handles the first straight away and, for the second, listens
 * to the screen service until OnScreenShowed accepts a screen. Unsubscribe ends the listening
 * after that report or on destruction, whichever comes first.
 */
using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>The device orientation at the first start and at the first pattern after some finished ones.</summary>
public class DeviceOrientationTracker : SceneComponent
{
    public const string PREFS_KEY_FIRSTLOADORIENTATION = "firtsLoadDeviceOrientationSend";
    public const string PREFS_KEY_FRISTPATERNTLOADORIENTATION = "firtsPatternLoadDeviceOrientationSend";

    [InjectService]
    protected IScreenService? _screenService;

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public int _minCompletedLevels;
    public SCREEN _playScreen = SCREEN.Coloring;
    private bool _subscribed;

    protected override void OnFirstFrame()
    {
        // Fills the injected fields, so it must run before the code below reads them.
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (!Preferences.HasKey(PREFS_KEY_FIRSTLOADORIENTATION))
        {
            var orientation = Orientation();
            // Written before the report, so this moment counts as done even when no analytics
            // service takes the event.
            Preferences.SetString(PREFS_KEY_FIRSTLOADORIENTATION, orientation);
            Report("cv_firstload_orient_" + orientation);
        }
        if (!Preferences.HasKey(PREFS_KEY_FRISTPATERNTLOADORIENTATION) && _screenService is not null)
        {
            _screenService.ScreenShowedEvent += OnScreenShowed;
            _subscribed = true;
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed && _screenService is not null)
            _screenService.ScreenShowedEvent -= OnScreenShowed;
        // Cleared so that a second call, as when the component is destroyed after the report, does
        // nothing.
        _subscribed = false;
    }

    /// <summary>
    /// A square screen counts as vertical.
    /// </summary>
    private static string Orientation() => DeviceScreen.Width > DeviceScreen.Height ? "horizontal" : "vertical";

    private void Report(string eventKey)
    {
        if (_analyticsManager is null)
        {
            Log.Warning("DeviceOrientationTracker: no analytics service; " + eventKey + " is not reported", this);
            return;
        }
        _analyticsManager.CustomEvent(eventKey, 0, null);
    }

    private void OnScreenShowed(SCREEN? screen)
    {
        // Without a currency manager the finished count is 0, which passes while the minimum is 0
        // and fails from 1 up.
        if (screen != _playScreen || Preferences.HasKey(PREFS_KEY_FRISTPATERNTLOADORIENTATION)
            || (_currencyManager?.GetCurrency(CURRENCY.ContentCompleted) ?? 0) < _minCompletedLevels)
            return;
        var orientation = Orientation();
        Preferences.SetString(PREFS_KEY_FRISTPATERNTLOADORIENTATION, orientation);
        Report("cv_firstpattern_orient_" + orientation);
        Unsubscribe();
    }
}
