/*
 * Checks placement rules before an ad may show, hands the show to the store adapter that Load
 * picks, and turns the adapter's events into callbacks, public events, analytics and audio pauses.
 * The adapter's reports carry no place, so each full-screen show first saves its place and
 * callbacks in fields that the report handlers read later. OnFrame runs down the rests between ads
 * and ends an interstitial or rewarded show that gets no answer in time. After such a give-up,
 * _interstitialCloseOwed and _rewardedLate keep a late report from being taken for the next
 * show's. Load has to run first, because until it sets _adsPlatform the show methods return at
 * once.
 */
using System.Globalization;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Ads;

/// <summary>
/// The one entry point to advertising: placement rules per format, shows through the store's network adapter,
/// the currency of completed rewarded ads, audio paused while a full-screen ad is up, and the ads' analytics.
/// </summary>
[ServiceBind(typeof(IAdsManager))]
public class AdsService : ServiceWithConfig, IAdsManager
{
    /// <summary>
    /// Only the member's name is used, as the start of a preference key; its number is not stored.
    /// </summary>
    public enum PREF_KEYS
    {
        ADS_REWARD_DATE_KEY = 0,
    }

    public const string UndefinedPlatformName = "undefined";

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    [InjectService]
    protected IUserInfoService? _userInfoService;

    private IAdsPlatform? _adsPlatform;
    /// <summary>
    /// Raised by a rewarded start and lowered by the first rewarded end. The cancel and error
    /// handlers return when it is down, so a second end report for the same ad does not run the
    /// failure step again.
    /// </summary>
    private bool _isAdsShowedNow;
    /// <summary>
    /// Seconds of rest left, counted down by OnFrame. It can end slightly below zero, so test it
    /// with &gt; 0 and not for equality.
    /// </summary>
    private float _timerInterstitial;
    private float _timerAppOpen;
    /// <summary>
    /// Shared by interstitials and rewarded ads: the place of the last accepted request, which the
    /// handlers use for events, rewards and analytics. Banners keep their own place below.
    /// </summary>
    private PLACE _currentAdsPlace = PLACE.Loading;
    private string _currentRewardedCustomReward = "";
    private Action? _currentRewardedOnSuccess;
    private Action? _currentRewardedOnFailure;
    private Action? _currentInterstitialShowedEvent;
    private Action? _currentInterstitialClosedEvent;
    private bool _bannerShowed;
    private PLACE _currentBannerAdsPlace = PLACE.Loading;
    /// <summary>
    /// Indexed by the row's position in _adsPlacesInterstitial and sized on first use, so that list
    /// must keep its length and order while the service runs. The counts only go up.
    /// </summary>
    private int[]? _interstitialClickCounters;
    private int[]? _interstitialClickCountersFirstSession;
    /// <summary>
    /// Moment the app last went to the background; OnAppPause measures the absence from it.
    /// </summary>
    private DateTime _expandTimeOut = Time.Now;

    // The bounded wait for a full-screen ad's end: which show it watches, and when it gives up.
    private enum Awaiting
    {
        None,
        Interstitial,
        Rewarded,
    }

    /// <summary>
    /// None takes reports as usual. EndOwed follows a give-up and blocks the next rewarded show.
    /// Ended lifts that block but still ignores reports, until ShowRewarded goes back to None for a
    /// new ad.
    /// </summary>
    private enum RewardedLate
    {
        None,
        EndOwed,
        Ended,
    }

    private Awaiting _awaiting;
    /// <summary>
    /// Deadline on the Time.RealTime clock; it means something only while _awaiting is not None.
    /// </summary>
    private double _awaitingUntil;
    // The interstitial the wait gave up on has not closed yet. Until it does no other is shown, so the close that
    // comes is always that show's own and never runs the next caller's step.
    private bool _interstitialCloseOwed;
    // The rewarded ad the wait gave up on already had its outcome (the failure step): what it reports later is
    // not granted. Until it reports an end no other rewarded ad is shown, so a late report is never the next one's.
    private RewardedLate _rewardedLate;
    private readonly HashSet<string> _unreadableWaits = [];

