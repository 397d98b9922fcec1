/*
 * Lets the ads service drive one network without knowing it: requests carry a placement, but the
 * events that answer them do not, so the listener has to remember which placement it asked for.
 */
namespace Corvane.Ads;

/// <summary>One advertising network as the ads service drives it.</summary>
public interface IAdsPlatform
{
    event Action? RectChanged;
    event Action? RewardReady;
    event Action? RewardStarted;
    event Action? RewardCompleted;
    event Action? RewardErrorShowed;
    event Action? RewardCanceled;
    event Action? InterstitialReady;
    event Action? InterstitialShowed;

    /// <summary>The interstitial is gone: closed, failed, or it was not shown.</summary>
    event Action? InterstitialClosed;

    void Init(bool rewardedEnabled, bool interstitialEnabled, bool bannerEnabled, bool appOpenEnabled);

    bool IsInterstitialReady();

    void ShowInterstitial(PLACE place);

    bool IsRewardedReady();

    void ShowRewarded(PLACE place);

    bool IsBannerReady();

    void ShowBanner(BANNER_TYPE bannerType, BANNER_POS bannerPosition, PLACE place);

    void HideBanners();

    /// <summary>
    /// The answer may be null, so a caller has to cope with having no heights at all.
    /// </summary>
    Dictionary<BANNER_POS, int>? GetBannerOffset();

    bool isInitialized();

    bool IsSupportAppOpen();

    bool IsAppOpenAdAvailable();

    void ShowAppOpen();

    void LoadAppOpen();

    string PlatformName { get; }
}
