/*
 * Builds analytics events and hands them to the registered backends. Load picks the configuration
 * entries of the current store, and AddPlatform creates and registers a backend for each usable
 * template. The typed methods mostly end in Report, which sends at once to the backends registered
 * so far and merely warns when loading is not complete. CustomEvent instead queues until loading
 * is done, and SendWhenLoaded drains that queue. Both paths build a new map per backend and merge
 * the general parameters before the caller's own, so on a key clash the earlier value wins.
 */
using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>
/// Turns every report of the game into an event name and a fresh parameter map per backend, and fans it out
/// to the backends listed for this build's store. Custom events reported before loading wait, in order.
/// </summary>
[ServiceBind(typeof(IAnalyticsManager))]
public class AnalyticsService : ServiceWithConfig, IAnalyticsManager
{
    private const string NotLoadedWarning =
        "AnalyticsService not loaded yet. Use IAnalyticsManager.IsLoaded for check service loading status before tracking events.";

    /// <summary>The authors' set-up note; no behaviour.</summary>
    [Serialized]
    internal bool _readme;

    /// <summary>
    /// Filled by AddPlatform during Load and read by both sending paths; while it is empty, a typed
    /// report reaches nobody.
    /// </summary>
    private readonly List<AnalyticsServicePlatform> _analyticsPlatforms = [];
    /// <summary>
    /// Start of the interval that TutorialStep measures. It is first set when this object is
    /// constructed, so the first step counts from there.
    /// </summary>
    private DateTime _lastTutorialStepTime = Time.Now;
    /// <summary>
    /// Merged into each map at sending time, so a queued custom event gets the values in force when
    /// it leaves the queue.
    /// </summary>
    private readonly OrderedDictionary<string, object?> _generalEventParameters = [];
    /// <summary>
    /// Not being empty also means that a SendWhenLoaded task is under way, which is how CustomEvent
    /// knows not to start a second one.
    /// </summary>
    private readonly Queue<EventData> _eventQueue = new();

    public override Type ConfigType => typeof(AnalyticsServiceConfig);

    public IReadOnlyList<AnalyticsServicePlatform> Platforms => _analyticsPlatforms;

    /// <summary>
    /// Usable only after LoadServiceConfig has filled _serviceConfig; Load calls that before its
    /// first read of this property.
    /// </summary>
    private AnalyticsServiceConfig Config => (AnalyticsServiceConfig)_serviceConfig!;

    // ---- loading ----

    public override void Load()
    {
        Log.Info("AnalyticsService: Load", SceneObject);
        LoadServiceConfig();
        // In a test environment the service counts as loaded with no backends: later events run
        // through empty loops, and the return also skips the resending of owed events.
        if (CloudTestLab.IsTestEnvironment())
        {
            ServiceLoadingComplete();
            return;
        }
        var store = StoreConstants.GetCurrentStore();
        // Several entries may name the same store; the backends of all of them are added, in the
        // order of the configuration. A missing list counts as an empty one.
        foreach (var entry in Config.Stores ?? [])
        {
            if (entry is null || entry.Store != store)
                continue;
            var templates = entry.AnalyticsPlatformConfigTemplates;
            if (templates is null || templates.Count == 0)
            {
                // A configuration slip must not hold start-up and every custom event for the rest of the run.
                Log.Error("AnalyticsService::Load - Store " + AnalyticsNames.OfEnum(entry.Store) + " added but hasn't any config", this);
                continue;
            }
            for (var j = 0; j < templates.Count; j++)
            {
                // An empty path is not passed to the loader and is treated like a template that
                // could not be loaded.
                var template = string.IsNullOrEmpty(templates[j]) ? null : Resources.Load<SceneObject>(templates[j]);
                if (!EngineObject.IsAlive(template))
                {
                    Log.Error("AnalyticsService::Load - Store " + AnalyticsNames.OfEnum(entry.Store) + " has no config at position " + j.ToString(CultureInfo.InvariantCulture), this);
                    // Ends this entry's list but not the search through the stores. With three
                    // templates and the second one missing, the first stays registered and the
                    // third is not tried.
                    break;
                }
                AddPlatform(template!);
            }
        }
        // Reached with or without backends, so a store without an entry still finishes loading.
        // The owed events follow it, once the backend list is filled; CustomEvent sends them
        // directly or puts them behind those already waiting.
        ServiceLoadingComplete();
        // A kill after a mark was saved and before its event reached the journal left the event owed.
        foreach (var owed in OwedAnalyticsEvents.Owed)
        {
            Log.Info("AnalyticsService: " + owed + " was owed by the last run: sent again", this);
            CustomEvent(owed, 0, null);
        }
    }