    public event Action? RectChanged;
    public event Action? RewardReady;
    public event Action<PLACE>? RewardStarted;
    public event Action<PLACE, string>? RewardCompleted;
    public event Action<PLACE>? RewardErrorShowed;
    public event Action<PLACE>? RewardCanceled;
    public event Action? BannerShowed;
    public event Action? InterstitialReady;
    public event Action? InterstitialShowed;
    public event Action? InterstitialClosed;

    public override Type ConfigType => typeof(AdsServiceConfig);

    /// <summary>
    /// With no config of the right type, each read builds a new default object, so callers need no
    /// null check but a change made to that object is lost. Its placement lists are empty, so the
    /// placement checks refuse every place.
    /// </summary>
    public AdsServiceConfig Config => _serviceConfig as AdsServiceConfig ?? new AdsServiceConfig();

    /// <summary>
    /// Joins the member name and the place with no separator, so Loading gives
    /// ADS_REWARD_DATE_KEYLoading. Renaming the enum member or a PLACE value cuts players off from
    /// their stored dates and ends running waits.
    /// </summary>
    public static string RewardDateKey(PLACE place) => nameof(PREF_KEYS.ADS_REWARD_DATE_KEY) + place;

    public override void Load()
    {
        Log.Info("AdsService: Load", this);
        LoadServiceConfig();
        var config = Config;
        if (CloudTestLab.IsTestEnvironment())
        {
            // Loading is reported done with no adapter, so _adsPlatform stays null and the null
            // checks in the other methods take over.
            ServiceLoadingComplete();
            return;
        }

        var store = StoreConstants.GetCurrentStore();
        foreach (var row in config.Stores)
        {
            if (row.Store != store || string.IsNullOrEmpty(row.AdsPlatformConfigTemplate))
                continue;
            var template = Resources.Load<SceneObject>(row.AdsPlatformConfigTemplate);
            if (template is null)
            {
                Log.Warning("AdsService: adapter template not found: " + row.AdsPlatformConfigTemplate, this);
                continue;
            }
            var copy = Templates.Instantiate(template, SceneObject);
            copy.SetActive(true);
            // The loop does not stop at a match: when several rows fit the store, the adapter of
            // the last one loaded is kept.
            _adsPlatform = copy.GetComponent<IAdsPlatform>();
        }

        if (_adsPlatform is { } platform)
        {
            // The handlers are attached before Init so that an event the adapter raises during
            // Init is not missed.
            platform.RewardReady += () => RewardReady?.Invoke();
            platform.RewardStarted += OnRewardStarted;
            platform.RewardCompleted += OnRewardCompleted;
            platform.RewardErrorShowed += OnRewardErrorShowed;
            platform.RewardCanceled += OnRewardCanceled;
            platform.InterstitialReady += () => InterstitialReady?.Invoke();
            platform.InterstitialShowed += OnInterstitialShowed;
            platform.InterstitialClosed += OnInterstitialClosed;
            platform.RectChanged += () => RectChanged?.Invoke();
            platform.Init(config.RewardedEnabled, config._interstitialEnabled, config._bannerEnabled, config._appOpenEnabled);
        }
        else
        {
            Log.Warning("AdsService: Can't find IAdsPlatform on object. Please attach valid Ads platform.", this);
        }

        if (config._appOpenEnabled && _userInfoService is null)
            Log.Error("Add UserInfoService in loader for AppOpen ads feature!", this);

        // The wait is started without being awaited: Load returns while the service still counts
        // as loading, and WaitForAppOpen completes it. With _appOpenStartSession at 3, sessions 1
        // and 2 skip the wait and finish loading at once.
        if (config._appOpenEnabled && _adsPlatform is { } p && p.IsSupportAppOpen()
            && _userInfoService is { } user && user.SessionCount >= config._appOpenStartSession)
            WaitForAppOpen().Forget(this);
        else
            LoadCompleted();
    }

