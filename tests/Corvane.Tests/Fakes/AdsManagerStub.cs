/*
 * Gives test fakes a complete IAdsManager with neutral answers, so that each overrides only what
 * its test needs. C# lets only the declaring class invoke an event, so derived fakes fire them
 * through the protected Raise methods. No show or query here raises an event by itself.
 */
using Corvane.Ads;
using Corvane.Currency;

namespace Corvane.Tests.Fakes;

/// <summary>An ads service with no ads: every query refuses and every show ends at once; fakes override what they need.</summary>
public abstract class AdsManagerStub : IAdsManager
{
    /// <summary>
    /// RectChangedCount and RaiseRect use the handlers stored here; a fake that overrides the event
    /// with its own storage must count and raise them itself.
    /// </summary>
    public virtual event Action? RectChanged;
    public event Action? RewardReady;
    public event Action<PLACE>? RewardStarted;
    public event Action<PLACE, string>? RewardCompleted;
    public event Action<PLACE>? RewardErrorShowed;
    public event Action<PLACE>? RewardCanceled;
    public event Action? BannerShowed;
    public event Action? InterstitialReady;
    public event Action? InterstitialShowed;
    public event Action? InterstitialClosed;

    /// <summary>
    /// The delegate is null without subscribers, which counts as 0; a handler added twice counts as
    /// 2.
    /// </summary>
    protected int RectChangedCount => RectChanged?.GetInvocationList().Length ?? 0;

    protected void RaiseRect() => RectChanged?.Invoke();

    protected void RaiseRewardReady() => RewardReady?.Invoke();

    protected void RaiseRewardStarted(PLACE place) => RewardStarted?.Invoke(place);

    protected void RaiseRewardCompleted(PLACE place, string custom) => RewardCompleted?.Invoke(place, custom);

    protected void RaiseRewardCanceled(PLACE place) => RewardCanceled?.Invoke(place);

    protected void RaiseRewardError(PLACE place) => RewardErrorShowed?.Invoke(place);

    protected void RaiseBannerShowed() => BannerShowed?.Invoke();

    protected void RaiseInterstitial(bool closed)
    {
        if (closed)
            InterstitialClosed?.Invoke();
        else
            InterstitialShowed?.Invoke();
    }

    protected void RaiseInterstitialReady() => InterstitialReady?.Invoke();

    /// <summary>
    /// The only bool query here that answers true, so code that checks the store first still goes
    /// on to the readiness queries.
    /// </summary>
    public virtual bool IsAdsAvailibleOnThisStore() => true;

    public virtual Dictionary<BANNER_POS, int>? GetBannerOffsets() => null;

    public virtual bool IsAdsShowedNow() => false;

    public virtual bool IsAnyInterstitialReady(PLACE place, bool increaseCounter) => false;

    /// <summary>
    /// Runs onClosed before returning and never onShowed, so a caller that continues on close is
    /// not held up.
    /// </summary>
    public virtual void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed) => onClosed?.Invoke();

    public virtual string GetInterstitialCustomData(PLACE place) => "";

    public virtual void ProlongInterstitialIntervalDelayTime(PLACE place)
    {
    }

    public virtual bool IsAnyRewardedReady(PLACE place) => false;

    /// <summary>
    /// Calls neither callback. A fake whose caller waits for the outcome has to override this, as
    /// FakeAdsManager does by keeping onSuccess until FinishRewarded.
    /// </summary>
    public virtual void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure)
    {
    }

    public virtual TimeSpan GetTimeForRewardedReady(PLACE place) => TimeSpan.Zero;

    public virtual string GetAdsPlaceRewardString(PLACE place) => "";

    public virtual int GetAdsPlaceRewardInt(PLACE place) => 0;

    /// <summary>
    /// Builds a new list on each call, so changes made by one caller do not reach the next.
    /// </summary>
    public virtual List<CurrencyReward>? GetAdsPlaceRewardCurrency(PLACE place) => [];

    public virtual string? GetRewardCustomData(PLACE place) => "";

    public virtual bool IsBannerReady(PLACE place) => false;

    public virtual void ShowBanner(PLACE adsPlaceName)
    {
    }

    public virtual void HideBanners()
    {
    }

    public virtual bool IsBannerShowed() => false;

    public virtual PLACE GetCurrentBannerAdsPlace() => PLACE.Loading;

    public virtual string AdsPlatformName => "Stub";
}
