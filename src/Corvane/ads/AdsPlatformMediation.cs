/*
 * Bridges the mediation SDK's client to the IAdsPlatform events. Init hands the SDK its key, user
 * id and any accepted consent, then starts it; OnSdkInitialized attaches the ad callbacks, loads
 * the enabled interstitial and rewarded units and creates the banner. Callbacks for the configured
 * units load the next ad where needed and queue event delegates, which OnFrame and RunBatch
 * deliver after a short wait. The Show methods for interstitial and rewarded ads raise their
 * events directly instead. Init must come first, since it sets the enabled flags that the
 * callbacks check.
 */
using System.Collections;
using Corvane.Analytics;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Ads;

/// <summary>
/// The live adapter over the ad mediation SDK: interstitial and rewarded ads by unit id, one bottom banner and
/// revenue reports. The SDK's callbacks reach the ads service in small batches on the frame loop.
/// </summary>
public class AdsPlatformMediation : SceneComponent, IAdsPlatform
{
    public const string MediationPlatformName = "Mediation";

    /// <summary>
    /// Real seconds a batch waits before delivery; events queued in that time join it.
    /// </summary>
    public const float BatchDelaySeconds = 0.2f;

    /// <summary>
    /// Fixed pause between a failed load and the next try; the number of tries has no limit.
    /// </summary>
    public const float LoadRetrySeconds = 3f;

    /// <summary>
    /// Resolved in Init. It may stay null, and OnRevenuePaid then logs the revenue without
    /// reporting it.
    /// </summary>
    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    public event Action? RectChanged;
    public event Action? RewardReady;
    public event Action? RewardStarted;
    public event Action? RewardCompleted;
    public event Action? RewardErrorShowed;
    public event Action? RewardCanceled;
    public event Action? InterstitialReady;
    public event Action? InterstitialShowed;
    public event Action? InterstitialClosed;

    /// <summary>The ad account's key; a setting of the template, never built in and never logged.</summary>
    public string SDKKey = "";

    public string _interstitialUnitID = "";
    public string _rewardedUnitID = "";
    public string _bannerUnitID = "";

    /// <summary>
    /// Set at the end of OnSdkInitialized even when no unit id is set up, so it tells that the SDK
    /// has started, not that an ad is available.
    /// </summary>
    private bool _isInitialized;
    /// <summary>
    /// Set before the SDK starts, so a second Init during start-up does not subscribe and start
    /// again.
    /// </summary>
    private bool _initStarted;
    private BANNER_POS _bannerShowedPosition = BANNER_POS.NONE;
    /// <summary>
    /// Set by ShowBanner and left set by HideBanners; a position of NONE is what marks a hidden
    /// banner.
    /// </summary>
    private bool _bannerShowed;
    private List<Action> _delayedAction = [];
    /// <summary>
    /// True from the start of a batch until its last call returns, so batches do not overlap.
    /// </summary>
    private bool _invokig;
    private bool _interstitialEnabled;
    private bool _rewardedEnabled;
    private bool _bannerEnabled;

    private static IAdMediationSdk Sdk => AdMediation.Client;

    public string PlatformName => MediationPlatformName;

    public virtual void Init(bool rewardedEnabled, bool interstitialEnabled, bool bannerEnabled, bool appOpenEnabled)
    {
        if (_isInitialized || _initStarted)
            return;
        ServiceLocator.ResolveServicesInComponent(this, false);
        _interstitialEnabled = interstitialEnabled;
        _rewardedEnabled = rewardedEnabled;
        _bannerEnabled = bannerEnabled;
        // Returning before _initStarted is set lets a later Init try again once the key is filled
        // in.
        if (string.IsNullOrEmpty(SDKKey))
        {
            Log.Error("AdsPlatformMediation: the SDK key must be set up; ads are not initialised", this);
            return;
        }
        _initStarted = true;
        var sdk = Sdk;
        // Subscribed before InitializeSdk, so the completion callback finds its handler even if it
        // comes at once.
        sdk.Initialized += OnSdkInitialized;
        var consent = ServiceLocator.Get<GDPRService>(true);
        if (consent is null)
            Log.Warning("AdsPlatformMediation: no consent service; the SDK is told nothing of consent", this);
        else if (consent.IsGDPRAccepted())
            sdk.SetHasUserConsent(true);
        sdk.SetSdkKey(SDKKey);
        var userId = CDL.Instance?.UserID;
        if (string.IsNullOrEmpty(userId))
        {
            Log.Info("AdsPlatformMediation: the data lake's user id cannot be used; the device id is the ads user id", this);
            userId = DeviceInfo.UniqueIdentifier;
        }
        SetUserId(userId);
        // Comes last, so the key, the user id and any consent are already set when the SDK starts.
        sdk.InitializeSdk();
        Log.Info("AdsPlatformMediation: initialised", this);
    }

