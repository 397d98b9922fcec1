using Corvane.Ads;

namespace Corvane.Tests.Fakes;

/// <summary>
/// An ads service whose banner offsets the test sets; it raises RectChanged when told. A rewarded ad is ready
/// when <see cref="RewardedReady"/> is set; a shown one waits in <see cref="PendingRewarded"/> until the test
/// finishes it.
/// </summary>
public sealed class FakeAdsManager : IAdsManager
{
    public Dictionary<BANNER_POS, int>? Offsets { get; set; }

    public int OffsetQueries { get; private set; }

    public int RectChangedListeners => RectChanged?.GetInvocationList().Length ?? 0;

    public event Action? RectChanged;

    public void RaiseRectChanged() => RectChanged?.Invoke();

    public Dictionary<BANNER_POS, int>? GetBannerOffsets()
    {
        OffsetQueries++;
        return Offsets;
    }

    public bool IsBannerShowed() => Offsets is not null;

    public PLACE GetCurrentBannerAdsPlace() => PLACE.Loading;

    public void ShowBanner(PLACE adsPlaceName)
    {
    }

    public void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed) => onClosed?.Invoke();

    public bool RewardedReady { get; set; }

    public List<PLACE> RewardedShown { get; } = [];

    public Action? PendingRewarded { get; private set; }

    public bool IsAnyRewardedReady(PLACE place) => RewardedReady;

    public void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure)
    {
        RewardedShown.Add(place);
        PendingRewarded = onSuccess;
    }

    /// <summary>The player watches the shown ad to the end (or closes it early).</summary>
    public void FinishRewarded(bool completed)
    {
        var success = PendingRewarded;
        PendingRewarded = null;
        if (completed)
            success?.Invoke();
    }
}
