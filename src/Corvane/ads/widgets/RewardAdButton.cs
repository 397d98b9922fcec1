/*
 * Offers one placement's rewarded ad and keeps its text, timer and visibility current. UpdateView
 * is the hub: enabling, SetPlace, the service's reward events, a finished countdown and
 * RefreshAfter all lead there. OnButtonClick checks the network and readiness before calling
 * ShowRewarded, while the flying icon starts from the RewardCompleted event. _subscribed holds the
 * service whose events are attached, which prevents double subscription when the button is enabled
 * again. ActiveCycle also writes the visibility when _activeOnlySecondsShow is positive.
 */
using System.Globalization;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Ads;

/// <summary>
/// A rewarded-ad button: its reward text, the placement's cool-down, an optional on-off cycle, and the reward's
/// icons flown to the HUD after a watched ad (the ads service grants the currency itself).
/// </summary>
public class RewardAdButton : ButtonClickListener
{
    [InjectService]
    protected IAdsManager? _adsManager;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    public PLACE Place;
    public bool HideButtonWithoutAds;
    public float _activeDelaySecondsHide;
    public float _activeOnlySecondsShow;
    public float _activeOnlySecondsHide;
    public UniversalText? RewardTextField;
    public UniversalText? TimerTextField;
    public SceneObject? TimerObject;
    public bool RewardCountFromConfig = true;
    public bool RewardNameFromConfig;
    public string RewardCustomText = "";
    public Transform? _currencyFlyAnchor;
    public SceneEvent OnNoAds = new();
    public SceneEvent OnSuccess = new();
    private bool _timerNeedBeUpdated;
    /// <summary>
    /// Unscaled seconds until the countdown text is next redrawn; it starts at zero, so the first
    /// counted frame draws at once.
    /// </summary>
    private float _timer;
    private IAdsManager? _subscribed;
    /// <summary>
    /// True while a RefreshAfter wait is pending, so repeated UpdateView calls do not pile up
    /// waits.
    /// </summary>
    private bool _refreshAfterWait;

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (_activeOnlySecondsShow > 0)
            ActiveCycle().Forget(this);
    }

    private async Task ActiveCycle()
    {
        var obj = SceneObject;
        obj.SetActive(false);
        // With delays of 10, 5 and 20 seconds the button is off until 10, on until 15 if an ad is
        // ready, and off until 35, when readiness is asked again.
        await Frames.Delay(_activeDelaySecondsHide, realTime: true);
        while (!obj.IsDestroyed)
        {
            obj.SetActive(_adsManager?.IsAnyRewardedReady(Place) == true);
            await Frames.Delay(_activeOnlySecondsShow, realTime: true);
            if (obj.IsDestroyed)
                return;
            obj.SetActive(false);
            await Frames.Delay(_activeOnlySecondsHide, realTime: true);
        }
    }

    protected override void OnEnabled()
    {
        // Asks again for services that may not have been registered when OnCreated ran.
        ServiceLocator.ResolveServicesInComponent(this, true);
        Subscribe();
        UpdateView();
        // UpdateView may just have hidden the object; the player then did not see the button, and
        // no show event is sent.
        if (SceneObject.ActiveInHierarchy && !Corvane.Engine.Platform.IsEditor)
            _analyticsManager?.CustomEvent("cv_ads_rewarded_button_showed", 0, new Dictionary<string, object> { ["pr_placement"] = Place.ToString() });
    }

    protected override void OnDisabled()
    {
        // A button that hides itself while no ad is loaded must still hear the ad arrive to show again.
        if (!HideButtonWithoutAds)
            Unsubscribe();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        // Covers an unchanged service and also the case of no service, where both references are
        // null.
        if (ReferenceEquals(_subscribed, _adsManager))
            return;
        Unsubscribe();
        if (_adsManager is not { } ads)
            return;
        _subscribed = ads;
        ads.RewardReady += UpdateView;
        ads.RewardCompleted += OnRewardCompleted;
        ads.RewardCanceled += OnPlaceEvent;
        ads.RewardErrorShowed += OnPlaceEvent;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not { } ads)
            return;
        _subscribed = null;
        ads.RewardReady -= UpdateView;
        ads.RewardCompleted -= OnRewardCompleted;
        ads.RewardCanceled -= OnPlaceEvent;
        ads.RewardErrorShowed -= OnPlaceEvent;
    }

    public void SetPlace(PLACE newPlace)
    {
        Place = newPlace;
        UpdateView();
    }

    public PLACE GetPlace() => Place;

    private void OnPlaceEvent(PLACE place) => UpdateView();

    public void UpdateView()
    {
        if (_adsManager is not { } ads)
            return;
        if (HideButtonWithoutAds)
        {
            var ready = Corvane.Engine.Platform.IsEditor || ads.IsAnyRewardedReady(Place);
            SceneObject.SetActive(ready);
            // A hidden button runs no frames, so it would never see its placement's wait run out.
            if (!ready && !_refreshAfterWait && ads.GetTimeForRewardedReady(Place) is var wait && wait > TimeSpan.Zero)
                RefreshAfter(wait).Forget(this);
        }
        var text = RewardText.For(ads, Place, _currencyManager, _localisationManager, RewardCountFromConfig, RewardNameFromConfig, RewardCustomText, freeTextWithoutCurrency: true);
        if (RewardTextField is not null)
            RewardTextField.text = text;
        if (TimerObject is not null)
        {
            // Set only here, so the countdown in OnFrame runs only for a button that has a
            // TimerObject, even if TimerTextField is assigned.
            _timerNeedBeUpdated = ads.GetTimeForRewardedReady(Place) > TimeSpan.Zero;
            TimerObject.SetActive(_timerNeedBeUpdated);
        }
    }

    private async Task RefreshAfter(TimeSpan wait)
    {
        _refreshAfterWait = true;
        try
        {
            await Frames.Delay((float)wait.TotalSeconds, realTime: true);
        }
        finally
        {
            // Cleared before the UpdateView below, which may need to start another wait; the
            // finally block also covers a delay that throws.
            _refreshAfterWait = false;
        }
        if (!IsDestroyed)
            UpdateView();
    }

    protected override void OnFrame()
    {
        if (!_timerNeedBeUpdated || TimerTextField is null || _adsManager is null)
            return;
        // Unscaled time keeps the countdown moving while the game's time scale is zero.
        _timer -= Time.UnscaledDeltaTime;
        if (_timer > 0)
            return;
        _timer = 1;
        var wait = _adsManager.GetTimeForRewardedReady(Place);
        // A wait of 3725 seconds prints as 01:02:05.
        TimerTextField.text = wait.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        // Once the wait is over, UpdateView hides the timer object and clears _timerNeedBeUpdated,
        // which ends the countdown.
        if (wait <= TimeSpan.Zero)
            UpdateView();
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (_adsManager is not { } ads)
        {
            Log.Warning("RewardAdButton: no ads service", SceneObject);
            return;
        }
        if (ServiceLocator.Get<INetworkManager>(true) is { } network && !network.CheckNetworkConnection(true))
            return;
        if (!ads.IsAnyRewardedReady(Place))
        {
            UpdateView();
            OnNoAds.Invoke();
            Log.Warning(RewardAdButtonBooster.NoAdsWarning, SceneObject);
            return;
        }
        if (SceneObject.ActiveInHierarchy && !Corvane.Engine.Platform.IsEditor)
            _analyticsManager?.CustomEvent("cv_ads_rewarded_button_click", 0, new Dictionary<string, object>
            {
                ["pr_placement"] = Place.ToString(),
                ["pr_ad_network"] = ads.AdsPlatformName,
            });
        // OnSuccess hangs on this call's success callback, so it answers this button's own show,
        // whereas OnRewardCompleted hears the service's event and has to compare placements.
        ads.ShowRewarded(Place, "", OnSuccess.Invoke, null);
    }

    private void OnRewardCompleted(PLACE place, string customReward)
    {
        // A button that was off screen, listening only to show again, flies nothing.
        var onScreen = SceneObject.ActiveInHierarchy;
        // Runs after onScreen is read, because it may switch the object on or off and so spoil
        // that reading.
        UpdateView();
        if (place != Place || _currencyFlyAnchor is null || !onScreen || ServiceLocator.Get<CurrencyFly>(true) is not { } fly)
            return;
        // Only the first currency in the list flies; a null or empty list fails the pattern and
        // nothing happens.
        if (_adsManager?.GetAdsPlaceRewardCurrency(place) is [var first, ..])
            fly.FlyReward(first, Transform.Position, System.Numerics.Vector3.One, _currencyFlyAnchor.Position, 2f);
    }
}