    private void LoadCompleted()
    {
        Log.Info("AdsService : LoadCompleted", this);
        // Guards against completing the load a second time.
        if (!IsLoaded)
            ServiceLoadingComplete();
    }

    /// <summary>
    /// Holds loading open until an app-open ad is available or the seconds run out, checking before
    /// each one-step delay. With the default of 5 there are at most five delays; zero or less means
    /// no delay. Loading completes whether or not an ad was shown. Load has already checked that
    /// the adapter is not null.
    /// </summary>
    private async Task WaitForAppOpen()
    {
        Log.Info("AdsService : LoadAppOpenAd", this);
        var remaining = Config._appOpenLoadWaitSeconds;
        while (!_adsPlatform!.IsAppOpenAdAvailable() && remaining > 0)
        {
            remaining--;
            await Frames.Delay(1, realTime: true);
        }
        Log.Info("AdsService : AppOpenAd Available " + (_adsPlatform.IsAppOpenAdAvailable() ? "True" : "False"), this);
        TryShowAppOpen();
        LoadCompleted();
    }

    private void TryShowAppOpen()
    {
        if (Config._appOpenEnabled && _timerAppOpen <= 0 && _adsPlatform is { } p && p.IsSupportAppOpen() && p.IsAppOpenAdAvailable())
        {
            Log.Info("AdsService : TryShowAppOpen success", this);
            // Interstitial and rewarded shows start this same rest, so an app-open ad keeps its
            // distance from them as well as from the previous app-open ad. The rest counts from
            // the request, not from the ad's close.
            _timerAppOpen = Config._appOpenAfterAnotherAdMinSeconds;
            p.ShowAppOpen();
        }
        else
        {
            Log.Info("AdsService : TryShowAppOpen failed", this);
        }
    }

