/*
 * Plays pretend ads by copying an overlay template for each show and turning the overlay's
 * callbacks into the service's events. Both show methods go through Overlay, which raises
 * _isAdsShowed; the closing or failing callback lowers it again. While it is up, a further show
 * request is dropped and none of its callbacks run. Questions about rewards, banners and waits get
 * fixed, empty answers.
 */
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Ads;

/// <summary>
/// Ads for development scenes: interstitials and rewarded ads are always ready and show an overlay; no banners,
/// rules, rewards, analytics or storage.
/// </summary>
[ServiceBind(typeof(IAdsManager))]
public class MockAdsService : Service, IAdsManager
{
    public const string MockPlatformName = "Mock";

    public bool _simulateFailureAds;
    public MockAdsUI? _mockAdsUITemplate;
    private bool _isAdsShowed;

    /// <summary>
    /// Empty accessors satisfy the interface without storing handlers, since this service has no
    /// moment at which it would raise these events.
    /// </summary>
    public event Action? RectChanged { add { } remove { } }
    public event Action? RewardReady { add { } remove { } }
    public event Action<PLACE>? RewardStarted;
    public event Action<PLACE, string>? RewardCompleted;
    public event Action<PLACE>? RewardErrorShowed;
    public event Action<PLACE>? RewardCanceled { add { } remove { } }
    public event Action? BannerShowed { add { } remove { } }
    public event Action? InterstitialReady { add { } remove { } }
    public event Action? InterstitialShowed;
    public event Action? InterstitialClosed;

    /// <summary>
    /// The template stays hidden in the scene; only its copies are switched on.
    /// </summary>
    protected override void OnCreated() => _mockAdsUITemplate?.SceneObject.SetActive(false);

    public override void Load()
    {
        base.Load();
        Log.Info("MockAdsService: Loaded", this);
    }

    public bool IsAdsAvailibleOnThisStore() => true;

    public Dictionary<BANNER_POS, int>? GetBannerOffsets() => null;

    public bool IsAdsShowedNow() => _isAdsShowed;

    public bool IsAnyInterstitialReady(PLACE place, bool increaseCounter) => true;

    public void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed)
    {
        // The flag is tested first because Overlay raises it and creates a copy as a side effect.
        if (_isAdsShowed || Overlay() is not { } overlay)
            return;
        // No failure action is given to an interstitial, so it never fails: a failed one would stay "showing".
        overlay.simulateFailure = false;
        overlay.StartShow("Interstitial ads, place:" + place, null,
            () =>
            {
                onShowed?.Invoke();
                InterstitialShowed?.Invoke();
            },
            () =>
            {
                // The caller's action runs while the flag is still up, so an ad requested from
                // inside it is dropped; listeners of InterstitialClosed can already start the next
                // one.
                onClosed?.Invoke();
                _isAdsShowed = false;
                InterstitialClosed?.Invoke();
            });
    }

    public string GetInterstitialCustomData(PLACE place) => "";

    public void ProlongInterstitialIntervalDelayTime(PLACE place)
    {
    }

    public bool IsAnyRewardedReady(PLACE place) => true;

    public void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure)
    {
        if (_isAdsShowed || Overlay() is not { } overlay)
            return;
        // Copied at show time, so changing the setting affects the next ad and not the one on
        // screen.
        overlay.simulateFailure = _simulateFailureAds;
        overlay.StartShow("Rewards ads, place:" + place,
            () =>
            {
                onFailure?.Invoke();
                _isAdsShowed = false;
                RewardErrorShowed?.Invoke(place);
            },
            () => RewardStarted?.Invoke(place),
            () =>
            {
                onSuccess?.Invoke();
                _isAdsShowed = false;
                RewardCompleted?.Invoke(place, customReward);
            });
    }

    private MockAdsUI? Overlay()
    {
        if (_mockAdsUITemplate is null)
        {
            Log.Warning("MockAdsService: no overlay template; the ad is not shown", this);
            return null;
        }
        // Raised only once the template is known to exist; on the null path above it stays down,
        // and later requests are not taken for a second ad.
        _isAdsShowed = true;
        // The copy joins the template under the same parent and has to be switched on, as
        // OnCreated switched the template off.
        var copy = Templates.Instantiate(_mockAdsUITemplate, _mockAdsUITemplate.SceneObject.Parent);
        copy.SceneObject.SetActive(true);
        return copy;
    }

    public TimeSpan GetTimeForRewardedReady(PLACE place) => TimeSpan.Zero;

    public string GetAdsPlaceRewardString(PLACE place) => "";

    public int GetAdsPlaceRewardInt(PLACE place) => 0;

    public List<CurrencyReward>? GetAdsPlaceRewardCurrency(PLACE place) => null;

    public string? GetRewardCustomData(PLACE place) => null;

    public bool IsBannerReady(PLACE place) => false;

    public void ShowBanner(PLACE adsPlaceName)
    {
    }

    public void HideBanners()
    {
    }

    public bool IsBannerShowed() => false;

    public PLACE GetCurrentBannerAdsPlace() => PLACE.Project;

    public string AdsPlatformName => MockPlatformName;
}
