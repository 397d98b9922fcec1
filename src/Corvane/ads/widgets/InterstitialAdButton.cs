/*
 * Keeps the button's visibility in step with whether an interstitial is ready, and shows one on
 * click. OnEnabled fetches the service and attaches UpdateView to its ready and closed events;
 * _subscribed remembers that instance, so enabling again does not attach the handlers twice. With
 * hideButtonWithoutAds set, the subscription outlives disabling and ends in OnDestroyed at the
 * latest.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Ads;

/// <summary>A button that shows an interstitial at its placement.</summary>
public class InterstitialAdButton : ButtonClickListener
{
    public IAdsManager? adsManager;
    public PLACE place;
    public bool hideButtonWithoutAds;
    public SceneEvent onNoAds = new();
    private IAdsManager? _subscribed;

    protected override void OnEnabled()
    {
        adsManager = ServiceLocator.Get<IAdsManager>(true);
        if (adsManager is null)
        {
            Log.Warning("InterstitialAdButton: no ads service; the button stays as it is", SceneObject);
            return;
        }
        if (!ReferenceEquals(_subscribed, adsManager))
        {
            // Detaches from an earlier service if the registry now returns a different one.
            Unsubscribe();
            _subscribed = adsManager;
            adsManager.InterstitialReady += UpdateView;
            adsManager.InterstitialClosed += UpdateView;
        }
        UpdateView();
    }

    protected override void OnDisabled()
    {
        // A button that hides itself while no ad is loaded must still hear the ad arrive to show again.
        if (!hideButtonWithoutAds)
            Unsubscribe();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed is not { } ads)
            return;
        _subscribed = null;
        ads.InterstitialReady -= UpdateView;
        ads.InterstitialClosed -= UpdateView;
    }

    public void SetPlace(PLACE newPlace)
    {
        place = newPlace;
        UpdateView();
    }

    private void UpdateView()
    {
        if (!hideButtonWithoutAds || adsManager is null)
            return;
        // In the editor the short circuit shows the button without running the placement's rules.
        SceneObject.SetActive(Corvane.Engine.Platform.IsEditor || adsManager.IsAnyInterstitialReady(place, false));
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (adsManager is null)
            return;
        // Only a registered network manager can stop the click; without one the connection is not
        // checked.
        if (ServiceLocator.Get<INetworkManager>(true) is { } network && !network.CheckNetworkConnection(true))
            return;
        if (adsManager.IsAnyInterstitialReady(place, false))
        {
            adsManager.ShowInterstitial(place, null, null);
            return;
        }
        // Brings an outdated view into line before the onNoAds listeners run.
        UpdateView();
        onNoAds.Invoke();
        Log.Warning("InterstitialAdButton: The interstitial button was clicked but there is no ad loaded to show.", SceneObject);
    }
}