    public virtual void SetUserId(string userId) => Sdk.SetUserId(userId);

    private void OnSdkInitialized()
    {
        // Unsubscribing first keeps the ad callbacks below from being attached twice if the SDK
        // reports again.
        Sdk.Initialized -= OnSdkInitialized;
        var platform = Corvane.Engine.Platform.Current.ToString();
        if (_interstitialUnitID.Length == 0 && _rewardedUnitID.Length == 0 && _bannerUnitID.Length == 0)
            Log.Warning("AdsPlatformMediation: no ad unit id is set up " + platform, this);
        var sdk = Sdk;
        // Attached before the first Load, so the result of that load finds a handler.
        sdk.Loaded += OnLoaded;
        sdk.LoadFailed += OnLoadFailed;
        sdk.DisplayFailed += OnDisplayFailed;
        sdk.Hidden += OnHidden;
        sdk.RewardReceived += OnRewardReceived;
        sdk.RevenuePaid += OnRevenuePaid;
        if (_interstitialEnabled && _interstitialUnitID.Length > 0)
        {
            Log.Info("AdsPlatformMediation: set up interstitials", this);
            Load(AdFormat.Interstitial);
        }
        else
        {
            Log.Warning("AdsPlatformMediation: no interstitial unit id is set up " + platform, this);
        }
        if (_rewardedEnabled && _rewardedUnitID.Length > 0)
        {
            Log.Info("AdsPlatformMediation: set up rewarded ads", this);
            Load(AdFormat.Rewarded);
        }
        else
        {
            Log.Warning("AdsPlatformMediation: no rewarded unit id is set up " + platform, this);
        }
        if (_bannerEnabled && _bannerUnitID.Length > 0)
        {
            // The banner is only created here; ShowBanner makes it visible.
            sdk.CreateBanner(_bannerUnitID);
            sdk.SetBannerBackgroundColor(_bannerUnitID, new Color(0, 0, 0));
            Log.Info("AdsPlatformMediation: banner set up", this);
        }
        else
        {
            Log.Warning("AdsPlatformMediation: no banner unit id is set up " + platform, this);
        }
        _isInitialized = true;
    }

