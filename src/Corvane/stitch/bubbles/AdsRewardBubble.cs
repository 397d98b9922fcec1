/*
 * Offers the ad from the moment the bubble is shown until it is watched. The first frame wires the
 * button and hides the object, after which RewardAdButtonController shows it. A tap passes the
 * network and readiness checks before the ad starts, and success hides the bubble and raises
 * OnSuccess.
 */
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>A bubble that offers a rewarded ad at its placement; the ads service grants the reward.</summary>
public class AdsRewardBubble : RewardBubble
{
    [InjectService]
    protected IAdsManager? _adsManager;

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    public SceneEvent OnNoAds = new();
    public SceneEvent OnSuccess = new();
    public SceneEvent OnFail = new();

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        GetComponent<Button>()?.OnClick.AddListener(OnPressBubble);
        SceneObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (!Corvane.Engine.Platform.IsEditor)
            _analyticsManager?.CustomEvent("cv_ads_rewarded_button_showed", 0, new Dictionary<string, object> { ["pr_placement"] = Place.ToString() });
    }

    /// <summary>
    /// Nothing to take over: the controller itself reads show time, order and chance from the
    /// BubbleData.
    /// </summary>
    public override void UpdateConfig(BubbleData data)
    {
    }

    /// <summary>
    /// Without an ads service the comparison with true gives false, so the bubble counts as not
    /// ready.
    /// </summary>
    public override bool BubbleIsReady() => _adsManager?.IsAnyRewardedReady(Place) == true;

    public void OnPressBubble()
    {
        if (ServiceLocator.Get<INetworkManager>() is { } network && !network.CheckNetworkConnection(true))
            return;
        // Readiness is asked again at the tap, because a bubble can be shown with ShowIfNotReady
        // set.
        if (_adsManager is not { } ads || !ads.IsAnyRewardedReady(Place))
        {
            OnNoAds.Invoke();
            Log.Warning(RewardAdButtonBooster.NoAdsWarning, SceneObject);
            return;
        }
        if (!Corvane.Engine.Platform.IsEditor)
            _analyticsManager?.CustomEvent("cv_ads_rewarded_button_click", 0, new Dictionary<string, object>
            {
                ["pr_placement"] = Place.ToString(),
                ["pr_ad_network"] = ads.AdsPlatformName,
            });
        ads.ShowRewarded(Place, "", OnAdsShowSuccess, null);
    }

    public void OnAdsShowSuccess()
    {
        // Hidden first, so OnSuccess listeners already find the bubble inactive.
        HideBubble();
        OnSuccess.Invoke();
    }
}
