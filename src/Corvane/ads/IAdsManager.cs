namespace Corvane.Ads;

/// <summary>The ads service as other areas reach it through the registry.</summary>
public interface IAdsManager
{
    /// <summary>Whether the bottom banner is currently meant to be shown.</summary>
    bool IsBannerShowed();

    /// <summary>The placement of the banner currently shown.</summary>
    PLACE GetCurrentBannerAdsPlace();

    void ShowBanner(PLACE adsPlaceName);

    /// <summary>The banner's height in screen pixels on each edge; none when no ad platform reports one.</summary>
    Dictionary<BANNER_POS, int>? GetBannerOffsets();

    /// <summary>Raised when the banner's screen rectangle may have changed.</summary>
    event Action? RectChanged;

    /// <summary>Shows an interstitial when one is ready and allowed; calls <paramref name="onClosed"/> at once otherwise.</summary>
    void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed);

    /// <summary>Whether the placement's rewarded rules pass and a rewarded ad is loaded.</summary>
    bool IsAnyRewardedReady(PLACE place);

    /// <summary>
    /// Shows a rewarded ad: <paramref name="onSuccess"/> runs when the player earned the reward,
    /// <paramref name="onFailure"/> when the placement's rules refuse the show; with no ad loaded neither runs.
    /// </summary>
    void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure);
}
