/*
 * Forwards queued analytics events to the attribution SDK, translating a few known event keys into
 * the SDK's own event names and sending the rest under their own key. TryToInit checks the
 * settings, then repeats through RetryLater until a user id exists; InitComplete then starts the
 * base class's delivery, which calls TrackEvent for one event at a time. Successful purchases take
 * another path: ValidateReceipt hands the receipt to the SDK, and the outcome comes back through
 * the DidFinishValidateReceipt callbacks. Events registered before initialisation wait in the base
 * queue.
 */
using System.Collections;
using System.Globalization;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Analytics;

/// <summary>
/// The backend of the mobile attribution SDK. It starts once the data-lake SDK has a user id, which becomes
/// the attribution SDK's customer id, so the data-lake backend is listed before this one.
/// </summary>
public class AttributionAnalyticServicePlatform : AnalyticsServicePlatform, IAttributionConversionListener, IAttributionValidationReceiver
{
    /// <summary>
    /// Seconds between two attempts to find the user id.
    /// </summary>
    public const float RetryInterval = 1f;

    /// <summary>The attribution SDK's developer key; a setting, never logged.</summary>
    public string AttributionDevKey = "";

    /// <summary>App id for a desktop store; the Android build only reports it in a debug line.</summary>
    public string UwpAppID = "";

    /// <summary>The Android store's licence public key (store console, services and APIs page), used to validate receipts.</summary>
    public string GooglePublicKey = "";

    /// <summary>Numeric store id of the iPhone app; required on the iPhone only.</summary>
    public string IosAppNumberID = "";

    /// <summary>
    /// Null until the first TryToInit has fetched it, hence the null-conditional calls; each
    /// further attempt fetches it again.
    /// </summary>
    private IAnalyticsManager? _analyticsManager;

    private static IAttributionSdk Sdk => Engine.Attribution.Client;

    /// <summary>
    /// False keeps testers' money events away from this backend, but TrackEvent does not check it:
    /// whoever registers the events has to ask.
    /// </summary>
    public override bool CanTesterBeTracked() => false;

    /// <summary>
    /// The result is ignored here: this early call serves to log missing settings as soon as the
    /// component is created, while TryToInit validates again and acts on the answer.
    /// </summary>
    protected override void OnCreated() => ValidateSettings();

