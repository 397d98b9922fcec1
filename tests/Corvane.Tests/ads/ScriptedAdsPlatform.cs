/*
 * Stands in for an ad network adapter under AdsService, with both its answers and its endings in
 * the test's hands. Readiness comes straight from public flags, requests are written to Calls as
 * text, and showing an interstitial or rewarded ad raises its start event before the call returns.
 * The test then ends the ad through CloseInterstitial, CompleteReward, CancelReward or FailReward,
 * which raise the matching event and change no flag.
 */
using Corvane.Ads;
using Corvane.Engine;

namespace Corvane.Tests.Ads;

/// <summary>
/// An adapter the test drives: it answers readiness from its flags, reports a show's start inside the call as
/// the live adapter does, and leaves the ending to the test.
/// </summary>
public sealed class ScriptedAdsPlatform : SceneComponent, IAdsPlatform
{
    /// <summary>
    /// These three start out loaded, so an ad can be shown without setup, while app-open ads must
    /// be switched on by the test.
    /// </summary>
    public bool InterstitialLoaded = true;
    public bool RewardedLoaded = true;
    public bool BannerLoaded = true;
    public bool SupportsAppOpen;
    public bool AppOpenLoaded;

    public List<string> Calls { get; } = [];

    public event Action? RectChanged;
    public event Action? RewardReady;
    public event Action? RewardStarted;
    public event Action? RewardCompleted;
    public event Action? RewardErrorShowed;
    public event Action? RewardCanceled;
    public event Action? InterstitialReady;
    public event Action? InterstitialShowed;
    public event Action? InterstitialClosed;

    public void Init(bool rewardedEnabled, bool interstitialEnabled, bool bannerEnabled, bool appOpenEnabled) =>
        Calls.Add($"Init {rewardedEnabled} {interstitialEnabled} {bannerEnabled} {appOpenEnabled}");

    public bool IsInterstitialReady() => InterstitialLoaded;

    public void ShowInterstitial(PLACE place)
    {
        Calls.Add("ShowInterstitial " + place);
        InterstitialShowed?.Invoke();
    }

    public bool IsRewardedReady() => RewardedLoaded;

    public void ShowRewarded(PLACE place)
    {
        Calls.Add("ShowRewarded " + place);
        RewardStarted?.Invoke();
    }

    public void CloseInterstitial() => InterstitialClosed?.Invoke();

    public void StartReward() => RewardStarted?.Invoke();

    public void CompleteReward() => RewardCompleted?.Invoke();

    public void CancelReward() => RewardCanceled?.Invoke();

    public void FailReward() => RewardErrorShowed?.Invoke();

    /// <summary>
    /// Announces loaded ads only. The readiness flags stay as they are, so a test that turned one
    /// off must set it again before calling this.
    /// </summary>
    public void LoadedAds()
    {
        RewardReady?.Invoke();
        InterstitialReady?.Invoke();
        RectChanged?.Invoke();
    }

    public bool IsBannerReady() => BannerLoaded;

    public void ShowBanner(BANNER_TYPE bannerType, BANNER_POS bannerPosition, PLACE place) =>
        Calls.Add($"ShowBanner {bannerType} {bannerPosition} {place}");

    public void HideBanners() => Calls.Add("HideBanners");

    /// <summary>
    /// The two values differ, so a mix-up of top and bottom shows in a test.
    /// </summary>
    public Dictionary<BANNER_POS, int>? GetBannerOffset() => new() { [BANNER_POS.TOP] = 0, [BANNER_POS.BOTTOM] = 7 };

    public bool isInitialized() => true;

    public bool IsSupportAppOpen() => SupportsAppOpen;

    public bool IsAppOpenAdAvailable() => AppOpenLoaded;

    public void ShowAppOpen()
    {
        Calls.Add("ShowAppOpen");
        // An app-open ad is used up by showing it: availability stays false until the test sets
        // the flag again, since LoadAppOpen only records the call.
        AppOpenLoaded = false;
    }

    public void LoadAppOpen() => Calls.Add("LoadAppOpen");

    public string PlatformName => "Scripted";
}