    /// <summary>
    /// Creates the backend from its template as a child of this service's object. A copy without
    /// the component, or one whose backend reports itself as already initialised, is logged and not
    /// registered.
    /// </summary>
    private void AddPlatform(SceneObject template)
    {
        var copy = Templates.Instantiate(template, SceneObject);
        copy.SetActive(true);
        var platform = copy.GetComponent<AnalyticsServicePlatform>();
        if (platform is null || platform.IsInited)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "AnalyticsService::Load - can't get component with analytics platform for {0}", copy.Name), this);
            return;
        }
        // Registration comes before initialisation, so a backend whose TryToInit throws stays in
        // the list and still receives events. The catch keeps one failing backend from stopping
        // Load for the others.
        _analyticsPlatforms.Add(platform);
        LogDebug(string.Format(CultureInfo.InvariantCulture, "{0} added to list of analytics platforms", platform.Name), true);
        try
        {
            platform.TryToInit();
        }
        catch (Exception e)
        {
            Log.Exception(e, platform);
        }
    }

    // ---- the contract ----

    public void TutorialCompleted(int step, Dictionary<string, object>? customParameters = null) =>
        Report("TutorialCompleted", AnalyticsEvents.cv_tutorial_completed, m => m.Add(Key(AnalyticsProperties.pr_step), step), customParameters);

    /// <summary>
    /// The event has no parameters of its own, so the map holds just the general and the caller's
    /// ones.
    /// </summary>
    public void TutorialStarted(Dictionary<string, object>? customParameters = null) =>
        Report("TutorialStarted", AnalyticsEvents.cv_tutorial_started, _ => { }, customParameters);

    public void UserLevelAchieved(int level, Dictionary<string, object>? customParameters = null) =>
        Report("UserLevelAchieved", AnalyticsEvents.cv_user_level, m => m.Add(Key(AnalyticsProperties.pr_level), level), customParameters);

    public void LevelCompleted(int level, string levelType, int score, Dictionary<string, object>? customParameters = null) =>
        Report("LevelCompleted", AnalyticsEvents.cv_level_completed, m => LevelScore(m, level, levelType, score), customParameters);

    public void LevelFailed(int level, string levelType, int score, Dictionary<string, object>? customParameters = null) =>
        Report("LevelFailed", AnalyticsEvents.cv_level_failed, m => LevelScore(m, level, levelType, score), customParameters);

    public void LevelOpened(int level, string levelType, Dictionary<string, object>? customParameters = null) =>
        Report("LevelOpened", AnalyticsEvents.cv_level_opened, m => Level(m, level, levelType), customParameters);

    public void LevelStarted(int level, string levelType, Dictionary<string, object>? customParameters = null) =>
        Report("LevelStarted", AnalyticsEvents.cv_level_started, m => Level(m, level, levelType), customParameters);

    /// <summary>
    /// "PostScore" is the debug line alone; the event name sent comes from cv_new_score.
    /// </summary>
    public void NewScore(int level, string levelType, int score, Dictionary<string, object>? customParameters = null) =>
        Report("PostScore", AnalyticsEvents.cv_new_score, m => LevelScore(m, level, levelType, score), customParameters);

    public void AchievementUnlocked(string achievementID, Dictionary<string, object>? customParameters = null) =>
        Report("AchievementUnlocked", AnalyticsEvents.cv_achievement, m => m.Add(Key(AnalyticsProperties.pr_content_id), achievementID), customParameters);

    /// <summary>
    /// Goes through CustomEvent, so unlike the typed reports it waits in the queue before loading.
    /// The amount argument there carries the player's level, which ends up under pr_amount, while
    /// the balance itself is sent under pr_balance_amount. Both are taken at the time of the call,
    /// not when the queue is drained.
    /// </summary>
    public void ResourcesBalance(CURRENCY? currency, int amount, Dictionary<string, object>? customParameters = null)
    {
        var parameters = new Dictionary<string, object>
        {
            [Key(AnalyticsProperties.pr_balance_amount)] = amount,
            [Key(AnalyticsProperties.pr_currency)] = NameOf(currency),
        };
        CustomEvent(EventName(AnalyticsEvents.cv_resources_balance), LevelBalance(), parameters);
    }

    /// <summary>
    /// Turns the enumeration values into text and leaves the rest to the text overload; a null
    /// currency becomes empty text.
    /// </summary>
    public void ResourceAdd(CURRENCY? currency, int amount, string itemID, string itemType, PLACE placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        ResourceAdd(NameOf(currency), amount, itemID, itemType, AnalyticsNames.OfEnum(placement), userBalance, customParameters);

    public void ResourceAdd(string currency, int amount, string itemID, string itemType, string placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        Resource("ResourceAdd", AnalyticsEvents.cv_resources_add, currency, amount, itemID, itemType, placement, userBalance, customParameters);

    public void ResourceRemove(CURRENCY? currency, int amount, string itemID, string itemType, PLACE placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        ResourceRemove(NameOf(currency), amount, itemID, itemType, AnalyticsNames.OfEnum(placement), userBalance, customParameters);

    public void ResourceRemove(string currency, int amount, string itemID, string itemType, string placement, int userBalance, Dictionary<string, object>? customParameters = null) =>
        Resource("ResourceRemove", AnalyticsEvents.cv_resources_remove, currency, amount, itemID, itemType, placement, userBalance, customParameters);

    /// <summary>
    /// A null product is accepted and gives empty currency and item texts, so the cancellation is
    /// still reported.
    /// </summary>
    public void PurchaseCanceled(StoreProduct product, PLACE placement) =>
        PurchaseCanceled(product?.IsoCurrencyCode ?? "", null, product?.Id ?? "", AnalyticsNames.OfEnum(placement));

    public void PurchaseCanceled(string currency, string? price, string itemID, string placement)
    {
        Report("PurchaseCanceled : " + itemID, AnalyticsEvents.cv_purchase_canceled, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_currency), currency);
            m.Add(Key(AnalyticsProperties.pr_content_id), itemID);
            m.Add(Key(AnalyticsProperties.pr_placement), placement);
        }, null);
        CheckPlacement("PurchaseCanceled", placement, asError: true);
    }

    public void PurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason, PLACE placement) =>
        PurchaseFailed(product, failureReason, AnalyticsNames.OfEnum(placement));

    public void PurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason, string placement) =>
        PurchaseFailed(product?.IsoCurrencyCode ?? "", PriceText(product), product?.Id ?? "", failureReason, placement);

    public void PurchaseFailed(string currency, string price, string itemID, PurchaseFailureReason failureReason, string placement)
    {
        // The store reports a cancellation as one kind of failure. It is sent as
        // cv_purchase_canceled, and the return keeps the same attempt from being counted as a
        // purchase error as well.
        if (failureReason == PurchaseFailureReason.UserCancelled)
        {
            PurchaseCanceled(currency, null, itemID, placement);
            return;
        }
        Report("PurchaseFailed : " + itemID, AnalyticsEvents.cv_purchase_error, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_currency), currency);
            m.Add(Key(AnalyticsProperties.pr_content_id), itemID);
            m.Add(Key(AnalyticsProperties.pr_placement), placement);
            m.Add(Key(AnalyticsProperties.pr_reason), AnalyticsNames.OfEnum(failureReason));
        }, null);
        CheckPlacement("PurchaseFailed", placement, asError: true);
    }

    public void PurchaseInitiatedCheckout(StoreProduct product, PLACE placement) =>
        PurchaseInitiatedCheckout(product?.IsoCurrencyCode ?? "", PriceText(product), product?.Id ?? "", AnalyticsNames.OfEnum(placement));

    /// <summary>
    /// The tester gate is on here: in a development build or the editor, the event goes only to
    /// backends whose CanTesterBeTracked agrees, which keeps test purchases out of the others.
    /// </summary>
    public void PurchaseInitiatedCheckout(string currency, string price, string itemID, string placement)
    {
        Report("PurchaseInitiatedCheckout : " + itemID, AnalyticsEvents.cv_purchase_checkout, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_currency), currency);
            m.Add(Key(AnalyticsProperties.pr_revenue), price);
            m.Add(Key(AnalyticsProperties.pr_content_id), itemID);
            m.Add(Key(AnalyticsProperties.pr_placement), placement);
        }, null, testerGate: true);
        CheckPlacement("PurchaseInitiatedCheckout", placement, asError: true);
    }

    public void PurchaseSuccess(StoreProduct product, PLACE placement, string receipt) =>
        PurchaseSuccess(product?.IsoCurrencyCode ?? "", PriceText(product), product?.Id ?? "", AnalyticsNames.OfEnum(placement), receipt);

    /// <summary>
    /// The price travels as ready-made text under pr_revenue. The overload that takes a
    /// StoreProduct formats it with PriceText, in the invariant culture.
    /// </summary>
    public void PurchaseSuccess(string currency, string price, string itemID, string placement, string receipt)
    {
        Report("PurchaseSuccess", AnalyticsEvents.cv_purchase_success, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_currency), currency);
            m.Add(Key(AnalyticsProperties.pr_revenue), price);
            m.Add(Key(AnalyticsProperties.pr_content_id), itemID);
            m.Add(Key(AnalyticsProperties.pr_placement), placement);
            m.Add(Key(AnalyticsProperties.pr_receipt), receipt);
        }, null, testerGate: true);
        CheckPlacement("PurchaseSuccess", placement, asError: false);
    }

    /// <summary>
    /// The additional itemType argument selects this overload and adds pr_content_type; the event
    /// name is the same as in the shorter one, so backends see one kind of event with or without
    /// that key.
    /// </summary>
    public void PurchaseSuccess(string currency, string price, string itemID, string itemType, string placement, string receipt)
    {
        Report("PurchaseSuccess : " + itemID, AnalyticsEvents.cv_purchase_success, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_currency), currency);
            m.Add(Key(AnalyticsProperties.pr_revenue), price);
            m.Add(Key(AnalyticsProperties.pr_content_id), itemID);
            m.Add(Key(AnalyticsProperties.pr_content_type), itemType);
            m.Add(Key(AnalyticsProperties.pr_placement), placement);
            m.Add(Key(AnalyticsProperties.pr_receipt), receipt);
        }, null, testerGate: true);
        CheckPlacement("PurchaseSuccess", placement, asError: true);
    }

    /// <summary>
    /// The revenue is formatted inside the callback, so this happens once per backend that receives
    /// the event. The tester gate applies as it does for purchases.
    /// </summary>
    public void AdRevenue(string currency, double revenue, string network, string format, string placement) =>
        Report(string.Format(CultureInfo.CurrentCulture, "AnalyticsService : AdRevenue : network:{0} placement:{1} currency:{2} revenue:{3}", network, placement, currency, revenue),
            AnalyticsEvents.cv_ads_revenue, m =>
            {
                m.Add(Key(AnalyticsProperties.pr_currency), currency);
                // The device's number format on purpose: the cloud backend reads it back the same way.
                m.Add(Key(AnalyticsProperties.pr_revenue), PlainDecimal(revenue, CultureInfo.CurrentCulture));
                m.Add(Key(AnalyticsProperties.pr_ad_format), format);
                m.Add(Key(AnalyticsProperties.pr_ad_network), network);
                m.Add(Key(AnalyticsProperties.pr_placement), placement);
            }, null, testerGate: true);

    /// <summary>
    /// All the digits of the value's shortest round-trip form written out, never an exponent (0.0000125, not
    /// 1.25E-05), with the culture's decimal separator and minus sign and no grouping.
    /// </summary>
    internal static string PlainDecimal(double value, CultureInfo culture)
    {
        // Infinities and NaN have no digits to rearrange, so the culture's own text for them is
        // returned.
        if (!double.IsFinite(value))
            return value.ToString(culture);
        // The invariant culture guarantees '.' and '-' here, which the steps below search for. The
        // minus sign is taken off first so that positions count digits only.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        var negative = text.StartsWith('-');
        if (negative)
            text = text[1..];
        // Without an exponent the text is already plain and goes straight to the separator step.
        var e = text.IndexOf('E', StringComparison.Ordinal);
        if (e >= 0)
        {
            var exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var mantissa = text[..e];
            var point = mantissa.IndexOf('.', StringComparison.Ordinal);
            var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
            // Position is where the decimal point falls within the digits, counted from their
            // start. For 1.25E-05 the mantissa's point is at 1 and the exponent is -5, so the
            // digits are "125" and the position is -4.
            var position = (point < 0 ? mantissa.Length : point) + exponent;
            // Three cases. Position -4 with "125" puts four zeros after "0.", giving 0.0000125.
            // For 1.5E+20 the digits are "15" and the position is 21, so 19 zeros are appended.
            // For 1.2345678901234568E+15 the position is 16 of 17 digits, so the point goes before
            // the last one: 1234567890123456.8.
            text = position <= 0 ? "0." + new string('0', -position) + digits
                : position >= digits.Length ? digits + new string('0', position - digits.Length)
                : digits[..position] + "." + digits[position..];
        }
        var format = culture.NumberFormat;
        // At most one point is left by now, so the replacement touches the decimal separator
        // alone. With a comma culture the first example becomes 0,0000125.
        text = text.Replace(".", format.NumberDecimalSeparator, StringComparison.Ordinal);
        return negative ? format.NegativeSign + text : text;
    }

    public void RequestCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        RequestCheckout(id, AnalyticsNames.OfEnum(placement), customParameters);

    public void RequestCheckout(string id, string placement, Dictionary<string, object>? customParameters = null) =>
        Report("RequestCheckout", AnalyticsEvents.cv_request_checkout, m => IdAndPlacement(m, id, placement), customParameters);

    public void RequestSuccess(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        RequestSuccess(id, AnalyticsNames.OfEnum(placement), customParameters);

    public void RequestSuccess(string id, string placement, Dictionary<string, object>? customParameters = null) =>
        Report("RequestSuccess", AnalyticsEvents.cv_request_success, m => IdAndPlacement(m, id, placement), customParameters);

    public void ShareCheckout(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        ShareCheckout(id, AnalyticsNames.OfEnum(placement), customParameters);

    public void ShareCheckout(string id, string placement, Dictionary<string, object>? customParameters = null) =>
        Report("ShareCheckout", AnalyticsEvents.cv_share_checkout, m => IdAndPlacement(m, id, placement), customParameters);

    public void ShareSuccess(string id, PLACE placement, Dictionary<string, object>? customParameters = null) =>
        ShareSuccess(id, AnalyticsNames.OfEnum(placement), customParameters);

    public void ShareSuccess(string id, string placement, Dictionary<string, object>? customParameters = null) =>
        Report("ShareSuccess", AnalyticsEvents.cv_share_success, m => IdAndPlacement(m, id, placement), customParameters);

    public void SocialSignUp(Dictionary<string, object>? customParameters = null) =>
        Report("SocialSignUp", AnalyticsEvents.cv_social_signup, _ => { }, customParameters);

    /// <summary>
    /// Sends at once only when the service is loaded and nothing is waiting. An event that arrives
    /// while older ones are still queued joins the end, even after loading, because sending it
    /// directly would let it overtake them.
    /// </summary>
    public void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters)
    {
        if (IsLoaded && _eventQueue.Count == 0)
        {
            SendCustomEvent(eventKey, amount, parameters);
            return;
        }
        // Must be tested before the Enqueue below: the first waiting event starts the one draining
        // task, and later events find the queue filled and just join it. IsLoaded is false at this
        // point, since an empty queue with a loaded service has already returned above.
        if (_eventQueue.Count == 0)
        {
            LogDebug("Started waiting for the service to load to send the event in order.", false);
            SendWhenLoaded().Forget(this);
        }
        LogDebug("Added an event to the queue. Event: " + eventKey, false);
        _eventQueue.Enqueue(new EventData(eventKey, amount, parameters));
    }

    public bool IsTesterUser() => Platform.IsDevelopmentBuild || Platform.IsEditor;

    /// <summary>
    /// Without force the message is logged only in a development build or the editor.
    /// </summary>
    public void LogDebug(string newMessage, bool force)
    {
        if (force || IsTesterUser())
            Log.Info("AnalyticsService: " + newMessage, this);
    }

    // ---- operations of the class ----

    public void TutorialStep(string stepName, Dictionary<string, object>? customParameters = null)
    {
        // Whole seconds since the previous step, with the fraction cut off: 12.9 seconds are sent
        // as 12. The value is computed before Report so that all backends get the same one.
        var seconds = (int)(Time.Now - _lastTutorialStepTime).TotalSeconds;
        Report("TutorialStep", AnalyticsEvents.cv_tutorial_step, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_content_id), stepName);
            m.Add(Key(AnalyticsProperties.pr_amount), seconds);
        }, customParameters);
        // Restarts the interval after reporting, so the next step measures from here.
        _lastTutorialStepTime = Time.Now;
    }

    /// <summary>
    /// Setting a key again replaces its value for later events. It cannot override a parameter that
    /// the event itself sets, because MergeParameters adds only missing keys.
    /// </summary>
    public void SetGeneralParameterToAllEvents(string parameterKey, object parameterValue) =>
        _generalEventParameters[parameterKey] = parameterValue;

    /// <summary>Adds every key of the additional map that the target lacks; keys already there keep their value.</summary>
    public static void MergeParameters(OrderedDictionary<string, object?>? parameters, IReadOnlyDictionary<string, object?>? additionalParameters)
    {
        if (parameters is null || additionalParameters is null)
            return;
        foreach (var (key, value) in additionalParameters)
            parameters.TryAdd(key, value);
    }

    /// <summary>
    /// The same rule for the callers' Dictionary type; the general parameters, held in an
    /// OrderedDictionary, go to the overload above. A null map on either side means there is
    /// nothing to merge.
    /// </summary>
    public static void MergeParameters(OrderedDictionary<string, object?>? parameters, Dictionary<string, object>? additionalParameters)
    {
        if (parameters is null || additionalParameters is null)
            return;
        foreach (var (key, value) in additionalParameters)
            parameters.TryAdd(key, value);
    }

    public void CheckLoaded()
    {
        if (!IsLoaded)
            Log.Warning(NotLoadedWarning, this);
    }

    // ---- inner working ----

    private void Report(string debugLine, AnalyticsEvents analyticsEvent, Action<OrderedDictionary<string, object?>> fixedParameters,
        Dictionary<string, object>? customParameters, bool testerGate = false)
    {
        LogDebug(debugLine, false);
        // Only a warning: the report goes on and is not queued, so before loading it reaches just
        // the backends already registered.
        CheckLoaded();
        var skipUntrackedTesters = testerGate && IsTesterUser();
        var eventName = EventName(analyticsEvent);
        // Loops over a copy of the list, so a backend added while an event is being registered
        // cannot break the enumeration.
        foreach (var platform in _analyticsPlatforms.ToArray())
        {
            if (skipUntrackedTesters && !platform.CanTesterBeTracked())
                continue;
            // A new map per backend keeps one backend's changes to it away from the next. The
            // callback therefore runs once per backend and should do nothing but fill the map; its
            // Add calls throw on a repeated key, so its keys must differ.
            var map = new OrderedDictionary<string, object?>();
            fixedParameters(map);
            // The order sets the priority: fixed parameters, then general ones, then the caller's.
            // If the event sets pr_level to 5 and a general pr_level is 7, the backend gets 5.
            MergeParameters(map, _generalEventParameters);
            MergeParameters(map, customParameters);
            platform.RegisterEvent(eventName, map);
        }
    }

    private void Resource(string operation, AnalyticsEvents analyticsEvent, string currency, int amount, string itemID, string itemType,
        string placement, int userBalance, Dictionary<string, object>? customParameters)
    {
        // Read once before the fan-out, so all backends get the same level. Here it is sent as
        // text, as are both amounts, while the level events send a number.
        var level = LevelBalance().ToString(CultureInfo.InvariantCulture);
        Report(operation, analyticsEvent, m =>
        {
            m.Add(Key(AnalyticsProperties.pr_amount), amount.ToString(CultureInfo.InvariantCulture));
            m.Add(Key(AnalyticsProperties.pr_currency), currency);
            m.Add(Key(AnalyticsProperties.pr_content_id), itemID);
            m.Add(Key(AnalyticsProperties.pr_content_type), itemType);
            m.Add(Key(AnalyticsProperties.pr_placement), placement);
            m.Add(Key(AnalyticsProperties.pr_balance_amount), userBalance.ToString(CultureInfo.InvariantCulture));
            m.Add(Key(AnalyticsProperties.pr_level), level);
        }, customParameters);
        CheckPlacement(operation, placement, asError: true);
    }

    private void SendCustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters)
    {
        // One text of the amount for every backend's map, and the debug line only where it is logged.
        var amountText = amount.ToString(CultureInfo.InvariantCulture);
        if (IsTesterUser())
            LogDebug("CustomEvent " + eventKey + " " + amountText, false);
        // By index: registering an event adds no backend, so the list needs no copy.
        for (var i = 0; i < _analyticsPlatforms.Count; i++)
        {
            var map = new OrderedDictionary<string, object?> { [Key(AnalyticsProperties.pr_amount)] = amountText };
            // General parameters come first here too, and pr_amount is already in the map, so a
            // pr_amount among the caller's parameters is ignored.
            MergeParameters(map, _generalEventParameters);
            MergeParameters(map, parameters);
            _analyticsPlatforms[i].RegisterEvent(eventKey, map);
        }
    }

    /// <summary>
    /// Started by CustomEvent without being awaited. It waits until IsLoaded is true, then sends
    /// the events in the order they were queued, including those added during the draining.
    /// </summary>
    private async Task SendWhenLoaded()
    {
        await Frames.WaitUntil(() => IsLoaded);
        LogDebug("The service is loaded, start sending events from the queue.", false);
        while (_eventQueue.TryDequeue(out var next))
            SendCustomEvent(next.EventKey, next.Value, next.Parameters);
    }

    /// <summary>
    /// Runs after the event has been sent and never holds it back. It is a hint for developers:
    /// outside a development build or the editor it does nothing, and asError picks the log level.
    /// </summary>
    private void CheckPlacement(string operation, string? placement, bool asError)
    {
        if (!string.IsNullOrEmpty(placement) || !IsTesterUser())
            return;
        var message = "AnalyticsService: " + operation + " placement parameter must be not blank!";
        if (asError)
            Log.Error(message, this);
        else
            Log.Warning(message, this);
    }

    /// <summary>
    /// Returns -1 when there is no currency manager, so the level parameter is still present in the
    /// event.
    /// </summary>
    private static int LevelBalance() => ServiceLocator.Get<ICurrencyManager>()?.GetCurrency(CURRENCY.Level) ?? -1;

    /// <summary>
    /// The invariant culture gives a '.' separator on every device, unlike the revenue text of
    /// AdRevenue. A null product gives empty text.
    /// </summary>
    private static string PriceText(StoreProduct? product) => product?.LocalizedPrice.ToString(CultureInfo.InvariantCulture) ?? "";

    private static string NameOf(CURRENCY? currency) => currency is { } c ? AnalyticsNames.OfEnum(c) : "";

    /// <summary>
    /// Goes through the fixed name table, because pr_balance_amount and pr_social_type share one
    /// value and the enumeration's own text could give either name.
    /// </summary>
    private static string Key(AnalyticsProperties property) => AnalyticsNames.Of(property);

    private static string EventName(AnalyticsEvents analyticsEvent) => AnalyticsNames.Of(analyticsEvent);

    private static void Level(OrderedDictionary<string, object?> map, int level, string levelType)
    {
        map.Add(Key(AnalyticsProperties.pr_level), level);
        map.Add(Key(AnalyticsProperties.pr_level_type), levelType);
    }

    /// <summary>
    /// Builds on Level, so the level keys come first in the map and the score after them; a
    /// callback that uses this must not add those keys again.
    /// </summary>
    private static void LevelScore(OrderedDictionary<string, object?> map, int level, string levelType, int score)
    {
        Level(map, level, levelType);
        map.Add(Key(AnalyticsProperties.pr_level_score), score);
    }

    private static void IdAndPlacement(OrderedDictionary<string, object?> map, string id, string placement)
    {
        map.Add(Key(AnalyticsProperties.pr_content_id), id);
        map.Add(Key(AnalyticsProperties.pr_placement), placement);
    }
}
