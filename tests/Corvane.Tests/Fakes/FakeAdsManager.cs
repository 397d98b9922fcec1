using Corvane.Ads;

namespace Corvane.Tests.Fakes;

/// <summary>An ads service whose banner offsets the test sets; it raises RectChanged when told.</summary>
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
}