    protected override void OnFrame()
    {
        // Unscaled time keeps the rests running while the game's time scale is zero.
        var dt = Time.UnscaledDeltaTime;
        if (_timerInterstitial > 0)
        {
            _timerInterstitial -= dt;
            // An interstitial that loaded during the rest was announced while it could not show: nothing else
            // tells a button hidden by the rest that it may show now.
            if (_timerInterstitial <= 0 && _adsPlatform?.IsInterstitialReady() == true)
                InterstitialReady?.Invoke();
        }
        if (_timerAppOpen > 0)
            _timerAppOpen -= dt;
        if (_awaiting != Awaiting.None && Time.RealTime >= _awaitingUntil)
            GiveUpWaiting();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            _expandTimeOut = Time.Now;
            return;
        }
        if (_adsPlatform is not { } p || !p.IsSupportAppOpen())
            return;
        // The absence must be longer than the limit: with 120, a return after exactly 120 seconds
        // does nothing. When no ad is available, only a load is started, so that a later return
        // can show it; TryShowAppOpen still applies the switch and the rest.
        if ((Time.Now - _expandTimeOut).TotalSeconds > Config._appOpenAfterAppPauseSeconds)
        {
            if (p.IsAppOpenAdAvailable())
                TryShowAppOpen();
            else
                p.LoadAppOpen();
        }
    }

    public bool IsAdsAvailibleOnThisStore() => _adsPlatform is not null;

    public Dictionary<BANNER_POS, int>? GetBannerOffsets() => _adsPlatform?.GetBannerOffset();

    public bool IsAdsShowedNow() => _isAdsShowedNow;

    public string AdsPlatformName => _adsPlatform?.PlatformName ?? UndefinedPlatformName;

    // ---- interstitials ----

    public bool IsAnyInterstitialReady(PLACE place, bool increaseCounter) =>
        _adsPlatform is not null && !_interstitialCloseOwed && IsInterstitialGlobalReady(place) && _adsPlatform.IsInterstitialReady();

    /// <summary>
    /// Not a plain query: a call that reaches a place still short of its clicks counts one click
    /// and refuses. Both the ready check and ShowInterstitial come through here, so both count.
    /// </summary>
    private bool IsInterstitialGlobalReady(PLACE place)
    {
        if (_adsPlatform is null)
            return false;
        var config = Config;
        if (!config._interstitialEnabled)
        {
            Log.Info("AdsService: IsInterstitialReady _interstitialEnabled false", this);
            return false;
        }
        if (_timerInterstitial > 0)
        {
            Log.Info("AdsService: IsInterstitialReady _timerInterstitial not ended", this);
            return false;
        }
        var places = config._adsPlacesInterstitial;
        var found = false;
        for (var i = 0; i < places.Count; i++)
        {
            var record = places[i];
            if (ConstantsConvert.StringToPlace(record.Name) != place)
                continue;
            if (!record.Enabled)
                return false;
            // The two counters run one after the other, because a refusal here returns before the
            // second is reached. With 2 here and 3 in ClicksNeedToShow, calls 1 and 2 are refused
            // here, 3 to 5 below, and call 6 passes both.
            if (record.ClicksNeedToShowFirstSession > 0)
            {
                _interstitialClickCountersFirstSession ??= new int[places.Count];
                if (_interstitialClickCountersFirstSession[i] < record.ClicksNeedToShowFirstSession)
                {
                    _interstitialClickCountersFirstSession[i]++;
                    return false;
                }
            }
            if (record.ClicksNeedToShow > 0)
            {
                _interstitialClickCounters ??= new int[places.Count];
                if (_interstitialClickCounters[i] < record.ClicksNeedToShow)
                {
                    _interstitialClickCounters[i]++;
                    return false;
                }
            }
            // A row with an interval gives the final answer by itself; later rows for the same
            // place are not read.
            if (record.IntervalSeconds > 0)
                return record.CheckIntervalDelay();
            found = true;
        }
        if (found)
        {
            Log.Info("AdsService: IsInterstitialReady passed for " + place, this);
            return true;
        }
        Log.Info("AdsService: Intertstitial Place with name (" + place + ") was not founded", this);
        return false;
    }

    /// <summary>
    /// onClosed means that the caller may go on, not that an ad was seen: it also runs at once when
    /// the placement rules refuse, when an earlier close is still owed, or when no ad is ready.
    /// </summary>
    public void ShowInterstitial(PLACE place, Action? onShowed, Action? onClosed)
    {
        if (_adsPlatform is null)
            return;
        Log.Info("AdsService: ShowInterstitial ", this);
        if (CloudTestLab.IsTestEnvironment() || !IsInterstitialGlobalReady(place))
        {
            onClosed?.Invoke();
            return;
        }
        if (_isAdsShowedNow)
        {
            Log.Info("AdsService: ShowInterstitial can't be showed because another ads show now", this);
            return;
        }
        if (_interstitialCloseOwed)
        {
            Log.Warning("AdsService: ShowInterstitial can't be showed because the last interstitial has not closed yet", this);
            onClosed?.Invoke();
            return;
        }
        // Saved before the adapter is called, because its events may arrive while that call is
        // still running.
        _currentAdsPlace = place;
        _currentInterstitialShowedEvent = onShowed;
        _currentInterstitialClosedEvent = onClosed;
        if (_adsPlatform.IsInterstitialReady())
        {
            _timerAppOpen = Config._appOpenAfterAnotherAdMinSeconds;
            // The wait starts before the show so that a close reported from inside the call can
            // clear it. The other way round, the wait would begin after the close and later give
            // up on a finished ad.
            StartAwaiting(Awaiting.Interstitial);
            _adsPlatform.ShowInterstitial(place);
        }
        else
        {
            onClosed?.Invoke();
            Log.Warning("AdsService: no any interstitial ads ready", this);
        }
    }

    private void OnInterstitialShowed()
    {
        InterstitialShowed?.Invoke();
        _currentInterstitialShowedEvent?.Invoke();
        Report("cv_ads_insterstitial_showed");
        AudioListener.Pause = true;
    }

    private void OnInterstitialClosed()
    {
        if (_interstitialCloseOwed)
        {
            // The wait already closed this show; running its callbacks again would repeat the caller's step.
            _interstitialCloseOwed = false;
            Log.Warning("AdsService: an interstitial closed after its wait was over; ignored", this);
            return;
        }
        if (_awaiting == Awaiting.Interstitial)
            _awaiting = Awaiting.None;
        var config = Config;
        // Keeps the longer rest: with 40 seconds left and an interval of 30, 40 stays. It is set
        // before the events below, so a handler that asks whether an interstitial is ready already
        // meets the rest.
        _timerInterstitial = Math.Max(_timerInterstitial, config._interstitialInterval);
        FirstInterstitialRecord(_currentAdsPlace)?.UpdateNextIntervalDelayTime();
        InterstitialClosed?.Invoke();
        _currentInterstitialClosedEvent?.Invoke();
        Report("cv_ads_insterstitial_closed");
        AudioListener.Pause = false;
    }

    public string GetInterstitialCustomData(PLACE place) => FirstInterstitialRecord(place)?.CustomData ?? "";

    public void ProlongInterstitialIntervalDelayTime(PLACE place) => FirstInterstitialRecord(place)?.UpdateNextIntervalDelayTime();

    /// <summary>
    /// The first row wins when a place is listed twice; null when the place is not listed, which
    /// the callers handle with a null check.
    /// </summary>
    private AdsPlaceInterstitialModel? FirstInterstitialRecord(PLACE place) =>
        Config._adsPlacesInterstitial.FirstOrDefault(r => ConstantsConvert.StringToPlace(r.Name) == place);

    // ---- rewarded ----

    public bool IsAnyRewardedReady(PLACE place) =>
        Platform.IsEditor || (_adsPlatform is not null && _rewardedLate != RewardedLate.EndOwed && IsGlobalRewardedReady(place) && _adsPlatform.IsRewardedReady());

    private bool IsGlobalRewardedReady(PLACE place)
    {
        if (_adsPlatform is null)
            return false;
        var config = Config;
        if (!config.RewardedEnabled)
        {
            Log.Info("AdsService: IsRewardedReady _rewardedEnabled false", this);
            return false;
        }
        var found = false;
        // All rows of the place are read, and one that is disabled or still waiting refuses the
        // place even if another would allow it.
        foreach (var record in config._adsPlacesRewarded)
        {
            if (ConstantsConvert.StringToPlace(record.Name) != place)
                continue;
            if (record.MinutesInterval > 0 && GetTimeForRewardedReady(place).TotalMinutes > 0)
                return false;
            if (!record.Enabled)
                return false;
            found = true;
        }
        if (found)
            return true;
        Log.Info("AdsService: Reward Place with name (" + place + ") was not founded", this);
        return false;
    }

    /// <summary>
    /// Time left until the place may show again, which can be negative. With 30 minutes and a show
    /// stored at 12:00, it gives 20 minutes at 12:10 and minus 15 at 12:45, so compare with &gt; 0.
    /// No interval, no stored date or an unreadable one gives zero.
    /// </summary>
    public TimeSpan GetTimeForRewardedReady(PLACE place)
    {
        var minutes = LastRewardedRecord(place)?.MinutesInterval ?? 0;
        var key = RewardDateKey(place);
        if (minutes <= 0 || !Preferences.HasKey(key))
            return TimeSpan.Zero;
        var text = Preferences.GetString(key);
        if (StoredDate.Read(text) is { } shown)
            return shown.AddMinutes(minutes) - Time.Now;
        // Asked every second by buttons: one warning per stored text is enough.
        if (_unreadableWaits.Add(key + "=" + text))
            Log.Warning("AdsService: the rewarded wait of " + place + " is not a date (\"" + text + "\"); taken as no wait", this);
        return TimeSpan.Zero;
    }

    public void ShowRewarded(PLACE place, string customReward, Action? onSuccess, Action? onFailure)
    {
        if (_adsPlatform is null)
            return;
        var config = Config;
        Log.Info("AdsService: ShowRewarded : _rewardedEnabled " + (config.RewardedEnabled ? "True" : "False"), this);
        if (!IsGlobalRewardedReady(place) || CloudTestLab.IsTestEnvironment())
        {
            onFailure?.Invoke();
            return;
        }
        if (_rewardedLate == RewardedLate.EndOwed)
        {
            Log.Warning("AdsService: ShowRewarded can't be showed because the last rewarded ad has not ended yet", this);
            onFailure?.Invoke();
            return;
        }
        _currentAdsPlace = place;
        _currentRewardedCustomReward = customReward;
        _currentRewardedOnSuccess = onSuccess;
        _currentRewardedOnFailure = onFailure;
        if (_adsPlatform.IsRewardedReady() || Platform.IsEditor)
        {
            // In the editor no ad is requested and no wait starts; OnRewardCompleted is called
            // directly below to give the reward at once.
            if (!Platform.IsEditor)
            {
                // Must come before the show: a leftover Ended from an earlier give-up would make
                // OnRewardCompleted refuse this ad's reward.
                _rewardedLate = RewardedLate.None;
                StartAwaiting(Awaiting.Rewarded);
                _adsPlatform.ShowRewarded(place);
            }
            // The place's wait runs from the request, so a canceled ad starts it too.
            if (LastRewardedRecord(place) is { MinutesInterval: > 0 })
                Preferences.SetString(RewardDateKey(place), StoredDate.Write(Time.Now));
            _timerAppOpen = config._appOpenAfterAnotherAdMinSeconds;
            if (Platform.IsEditor)
                OnRewardCompleted();
        }
        else
        {
            Log.Info("AdsService: no any reward ads ready", this);
            RewardErrorShowed?.Invoke(_currentAdsPlace);
        }
    }

    private void OnRewardStarted()
    {
        // A start that comes after the give-up belongs to the ad that already had its outcome.
        if (_rewardedLate != RewardedLate.None)
            return;
        _isAdsShowedNow = true;
        RewardStarted?.Invoke(_currentAdsPlace);
        Report("cv_ads_rewarded_showed");
        AudioListener.Pause = true;
    }

    /// <summary>
    /// Unlike a cancel or an error, a completion does not need a start before it: the reward is
    /// given even if OnRewardStarted never ran.
    /// </summary>
    private void OnRewardCompleted()
    {
        if (_rewardedLate != RewardedLate.None)
        {
            // The caller was told the ad failed and went on: a reward now would be a second outcome.
            _rewardedLate = RewardedLate.Ended;
            Log.Warning("AdsService: a rewarded ad at " + _currentAdsPlace + " completed after its wait was over; nothing is granted", this);
            return;
        }
        if (_awaiting == Awaiting.Rewarded)
            _awaiting = Awaiting.None;
        _isAdsShowedNow = false;
        _timerInterstitial = Math.Max(_timerInterstitial, Config._interstitialIntervalAfterRewarded);
        // Currency is added before RewardCompleted and the success step run, so their handlers
        // already see the new balance.
        GiveCurrencyReward();
        Report("cv_ads_rewarded_complete");
        RewardCompleted?.Invoke(_currentAdsPlace, _currentRewardedCustomReward);
        _currentRewardedOnSuccess?.Invoke();
        AudioListener.Pause = false;
    }

    private void GiveCurrencyReward()
    {
        var currency = ServiceLocator.Get<ICurrencyManager>(true);
        var rewards = GetAdsPlaceRewardCurrency(_currentAdsPlace);
        // Without a currency service nothing is added, but the completion goes on and the caller
        // still gets its success step.
        if (currency is null)
            return;
        foreach (var reward in rewards)
            currency.AddCurrency(ConstantsConvert.StringToCurrency(reward.currencyId), reward.count, REASON.Ads, "rewarded", _currentAdsPlace);
    }

    private void OnRewardCanceled()
    {
        // Must precede the check below: after a give-up _isAdsShowedNow is already down, so a late
        // end would return without lifting the block on the next rewarded ad.
        LateEnd();
        if (!_isAdsShowedNow)
            return;
        if (_awaiting == Awaiting.Rewarded)
            _awaiting = Awaiting.None;
        _isAdsShowedNow = false;
        RewardCanceled?.Invoke(_currentAdsPlace);
        _currentRewardedOnFailure?.Invoke();
        Report("cv_ads_rewarded_canceled");
        AudioListener.Pause = false;
    }

    private void OnRewardErrorShowed()
    {
        LateEnd();
        if (!_isAdsShowedNow)
            return;
        if (_awaiting == Awaiting.Rewarded)
            _awaiting = Awaiting.None;
        _isAdsShowedNow = false;
        RewardErrorShowed?.Invoke(_currentAdsPlace);
        _currentRewardedOnFailure?.Invoke();
        AudioListener.Pause = false;
    }

    // The given-up ad reported its end: the next rewarded ad may show; a completion that still follows is ignored.
    private void LateEnd()
    {
        if (_rewardedLate == RewardedLate.EndOwed)
            _rewardedLate = RewardedLate.Ended;
    }

    public string GetAdsPlaceRewardString(PLACE place) => LastRewardedRecord(place)?.Reward ?? "";

    /// <summary>
    /// Accepts a whole number only: "50" gives 50, while "50 coins", "1,000" and an empty text give
    /// 0. The invariant culture keeps the result the same on every device language.
    /// </summary>
    public int GetAdsPlaceRewardInt(PLACE place) =>
        int.TryParse(GetAdsPlaceRewardString(place), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public List<CurrencyReward> GetAdsPlaceRewardCurrency(PLACE place) => LastRewardedRecord(place)?.RewardCurrency ?? [];

    List<CurrencyReward>? IAdsManager.GetAdsPlaceRewardCurrency(PLACE place) => GetAdsPlaceRewardCurrency(place);

    public string GetRewardCustomData(PLACE place) =>
        Config._adsPlacesRewarded.FirstOrDefault(r => ConstantsConvert.StringToPlace(r.Name) == place)?.CustomData ?? "";

    string? IAdsManager.GetRewardCustomData(PLACE place) => GetRewardCustomData(place);

    /// <summary>
    /// The last row wins when a place is listed twice, and it supplies the interval, the reward
    /// text and the currency. GetRewardCustomData reads the first row instead.
    /// </summary>
    private AdsPlaceRewardedModel? LastRewardedRecord(PLACE place) =>
        Config._adsPlacesRewarded.LastOrDefault(r => ConstantsConvert.StringToPlace(r.Name) == place);

    // ---- the bounded wait ----

    private void StartAwaiting(Awaiting what)
    {
        _awaiting = what;
        // At least one second, so a setting of zero or less does not give up on the very next
        // frame. With 120, a show asked for at 300 is given up from 420 on.
        _awaitingUntil = Time.RealTime + Math.Max(1, Config._showAnswerTimeoutSeconds);
    }

    private void GiveUpWaiting()
    {
        var what = _awaiting;
        // Cleared first so that OnFrame gives up only once per show.
        _awaiting = Awaiting.None;
        Log.Error("AdsService: the ad network did not end the " + (what == Awaiting.Interstitial ? "interstitial" : "rewarded ad")
            + " at " + _currentAdsPlace + " within " + Config._showAnswerTimeoutSeconds + " s; it is taken as closed", this);
        if (what == Awaiting.Interstitial)
        {
            OnInterstitialClosed();
            // Set only after the handler has run: with the flag already up, OnInterstitialClosed
            // would take this call for the late close and skip the caller's step.
            _interstitialCloseOwed = true;
            return;
        }
        // A start that never came still leaves the caller waiting: close it as a cancel.
        _isAdsShowedNow = true;
        OnRewardCanceled();
        // Set after the cancel, because LateEnd inside OnRewardCanceled would turn EndOwed into
        // Ended and let another rewarded ad show before this one reports its end.
        _rewardedLate = RewardedLate.EndOwed;
    }

    // ---- banners ----

    public bool IsBannerReady(PLACE place) => _adsPlatform is not null && IsBannerGlobalReady(place) && _adsPlatform.IsBannerReady();

    private bool IsBannerGlobalReady(PLACE place)
    {
        if (_adsPlatform is null)
            return false;
        var config = Config;
        if (!config._bannerEnabled)
        {
            Log.Info("AdsService: IsBannerReady _bannerEnabled false", this);
            return false;
        }
        var found = false;
        foreach (var record in config._adsPlacesBanner)
        {
            if (ConstantsConvert.StringToPlace(record.Name) != place)
                continue;
            // One refusing row is enough to refuse the place, whatever its other rows say.
            if (!record.Enabled || (record.DisabledOnFirstSession && IsFirstLaunch()))
                return false;
            found = true;
        }
        if (found)
            return true;
        Log.Info("AdsService: Banner Place with name (" + place + ") was not founded", this);
        return false;
    }

    private bool IsFirstLaunch()
    {
        if (_userInfoService is { } user)
            return user.IsFirstLaunch;
        Log.Warning("AdsService: no user info service for a banner that is off on the first launch; taken as a later launch", this);
        return false;
    }

    public void ShowBanner(PLACE adsPlaceName)
    {
        if (_adsPlatform is null)
            return;
        var config = Config;
        Log.Info("AdsService: ShowBanner _bannerEnabled " + (config._bannerEnabled ? "True" : "False") + " adsPlaceName " + adsPlaceName, this);
        if (!IsBannerGlobalReady(adsPlaceName) || CloudTestLab.IsTestEnvironment())
            return;
        var record = config._adsPlacesBanner.LastOrDefault(r => ConstantsConvert.StringToPlace(r.Name) == adsPlaceName);
        if (record is { Enabled: false })
            return;
        var type = record?.BannerType ?? BANNER_TYPE.BANNER;
        var position = record?.Position ?? BANNER_POS.BOTTOM;
        // The request is not kept for later: the caller has to ask again once a banner is ready.
        if (!_adsPlatform.IsBannerReady())
        {
            Log.Warning("AdsService: no any banner ads ready", this);
            return;
        }
        _adsPlatform.ShowBanner(type, position, adsPlaceName);
        _bannerShowed = true;
        // HideBanners leaves this value alone, so it names the last place shown; IsBannerShowed
        // tells whether a banner is up.
        _currentBannerAdsPlace = adsPlaceName;
        BannerShowed?.Invoke();
        // The place is passed explicitly because _currentAdsPlace belongs to the full-screen ads.
        Report("cv_ads_banner_showed", adsPlaceName);
    }

    public void HideBanners()
    {
        Log.Info("AdsService: HideBanner", this);
        if (_adsPlatform is null || CloudTestLab.IsTestEnvironment())
            return;
        _adsPlatform.HideBanners();
        _bannerShowed = false;
    }

    public bool IsBannerShowed() => _bannerShowed;

    public PLACE GetCurrentBannerAdsPlace() => _currentBannerAdsPlace;

    /// <summary>
    /// Without a place the current full-screen one is reported; without an analytics service
    /// nothing is sent.
    /// </summary>
    private void Report(string eventKey, PLACE? place = null) =>
        _analyticsManager?.CustomEvent(eventKey, 0, new Dictionary<string, object>
        {
            ["pr_placement"] = (place ?? _currentAdsPlace).ToString(),
            ["pr_ad_network"] = AdsPlatformName,
        });
}
