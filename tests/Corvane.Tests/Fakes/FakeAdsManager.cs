using Corvane.Ads;

namespace Corvane.Tests.Fakes;

/// <summary>
/// An ads service whose banner offsets the test sets; it raises RectChanged when told. A rewarded ad is ready
/// when <see cref="RewardedReady"/> is set; a shown one waits in <see cref="PendingRewarded"/> until the test
/// finishes it.
/// </summary>
public sealed class FakeAdsManager : AdsManagerStub
{
    public Dictionary<BANNER_POS, int>? Offsets { get; set; }

    public int OffsetQueries { get; private set; }

    public int RectChangedListeners => RectChangedCount;

    public void RaiseRectChanged() => RaiseRect();

    public override Dictionary<BANNER_POS, int>? GetBannerOffsets()
    {
        OffsetQueries++;
        return Offsets;
    }

    public override bool IsBannerShowed() => Offsets is not null;

    public override PLACE GetCurrentBannerAdsPlace() => PLACE.Loading;

    public override void ShowBanner(PLACE adsPlaceName)
    {
    }

    public override void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed) => onClosed?.Invoke();

    public bool RewardedReady { get; set; }

    public List<PLACE> RewardedShown { get; } = [];

    public Action? PendingRewarded { get; private set; }

    public override bool IsAnyRewardedReady(PLACE place) => RewardedReady;

    public override void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure)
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