    private string UnitOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => _interstitialUnitID,
        AdFormat.Rewarded => _rewardedUnitID,
        _ => _bannerUnitID,
    };

    /// <summary>
    /// Accepts a callback only for the configured unit of its format, and for interstitial and
    /// rewarded ads only if Init enabled them. An empty id never matches, so a unit that is not set
    /// up cannot claim a callback.
    /// </summary>
    private bool IsOurs(AdFormat format, string unitId) => unitId.Length > 0 && unitId == UnitOf(format)
        && (format != AdFormat.Interstitial || _interstitialEnabled)
        && (format != AdFormat.Rewarded || _rewardedEnabled);

    private void Load(AdFormat format)
    {
        var unit = UnitOf(format);
        Log.Info("AdsPlatformMediation: load " + format, this);
        if (unit.Length > 0)
            Sdk.Load(format, unit);
    }

    private void OnLoaded(AdFormat format, string unitId)
    {
        if (format == AdFormat.Banner || !IsOurs(format, unitId))
            return;
        Log.Info("AdsPlatformMediation: " + format + " loaded", this);
        Queue(format == AdFormat.Interstitial ? InterstitialReady : RewardReady);
    }

    private void OnLoadFailed(AdFormat format, string unitId, int code)
    {
        if (format == AdFormat.Banner || !IsOurs(format, unitId))
            return;
        Log.Info("AdsPlatformMediation: " + format + " failed to load, code " + code, this);
        // The retry loads the same format again, and another failure comes back here, so tries go
        // on until a load succeeds.
        StartRoutine(ReloadLater(format));
    }

    private IEnumerator ReloadLater(AdFormat format)
    {
        yield return Wait.Seconds(LoadRetrySeconds);
        Load(format);
    }

    private void OnDisplayFailed(AdFormat format, string unitId, int code)
    {
        if (format == AdFormat.Banner || !IsOurs(format, unitId))
            return;
        Log.Info("AdsPlatformMediation: " + format + " failed to display, code " + code, this);
        // A replacement is requested at once. For an interstitial the failure is reported as a
        // close, so a caller waiting for the close goes on; a rewarded ad has its own error event.
        Load(format);
        Queue(format == AdFormat.Interstitial ? InterstitialClosed : RewardErrorShowed);
    }

    private void OnHidden(AdFormat format, string unitId)
    {
        if (format == AdFormat.Banner || !IsOurs(format, unitId))
            return;
        Log.Info("AdsPlatformMediation: " + format + " hidden", this);
        // The next ad is requested before the close is queued, so loading is already under way
        // when subscribers hear of it.
        Load(format);
        Queue(format == AdFormat.Interstitial ? InterstitialClosed : RewardCanceled);
        Queue(RectChanged);
    }

    private void OnRewardReceived(string unitId, string label, int amount)
    {
        if (!IsOurs(AdFormat.Rewarded, unitId))
            return;
        Log.Info("AdsPlatformMediation: reward received", this);
        Queue(RewardCompleted);
        Queue(RectChanged);
    }

    private void OnRevenuePaid(AdFormat format, string unitId, AdRevenueInfo info)
    {
        // Compares with UnitOf rather than IsOurs, so banner revenue is accepted too and the
        // enabled flags play no part.
        if (unitId != UnitOf(format))
            return;
        Log.Info("AdsPlatformMediation: revenue " + info.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " network " + info.NetworkName + " format " + info.AdFormat + " placement " + info.Placement, this);
        // Zero or negative revenue is logged above but does not reach analytics.
        if (info.Revenue <= 0)
            return;
        if (_analyticsManager is null)
        {
            Log.Warning("AdsPlatformMediation: no analytics service; the revenue is not reported", this);
            return;
        }
        _analyticsManager.AdRevenue("USD", info.Revenue, info.NetworkName, info.AdFormat, info.Placement);
    }

    // The subscribers of the moment are kept, so a later subscriber does not receive an earlier callback.
    private void Queue(Action? subscribers)
    {
        // An event without subscribers is a null delegate; dropping it here lets RunBatch call
        // each entry without a check.
        if (subscribers is not null)
            _delayedAction.Add(subscribers);
    }

    protected override void OnFrame()
    {
        // Starts a batch only when something is queued and none is running; entries added
        // meanwhile wait in the list for a later frame.
        if (_delayedAction.Count > 0 && !_invokig)
            StartRoutine(RunBatch());
    }

    private IEnumerator RunBatch()
    {
        _invokig = true;
        // The list is taken after this wait, so late entries still join: with one event queued
        // just before the batch starts and another 0.1 s into it, both are delivered about 0.2 s
        // after the start, in queue order. Real time keeps delivery going while game time is
        // stopped.
        yield return Wait.RealSeconds(BatchDelaySeconds);
        // Calls queued while this batch runs go to a fresh list and form the next batch.
        var batch = _delayedAction;
        _delayedAction = [];
        try
        {
            foreach (var call in batch)
            {
                // Caught per entry, so an exception in one event's subscribers does not keep the
                // remaining events from being delivered.
                try
                {
                    call();
                }
                catch (Exception e)
                {
                    Log.Exception(e, this);
                }
            }
        }
        finally
        {
            // Without this reset OnFrame would start no further batch and the queue would only
            // grow.
            _invokig = false;
        }
    }

    /// <summary>
    /// An empty unit id answers false without asking the SDK.
    /// </summary>
    public bool IsInterstitialReady() => _interstitialUnitID.Length > 0 && Sdk.IsReady(AdFormat.Interstitial, _interstitialUnitID);

    public bool IsRewardedReady() => _rewardedUnitID.Length > 0 && Sdk.IsReady(AdFormat.Rewarded, _rewardedUnitID);

    public void ShowInterstitial(PLACE place)
    {
        Log.Info("AdsPlatformMediation: ShowInterstitial " + place, this);
        if (IsInterstitialReady())
        {
            // Raised directly and before Show, so subscribers have run by the time the SDK is
            // asked to display the ad.
            InterstitialShowed?.Invoke();
            Sdk.Show(AdFormat.Interstitial, _interstitialUnitID, place.ToString());
        }
        else
        {
            Log.Warning("AdsPlatformMediation: an interstitial was asked for while none is ready", this);
            // Raised at once, not queued, so a caller waiting for the close goes on although
            // nothing was shown.
            InterstitialClosed?.Invoke();
        }
    }

    public void ShowRewarded(PLACE place)
    {
        Log.Info("AdsPlatformMediation: ShowRewarded " + place, this);
        // Returns without raising an event, so a caller should ask IsRewardedReady first rather
        // than wait for an answer.
        if (!IsRewardedReady())
            return;
        RewardStarted?.Invoke();
        Sdk.Show(AdFormat.Rewarded, _rewardedUnitID, place.ToString());
    }

    public bool IsBannerReady() => true;

    public void ShowBanner(BANNER_TYPE bannerType, BANNER_POS bannerPosition, PLACE place)
    {
        Log.Info("AdsPlatformMediation: ShowBanner", this);
        if (_bannerUnitID.Length == 0)
        {
            Log.Warning("AdsPlatformMediation: no banner unit id is set up", this);
            return;
        }
        Log.Info("AdsPlatformMediation: banner " + _bannerUnitID + " at " + place, this);
        var sdk = Sdk;
        sdk.SetBannerPlacement(_bannerUnitID, place.ToString());
        sdk.ShowBanner(_bannerUnitID);
        // Recorded as bottom whatever bannerPosition asks for; GetBannerOffset reads the banner's
        // place from here.
        _bannerShowedPosition = BANNER_POS.BOTTOM;
        _bannerShowed = true;
        Log.Info("AdsPlatformMediation: banner shown", this);
        Queue(RectChanged);
    }

    public void HideBanners()
    {
        Log.Info("AdsPlatformMediation: HideBanners", this);
        if (_bannerUnitID.Length == 0)
            return;
        Sdk.HideBanner(_bannerUnitID);
        // This alone brings the offsets back to zero; the queued RectChanged then tells
        // subscribers to read them again.
        _bannerShowedPosition = BANNER_POS.NONE;
        Queue(RectChanged);
    }

    /// <summary>
    /// Gives the banner's height in pixels for the edge it occupies and 0 for the other; both are 0
    /// before the first show and after a hide.
    /// </summary>
    public Dictionary<BANNER_POS, int>? GetBannerOffset()
    {
        // In the editor the SDK is not asked about tablets and the smaller height is used.
        var points = !Corvane.Engine.Platform.IsEditor && Sdk.IsTablet() ? 105 : 70;
        // Scales density-independent points, where 160 dpi means one pixel per point, and rounds
        // down: 70 points at 320 dpi give 140 pixels, 105 points give 210.
        var pixels = (int)Math.Floor(points * DeviceScreen.Dpi / 160f);
        return new Dictionary<BANNER_POS, int>
        {
            [BANNER_POS.TOP] = _bannerShowedPosition == BANNER_POS.TOP && _bannerShowed ? pixels : 0,
            [BANNER_POS.BOTTOM] = _bannerShowedPosition == BANNER_POS.BOTTOM && _bannerShowed ? pixels : 0,
        };
    }

    public bool isInitialized() => _isInitialized;

    public bool IsSupportAppOpen() => false;

    public bool IsAppOpenAdAvailable() => false;

    public void ShowAppOpen() => Log.Info("AdsPlatformMediation: app-open ads are not supported", this);

    /// <summary>
    /// Left empty because this adapter reports app-open ads as unsupported, so there is nothing to
    /// load.
    /// </summary>
    public void LoadAppOpen()
    {
    }
}
