using Corvane.Currency;

namespace Corvane.Ads;

/// <summary>The ads service as other areas reach it through the registry. Everything runs on the frame loop.</summary>
public interface IAdsManager
{
    /// <summary>Raised when the banner's screen rectangle may have changed.</summary>
    event Action? RectChanged;

    event Action? RewardReady;

    event Action<PLACE>? RewardStarted;

    /// <summary>(placement, the caller's custom reward), after the currency grant and before the caller's success callback.</summary>
    event Action<PLACE, string>? RewardCompleted;

    event Action<PLACE>? RewardErrorShowed;

    event Action<PLACE>? RewardCanceled;

    event Action? BannerShowed;

    event Action? InterstitialReady;

    event Action? InterstitialShowed;

    event Action? InterstitialClosed;

    bool IsAdsAvailibleOnThisStore();

    /// <summary>The banner's height in screen pixels on each edge; none when no ad platform reports one.</summary>
    Dictionary<BANNER_POS, int>? GetBannerOffsets();

    /// <summary>Whether a rewarded ad is on screen.</summary>
    bool IsAdsShowedNow();

    /// <summary>Runs the placement's interstitial rules (every query counts) and asks whether an ad is loaded.</summary>
    bool IsAnyInterstitialReady(PLACE place, bool increaseCounter);

    /// <summary>Shows an interstitial when one is ready and allowed; calls <paramref name="onClosed"/> at once otherwise.</summary>
    void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed);

    string GetInterstitialCustomData(PLACE place);

    void ProlongInterstitialIntervalDelayTime(PLACE place);

    /// <summary>Whether the placement's rewarded rules pass and a rewarded ad is loaded.</summary>
    bool IsAnyRewardedReady(PLACE place);

    /// <summary>
    /// Shows a rewarded ad: <paramref name="onSuccess"/> runs when the player earned the reward,
    /// <paramref name="onFailure"/> when the placement's rules refuse the show; with no ad loaded neither runs.
    /// </summary>
    void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure);

    /// <summary>The placement's remaining rest; zero when it has none, negative once it is over.</summary>
    TimeSpan GetTimeForRewardedReady(PLACE place);

    string GetAdsPlaceRewardString(PLACE place);

    int GetAdsPlaceRewardInt(PLACE place);

    /// <summary>The currencies a completed ad grants; an implementation may answer null, read as none.</summary>
    List<CurrencyReward>? GetAdsPlaceRewardCurrency(PLACE place);

    string? GetRewardCustomData(PLACE place);

    bool IsBannerReady(PLACE place);

    void ShowBanner(PLACE adsPlaceName);

    void HideBanners();

    /// <summary>Whether the bottom banner is currently meant to be shown.</summary>
    bool IsBannerShowed();

    /// <summary>The placement of the banner shown last, also after hiding.</summary>
    PLACE GetCurrentBannerAdsPlace();

    string AdsPlatformName { get; }
}
