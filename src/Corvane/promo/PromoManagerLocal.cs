/*
 * Load reads the configuration and the saved record and runs the first check. CheckPromoPlacement
 * fills the queue, NextPromoInQueue takes rows from it, and a popup or ad closing calls
 * NextPromoInQueue again. Reason is the common gate for queueing, taking, banner lists and
 * IsPromoCanBeShowed; it is not a pure test, since it can drop a start date whose pause is over.
 * ShowPromo records starts and CompletePromo records completions in _saveVO, which Reason reads
 * back. The show count, placement and last shown id belong to the current check and are set anew
 * by the next one.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>
/// Chooses which promotion shows at a placement: the rows that name the placement and pass their conditions
/// are queued by priority and shown one after another, each once every popup has closed, up to a limit per
/// check. One row id stands for the interstitial ad, which so takes its turn in the same order.
/// </summary>
[ServiceBind(typeof(IPromoManager))]
public class PromoManagerLocal : ServiceWithConfig, IPromoManager
{
    /// <summary>
    /// Names the saved record; under another key the stored counters and dates would not be found.
    /// </summary>
    public const string SAVE_KEY = "promo";

    [InjectService]
    protected IPopupsManager? popupManager;

    [InjectService]
    protected ISaveService? saveManager;

    [InjectService]
    protected IAnalyticsManager? analyticsManager;

    [InjectService]
    protected IAdsManager? adsManager;

    [InjectService]
    protected ICurrencyManager? currencyManager;

    /// <summary>
    /// Holds row objects compared by reference and is not saved, so it lasts as long as this
    /// manager.
    /// </summary>
    private readonly List<PromoConfig> showedInThisSession = [];
    /// <summary>
    /// Ascending by priority once a check has sorted it; the next row to show is the last element.
    /// </summary>
    private readonly List<PromoConfig> promosShowQueue = [];
    /// <summary>
    /// Rules by promotion id, filled as their templates finish loading.
    /// </summary>
    private readonly Dictionary<string, IPromoCustomBehavior> customBehaviors = new(StringComparer.Ordinal);
    /// <summary>
    /// Registered with the save service in Load and changed in place from then on, so it must stay
    /// the same object.
    /// </summary>
    private readonly PromoSaveVO _saveVO = new();
    private DateTime? _installDate;
    private int promoShowCount;
    private PLACE promoShowPlacement;
    private DateTime _expandTimeOut;
    /// <summary>
    /// The id ShowPromo handled last, for the previous-promotion tests; empty at the start of a
    /// check.
    /// </summary>
    private string _lastShownPromo = "";

    /// <summary>
    /// Without a current host the clock is not read and the field keeps the default date until a
    /// pause sets it.
    /// </summary>
    public PromoManagerLocal() => _expandTimeOut = GameHost.Current is null ? default : Time.Now;

    public event Action<PromoConfig>? PromoStarted;

    public event Action<PromoConfig>? PromoCompleted;

    public override Type ConfigType => typeof(PromoManagerLocalConfig);

    /// <summary>
    /// Null when the configuration is missing or of another type; users of it then fall back to no
    /// rows and a limit of 0.
    /// </summary>
    protected PromoManagerLocalConfig? Config => _serviceConfig as PromoManagerLocalConfig;

    private PromoConfig[]? Rows => Config?.PromoConfigs;

    internal PromoSaveVO SaveVO => _saveVO;

    internal IReadOnlyList<PromoConfig> Queue => promosShowQueue;

    public override void Load()
    {
        Log.Info("PromoManagerLocal: Load", SceneObject);
        LoadServiceConfig();
        saveManager?.RegisterAndLoad(SAVE_KEY, _saveVO);
        var placement = PLACE.Loading;
        // No stored install date marks the first start. It is stamped before the check, because
        // the conditions count days from it, and the check then runs for NewLoading instead of
        // Loading.
        if (string.IsNullOrEmpty(_saveVO.InstallDate))
        {
            _saveVO.InstallDate = Ticks(Time.Now);
            placement = PLACE.NewLoading;
        }
        CheckPromoPlacement(placement);
        if (popupManager is not null)
            popupManager.PopupsAllClosedEvent += NextPromoInQueue;
        ResetCompleteCounters();
        CustomInitPromoPrefabs();
        ServiceLoadingComplete();
    }

    public DateTime InstallDate
    {
        get
        {
            // Worked out once and cached, so later reads neither parse nor log again.
            if (_installDate is { } cached)
                return cached;
            var result = Time.Now;
            if (!string.IsNullOrEmpty(_saveVO.InstallDate))
            {
                try
                {
                    // The parsed date is used whatever the call returns; a true result also
                    // rewrites the saved text as ticks.
                    if (DateTimeFormat.ParseSavedDate(_saveVO.InstallDate, out var parsed))
                        _saveVO.InstallDate = Ticks(parsed);
                    result = parsed;
                }
                catch (Exception e)
                {
                    Log.Exception(e, this);
                    // An unreadable date counts as installed now, and this is cached too, so zero
                    // days have passed at that moment. The saved text is left as it was.
                    result = Time.Now;
                }
            }
            _installDate = result;
            return result;
        }
    }

    public void CheckPromoPlacement(PLACE placement)
    {
        Log.Info("PromoManager CheckPromoPlacement " + placement, SceneObject);
        // Each check starts from nothing: rows still waiting from an earlier check are dropped,
        // and the previous-promotion tests see no predecessor.
        promoShowCount = 0;
        _lastShownPromo = "";
        promosShowQueue.Clear();
        promoShowPlacement = placement;
        var adsId = Config?.ShowAdsPromoID ?? "";
        if (Rows is { } rows)
        {
            foreach (var row in rows)
            {
                if (row.Placements is not { Length: > 0 } places || !places.Any(p => ConstantsConvert.StringToPlace(p) == placement))
                    continue;
                if (row.OneTimeForSession && showedInThisSession.Contains(row))
                    continue;
                // The previous-promotion tests wait until the row is taken: only then is there a previous one.
                if (Reason(row, previousPromo: false).Length != 0)
                    continue;
                // The ad row enters the queue only with an interstitial ready; ShowPromo asks
                // again, since that can change while the row waits.
                if (row.PromoID == adsId && adsManager?.IsAnyInterstitialReady(placement, false) != true)
                    continue;
                promosShowQueue.Add(row);
            }
        }
        // The ad banner is independent of the queue and does not count against the limit.
        if (Config?.CheckAdsBannerOnPlaces == true && adsManager?.IsBannerReady(placement) == true)
            adsManager.ShowBanner(placement);
        // A stable sort: rows of equal priority keep their order, and the queue is taken from its end.
        var sorted = promosShowQueue.OrderBy(r => r.Priority).ToList();
        promosShowQueue.Clear();
        // Rows A (priority 1), B (5) and C (5) are queued as A, B, C and taken as C, B, A, so
        // among equals the later configured row comes first.
        promosShowQueue.AddRange(sorted);
        NextPromoInQueue();
    }

    /// <summary>Takes the next row that still passes its conditions, shows it and counts it against the limit.</summary>
    private void NextPromoInQueue()
    {
        PromoConfig? next = null;
        while (promosShowQueue.Count > 0)
        {
            var row = promosShowQueue[^1];
            promosShowQueue.RemoveAt(promosShowQueue.Count - 1);
            // Tested again because balances, dates and counters may have changed since queueing. A
            // row that fails now is already removed and does not return within this check.
            if (Reason(row, previousPromo: true).Length == 0)
            {
                next = row;
                break;
            }
        }
        if (next is null)
            return;
        ShowPromo(next);
        promoShowCount++;
        // Compared after the show, so even a limit of 0 lets one row through. With a limit of 2
        // the second show empties the queue, and later closings find nothing to take.
        if (promoShowCount >= (Config?.MaxPromoShowCount ?? 0))
            promosShowQueue.Clear();
    }

    public void ShowPromo(string promoID)
    {
        if (Rows is not { } rows)
            return;
        foreach (var row in rows.Where(r => r.PromoID == promoID).ToArray())
            ShowPromo(row);
    }

    /// <summary>
    /// A direct call uses the placement of the latest check and skips the conditions and the show
    /// count. It still sets _lastShownPromo, which the next queued row is tested against.
    /// </summary>
    public void ShowPromo(PromoConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Copied because the field may belong to a newer check by the time the ad closes.
        var place = promoShowPlacement;
        Log.Info("PromoManager ShowPromo: " + config.PromoID + " place:" + place, SceneObject);
        if (config.PromoID == (Config?.ShowAdsPromoID ?? ""))
        {
            if (adsManager?.IsAnyInterstitialReady(place, false) == true)
            {
                // Set before the ad is requested, so the closing callback tests the next row
                // against this one.
                _lastShownPromo = config.PromoID;
                var id = config.PromoID;
                adsManager.ShowInterstitial(place, null, () =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "PromoManager.ShowPromo AdsService.ShowInterstitial onClosed PLACE : {0} PromoId: {1}", place, id), SceneObject);
                    NextPromoInQueue();
                });
            }
            else
            {
                NextPromoInQueue();
            }
            // The ad row ends here, without a start date, a popup or an entry in
            // showedInThisSession.
            return;
        }

        // Only a missing or unreadable start is written, so repeated shows do not prolong the
        // active period. Rows without an active period get a start as well, which AfterEndedPomo
        // conditions of other rows rely on.
        var start = StartEntry(config.PromoID);
        if (start is null || ReadDate(start, "start") is null)
        {
            // An unreadable start counts as none: the period starts over now.
            if (start is null)
                _saveVO.StartDates.Add(new DateVO(config.PromoID, PromoDates.Write(Time.Now)));
            else
                start.Value = PromoDates.Write(Time.Now);
            PromoStarted?.Invoke(config);
        }
        if (popupManager is null)
            Log.Warning("PromoManager ShowPromo: no popups manager to show " + config.PopupID, this);
        else
            popupManager.ShowPopupAsync<Popup>(ConstantsConvert.StringToPopup(config.PopupID), PopupShow.STACK, popup => InitPopup(popup, config)).Forget(this);
        // Recorded when the popup is requested, not when it appears; InitPopup runs later as its
        // callback.
        _lastShownPromo = config.PromoID;
        if (!showedInThisSession.Contains(config))
            showedInThisSession.Add(config);
    }

    private void InitPopup(Popup? popup, PromoConfig config)
    {
        if (popup is null)
            return;
        // The popup may itself be a PromoPopup or carry one as a component. With neither, it gets
        // no promotion data and no show event is sent.
        var promoPopup = popup as PromoPopup ?? popup.GetComponent<PromoPopup>();
        if (promoPopup is null)
        {
            Log.Info("Promo " + (config.PromoID ?? "Without PromoID!") + " didn't call InitPromo in Popup " + (config.PopupID ?? "Without PopupID!"), this);
            return;
        }
        promoPopup.InitPromo(config);
        analyticsManager?.CustomEvent("cv_promo_showed", 0, new Dictionary<string, object> { ["pr_content_id"] = config.PromoID });
    }

    public void CompletePromo(PromoConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Log.Info("PromoManager CompletePromo " + config.PromoID, SceneObject);
        // The counter feeds the MaxCompleteCount and АfterCompletePromo conditions. The date below
        // is overwritten each time, so the reset days count from the latest completion.
        if (CounterEntry(config.PromoID) is { } counter)
            counter.Value++;
        else
            _saveVO.CompleteCounters.Add(new CounterVO(config.PromoID, 1));
        var now = PromoDates.Write(Time.Now);
        if (_saveVO.CompleteDates.FirstOrDefault(d => d.Key == config.PromoID) is { } date)
            date.Value = now;
        else
            _saveVO.CompleteDates.Add(new DateVO(config.PromoID, now));
        saveManager?.Save(false);
        analyticsManager?.CustomEvent("cv_promo_completed", 0, new Dictionary<string, object> { ["pr_content_id"] = config.PromoID });
        // Raised last, so handlers already see the new counter and date.
        PromoCompleted?.Invoke(config);
    }

    public List<PromoConfig> GetAllPromoMainBanners() => Banners(r => r.MainPromoBanner);

    public List<PromoConfig> GetAllPromoShopBanners() => Banners(r => r.ShopPromoBanner);

    /// <summary>
    /// Reason runs before the start date is read, and the order matters: once a timed promotion's
    /// pause is over, Reason drops its start, and the banner stays out of the list until the popup
    /// shows again. Rows of equal priority keep their configured order.
    /// </summary>
    private List<PromoConfig> Banners(Func<PromoConfig, string> banner)
    {
        if (Rows is not { } rows)
            return [];
        // A timed promotion's banner is listed only once its popup has started it.
        return rows.Where(r => !string.IsNullOrEmpty(banner(r)) && Reason(r, previousPromo: false).Length == 0 && (r.ActivePeriod <= 0 || StartDate(r.PromoID) is not null))
            .OrderByDescending(r => r.Priority)
            .ToList();
    }

    public PromoConfig? GetPromoConfigByID(string promoID) => Rows?.LastOrDefault(r => r.PromoID == promoID);

    public DateTime GetPromoEndDate(PromoConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // A start at 10:00 with an ActivePeriod of 90 gives 11:30. A period that has run out still
        // gives its past end for as long as its start entry exists.
        return config.ActivePeriod > 0 && StartDate(config.PromoID) is { } start ? start.AddMinutes(config.ActivePeriod) : Time.Now;
    }

    public bool IsPromoCanBeShowed(PromoConfig config)
    {
        // A null row is answered with false and a warning, where ShowPromo and CompletePromo
        // throw.
        if (config is null)
        {
            Log.Warning("PromoManager IsPromoCanBeShowed: no promotion row", this);
            return false;
        }
        var reason = Reason(config, previousPromo: false);
        if (reason.Length == 0)
            return true;
        if (Platform.IsDevelopmentBuild || Platform.IsEditor)
            Log.Info("PromoManager " + config.PromoID + " can't be showed reason is " + reason, this);
        return false;
    }

    public void ResetCompleteCounterByID(string promoID)
    {
        if (CounterEntry(promoID) is { } counter)
            counter.Value = 0;
    }

    /// <summary>
    /// The first condition the row fails, or the empty text. The previous-promotion tests compare with the row
    /// shown just before in the same check, so they only mean something when a row is taken from the queue.
    /// </summary>
    private string Reason(PromoConfig row, bool previousPromo)
    {
        // Both currency bounds are inclusive: a balance of 100 passes a minimum of 100 and a
        // maximum of 100.
        foreach (var min in row.MinCurrency ?? [])
            if (Balance(min) < min.count)
                return "MinCurrency";
        foreach (var max in row.MaxCurrency ?? [])
            if (Balance(max) > max.count)
                return "MaxCurrency";
        var now = Time.Now;
        // Whole days, rounded down: 47 hours count as 1. A MinDaysAfterInstall of 2 therefore
        // needs 48 hours, and a MaxDaysAfterInstall of 3 passes for days 0, 1 and 2.
        var days = (now - InstallDate).Days;
        if (row.MinDaysAfterInstall > 0 && days < row.MinDaysAfterInstall)
            return "MinDaysAfterInstall";
        if (row.MaxDaysAfterInstall > 0 && days + 1 > row.MaxDaysAfterInstall)
            return "MaxDaysAfterInstall";
        if (Time.RealTime < row.MinSecAfterStartSession)
            return "MinSecAfterStartSession";
        // DayOfWeek names are English in every culture, and the comparison is case-sensitive:
        // "Monday" matches, "monday" does not.
        if (row.Weekdays is { Length: > 0 } weekdays && !weekdays.Any(d => string.Equals(d, now.DayOfWeek.ToString(), StringComparison.Ordinal)))
            return "Weekdays";
        if (!string.IsNullOrEmpty(row.StartDate) && !string.IsNullOrEmpty(row.EndDate) && !InWindow(row, now))
            return "StartDate EndDate";
        // With a start at 10:00, ActivePeriod 60 and ShowInterval 2, the row passes up to 11:00,
        // is refused until 13:00, and from then on loses its start entry and counts as not
        // started. With ShowInterval 0 it stays refused.
        if (row.ActivePeriod > 0 && StartDate(row.PromoID) is { } start && now > start.AddMinutes(row.ActivePeriod))
        {
            if (row.ShowInterval <= 0 || now < start.AddMinutes(row.ActivePeriod + row.ShowInterval * 60.0))
                return "ActivePeriod";
            // The pause after the period is over: the promotion starts over at its next show.
            _saveVO.StartDates.RemoveAll(d => d.Key == row.PromoID);
        }
        // Needs a counter above zero, so resetting the other promotion's counter closes this row
        // again.
        if (!string.IsNullOrEmpty(row.АfterCompletePromo) && (CounterEntry(row.АfterCompletePromo)?.Value ?? 0) <= 0)
            return "АfterCompletePromo";
        // An id without a row imposes nothing. A promotion that has not started blocks this row,
        // and one without an active period counts as ended once it has started.
        if (!string.IsNullOrEmpty(row.AfterEndedPomo) && GetPromoConfigByID(row.AfterEndedPomo) is { } before
            && (StartDate(before.PromoID) is not { } beforeStart || now < beforeStart.AddMinutes(before.ActivePeriod)))
            return "AfterEndedPomo";
        if (CounterEntry(row.PromoID) is { } counter && row.MaxCompleteCount > 0 && counter.Value >= row.MaxCompleteCount)
            return "MaxCompleteCount";
        // A row whose rule is not in customBehaviors is not held back by it.
        if (!string.IsNullOrEmpty(row.CustomPromoBehavior) && customBehaviors.TryGetValue(row.PromoID, out var rule) && !rule.CanBeShowed())
            return "CUSTOM";
        if (previousPromo)
        {
            // The first row of a check has no predecessor, so a row with this list cannot open a
            // check on an ordinary id.
            if (row.ShowOnlyAfterThisPromo is { Length: > 0 } after && !after.Contains(_lastShownPromo))
                return "PreviousPromo";
            // Looks only at the row directly before: with A listed, this row is refused right
            // after A but passes after A and then B.
            if (row.DontShowAfterPromo is { } notAfter && notAfter.Contains(_lastShownPromo))
                return "PreviousPromo";
        }
        return "";
    }

    /// <summary>
    /// Without a currency manager the balance is -1, which fails a minimum of 0 or more and passes
    /// a maximum of 0 or more.
    /// </summary>
    private int Balance(CurrencyReward reward) =>
        currencyManager?.GetCurrency(ConstantsConvert.StringToCurrency(reward.currencyId)) ?? -1;

    /// <summary>
    /// Both days are placed in the current year, and the last one counts in full because only dates
    /// are compared: 01/06 to 15/06 is open until midnight after 15 June. A day that cannot be read
    /// closes the window.
    /// </summary>
    private static bool InWindow(PromoConfig row, DateTime now)
    {
        var first = PromoDates.DayOfYear(row.StartDate, now.Year);
        var last = PromoDates.DayOfYear(row.EndDate, now.Year);
        if (first is null || last is null)
        {
            Log.Warning("PromoManager " + row.PromoID + ": the window " + row.StartDate + " - " + row.EndDate + " is not two dd/MM days");
            return false;
        }
        return now.Date >= first.Value && now.Date <= last.Value;
    }

    private void ResetCompleteCounters()
    {
        if (Rows is not { Length: > 0 } rows)
            return;
        var now = Time.Now;
        foreach (var row in rows)
        {
            if (row.CompleteCounterResetDays <= 0 || _saveVO.CompleteDates.FirstOrDefault(d => d.Key == row.PromoID) is not { } entry)
                continue;
            // Strictly more whole days are needed: with 7 reset days, the counter is cleared from
            // day 8. An unreadable completion date leaves it alone.
            if (ReadDate(entry, "completion") is { } completed && (now - completed).Days > row.CompleteCounterResetDays)
                ResetCompleteCounterByID(row.PromoID);
        }
    }

    private void CustomInitPromoPrefabs()
    {
        Log.Info("PromoManager CustomInitPromoPrefabs", SceneObject);
        if (Rows is not { } rows)
            return;
        foreach (var row in rows)
        {
            if (string.IsNullOrEmpty(row.CustomPromoBehavior))
                continue;
            var address = row.CustomPromoBehavior;
            // Loading is asynchronous, so each rule arrives in its own callback, possibly after
            // checks have already run.
            Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity, SceneObject).Completed += handle =>
            {
                if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } created)
                {
                    Log.Error("PromoManager can't load customBehavior " + address + " for promo:" + row.PromoID, this);
                    return;
                }
                created.SetActive(true);
                created.Name = row.PromoID;
                if (created.GetComponent<IPromoCustomBehavior>() is not { } rule)
                {
                    Log.Error("PromoManager can't find customBehavior " + address + " for promo:" + row.PromoID, this);
                    return;
                }
                // Initialised before it is registered, so Reason cannot ask a rule that does not
                // know its row yet. For a repeated id the first registered rule stays.
                rule.InitPromo(row);
                customBehaviors.TryAdd(row.PromoID, rule);
            };
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            _expandTimeOut = Time.Now;
            return;
        }
        // Only an absence longer than the configured seconds counts as a return; its check
        // replaces whatever was still queued.
        if (Config is { } config && (Time.Now - _expandTimeOut).TotalSeconds > config.MinSecondsInPauseForExpandPlacement)
            CheckPromoPlacement(PLACE.Expand);
    }

    private DateVO? StartEntry(string promoID) => _saveVO.StartDates.FirstOrDefault(d => d.Key == promoID);

    private CounterVO? CounterEntry(string promoID) => _saveVO.CompleteCounters.FirstOrDefault(c => c.Key == promoID);

    /// <summary>The start of the promotion's current period; an unreadable entry counts as none.</summary>
    private DateTime? StartDate(string promoID) => StartEntry(promoID) is { } entry ? ReadDate(entry, "start") : null;

    /// <summary>
    /// The kind and key only label the warning for an unreadable text; the current time lets
    /// PromoDates prefer a reading that is not in the future.
    /// </summary>
    private static DateTime? ReadDate(DateVO entry, string kind) => PromoDates.Read(entry.Value, kind + " of " + entry.Key, Time.Now);

    /// <summary>
    /// Ticks in invariant digits read the same under every device culture.
    /// </summary>
    private static string Ticks(DateTime date) => date.Ticks.ToString(CultureInfo.InvariantCulture);
}