    /// <summary>
    /// Ends in one of three ways: initialised, another attempt scheduled because the user id is
    /// still missing, or stopped after a logged error. Invalid settings and exceptions schedule no
    /// retry, so IsInited stays false and accepted events remain queued until someone calls this
    /// again.
    /// </summary>
    public override void TryToInit()
    {
        if (IsInited)
            return;
        try
        {
            _analyticsManager = ServiceLocator.Get<IAnalyticsManager>();
            _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: init started, uwp app id " + UwpAppID, false);
            if (!ValidateSettings())
            {
                Log.Error("AttributionAnalyticServicePlatform: settings validation failed, the attribution SDK will not start", this);
                return;
            }
            Sdk.SetIsDebug(true);
            // A missing data-lake instance gives null and is treated like an empty id: both lead
            // to the retry below.
            var userId = CDL.Instance?.UserID;
            if (!string.IsNullOrEmpty(userId))
            {
                // The order matters: the customer id is set before the SDK is initialised and
                // started, so it is known from the first launch data on. InitComplete comes last
                // because it releases the queue, and TrackEvent needs a started SDK.
                setCustomerUserID(userId);
                Sdk.InitSdk(AttributionDevKey, Application.Identifier, this);
                Sdk.StartSdk();
                InitComplete();
                _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: init completed for " + Application.Identifier
                    + ", tester " + (_analyticsManager?.IsTesterUser() ?? false), true);
                return;
            }
            _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: can't start the attribution SDK, the data-lake user id is empty", true);
            StartRoutine(RetryLater());
        }
        catch (Exception e)
        {
            Log.Error("AttributionAnalyticServicePlatform: init failed: " + e.Message, this);
        }
    }

    /// <summary>
    /// Waits once and ends; if the id is still empty, TryToInit starts a fresh routine, so the
    /// attempts form a chain and not a loop. Should another call have initialised the backend
    /// meanwhile, the IsInited check ends the chain.
    /// </summary>
    private IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RetryInterval);
        TryToInit();
    }

    /// <summary>
    /// Goes through all checks without returning early, so one run logs every missing setting. The
    /// store key is required on whatever platform the game runs, the iPhone id on the iPhone alone.
    /// </summary>
    private bool ValidateSettings()
    {
        var valid = true;
        if (string.IsNullOrEmpty(AttributionDevKey))
        {
            Log.Error("AttributionAnalyticServicePlatform: AttributionDevKey is empty", this);
            valid = false;
        }
        if (Engine.Platform.Current == RuntimePlatform.IPhonePlayer && string.IsNullOrEmpty(IosAppNumberID))
        {
            Log.Error("AttributionAnalyticServicePlatform: IosAppNumberID is empty, it is required on the iPhone", this);
            valid = false;
        }
        if (string.IsNullOrEmpty(GooglePublicKey))
        {
            Log.Error("AttributionAnalyticServicePlatform: GooglePublicKey is empty, find it in the store console under Monetization setup (https://support.google.com/googleplay/android-developer/answer/186113)", this);
            valid = false;
        }
        return valid;
    }

    /// <summary>
    /// Picks the SDK call by event key. The named branches build their own small parameter set; the
    /// final branch sends the full parameters as text.
    /// </summary>
    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        try
        {
            var map = currentEvent.Parameters ?? [];
            // Written into the event's parameters before they are turned into text, so events of
            // the final branch carry the quantity as well.
            map["af_quantity"] = currentEvent.GetIntParameter(AnalyticsProperties.pr_amount);
            // Gives the revenue a decimal point whatever the device's number format: "4,99"
            // becomes "4.99". The key check avoids adding a revenue to events that have none.
            var revenueKey = AnalyticsNames.Of(AnalyticsProperties.pr_revenue);
            if (map.ContainsKey(revenueKey))
                map[revenueKey] = currentEvent.pr_revenue.Replace(",", ".", StringComparison.Ordinal);
            // Used by the final branch only, but built after the two changes above so that it
            // includes them.
            var texts = new OrderedDictionary<string, string>();
            foreach (var (key, value) in map)
                texts[key] = AnalyticsEvent.TextOf(value);

            var key0 = currentEvent.EventKey;
            if (key0 == EventName(AnalyticsEvents.cv_tutorial_completed))
                Sdk.SendEvent("af_tutorial_completion", Values(("af_success", "true")));
            else if (key0 == EventName(AnalyticsEvents.cv_user_level))
                Sdk.SendEvent("af_level_achieved", Values(("af_level", currentEvent.pr_level.ToString(CultureInfo.InvariantCulture))));
            else if (key0 == EventName(AnalyticsEvents.cv_achievement))
                Sdk.SendEvent("af_achievement_unlocked", Values(("af_content_id", currentEvent.pr_content_id)));
            else if (key0 == EventName(AnalyticsEvents.cv_social_signup))
                Sdk.SendEvent("af_login", Values());
            else if (key0 == EventName(AnalyticsEvents.cv_purchase_checkout))
            {
                _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: purchase " + currentEvent.pr_content_id + " " + key0, true);
                Sdk.SendEvent("af_initiated_checkout", Values(
                    ("af_content_id", currentEvent.pr_content_id), ("af_price", currentEvent.pr_revenue), ("af_currency", currentEvent.pr_currency)));
                _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: checkout sent", true);
            }
            else if (key0 == EventName(AnalyticsEvents.cv_purchase_success))
            {
                // No SDK event is sent from this branch: validation and the sending of the
                // purchase are one SDK call.
                _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: purchase " + currentEvent.pr_content_id + " " + key0, true);
                ValidateReceipt(currentEvent);
            }
            else
                Sdk.SendEvent(key0, texts);
            // Reached once the SDK call has returned; for a purchase the validation result may
            // still be outstanding.
            _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: tracked " + key0, true);
        }
        catch (Exception e)
        {
            Log.Error("AttributionAnalyticServicePlatform: exception while tracking: " + e.Message, this);
            // Rethrown so that the delivery routine sees the failure too; it logs it and goes on
            // with the next event. The failed event has already left the queue and is not sent
            // again.
            throw;
        }
    }

    /// <summary>
    /// Needs a store receipt whose payload holds "signature" and "json" as strings. If any of them
    /// is missing, the null or type error is thrown here and ends in TrackEvent's catch, with
    /// nothing handed to the SDK.
    /// </summary>
    private void ValidateReceipt(AnalyticsEvent purchase)
    {
        var price = purchase.pr_revenue;
        _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: validate " + purchase.pr_currency + " " + price + " " + purchase.pr_content_id, false);
        var inner = StoreReceipt.Payload(purchase.pr_receipt)!;
        var signature = inner["signature"]!.GetValue<string>();
        var data = inner["json"]!.GetValue<string>();
        // Passing this object makes it the receiver of the validation result.
        Sdk.ValidateAndSendInAppPurchase(GooglePublicKey, signature, data, price, purchase.pr_currency, null, this);
    }

    /// <summary>Gives the attribution SDK the player's id.</summary>
    public virtual void setCustomerUserID(string userID)
    {
        Sdk.SetCustomerUserId(userID);
        _analyticsManager?.LogDebug("AttributionAnalyticServicePlatform: customer user id " + userID, true);
    }

    /// <summary>
    /// The four conversion and app-open callbacks pass their text to the SDK's log and change no
    /// state here.
    /// </summary>
    public void OnConversionDataSuccess(string conversionData) => Sdk.AfLog("onConversionDataSuccess", conversionData);

    public void OnConversionDataFail(string error) => Sdk.AfLog("onConversionDataFail", error);

    public void OnAppOpenAttribution(string attributionData) => Sdk.AfLog("onAppOpenAttribution", attributionData);

    public void OnAppOpenAttributionFailure(string error) => Sdk.AfLog("onAppOpenAttributionFailure", error);

    /// <summary>
    /// Answers the request made in ValidateReceipt; the purchase event is long out of the queue, so
    /// neither outcome affects delivery.
    /// </summary>
    public void DidFinishValidateReceipt(string result)
    {
        Sdk.AfLog("didFinishValidateReceipt", result);
        Log.Info("AttributionAnalyticServicePlatform: receipt validated: " + result, this);
    }

    public void DidFinishValidateReceiptWithError(string error)
    {
        Sdk.AfLog("didFinishValidateReceiptWithError", error);
        Log.Error("AttributionAnalyticServicePlatform: receipt validation failed: " + error, this);
    }

    private static string EventName(AnalyticsEvents analyticsEvent) => AnalyticsNames.Of(analyticsEvent);

    /// <summary>
    /// Builds the SDK's parameter map in argument order. Without arguments it is empty, as for the
    /// login event; a repeated key keeps the last value.
    /// </summary>
    private static OrderedDictionary<string, string> Values(params (string Key, string Value)[] values)
    {
        var map = new OrderedDictionary<string, string>();
        foreach (var (key, value) in values)
            map[key] = value;
        return map;
    }
}
