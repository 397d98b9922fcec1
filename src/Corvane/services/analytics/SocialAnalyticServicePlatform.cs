/*
 * Passes game events to the social-network SDK, whose start is coordinated through SocialSdkUtils.
 * TryToInit runs Inited at once when the SDK is ready; otherwise WaitForSdk subscribes Inited to
 * SdkInitializedEvent and starts the SDK unless that has begun. Inited logs install and launch
 * where needed and reports the backend ready, and OnAppPause handles each return to the
 * foreground. TrackEvent sends events under their own keys and adds the SDK's standard event for a
 * few of them.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>
/// The backend of the social-network SDK's app events. When the SDK's own automatic app-event logging is on
/// (it must be set in the Android manifest too), the SDK tracks install, launch and purchases by itself.
/// </summary>
public class SocialAnalyticServicePlatform : AnalyticsServicePlatform
{
    /// <summary>
    /// Both the event's name and the preferences key that marks it as sent; changing the text would
    /// make existing installs report again.
    /// </summary>
    public const string APP_INSTALL = "fb_mobile_first_app_launch";
    public const string APP_LAUNCH = "fb_mobile_activate_app";

    public bool TrackAppLaunch = true;

    public bool TrackInstall = true;

    private IAnalyticsManager? _analyticsManager;

    // One pending wait for the SDK at a time, so a return to the foreground before it is ready adds no second drain.
    private bool _waitingForSdk;

    private static ISocialSdk Sdk => SocialSdk.Client;

    public override bool CanTesterBeTracked() => false;

    public override void TryToInit()
    {
        if (IsInited)
            return;
        try
        {
            _analyticsManager = ServiceLocator.Get<IAnalyticsManager>();
            if (Sdk.IsInitialized)
            {
                _analyticsManager?.LogDebug("SocialAnalyticServicePlatform: the social SDK is initialised already", true);
                Inited();
                return;
            }
            WaitForSdk();
        }
        catch (Exception e)
        {
            Log.Error("SocialAnalyticServicePlatform: init failed: " + e.Message, this);
        }
    }

    private void WaitForSdk()
    {
        // Subscribing comes before the start below, so a completion raised from inside Init is not
        // missed.
        if (!_waitingForSdk)
        {
            _waitingForSdk = true;
            SocialSdkUtils.SdkInitializedEvent += Inited;
        }
        // The flag is shared through SocialSdkUtils: once the start has been made, the
        // subscription is enough and a second Init is avoided.
        if (SocialSdkUtils.IsSdkInitializingStarted)
        {
            _analyticsManager?.LogDebug("SocialAnalyticServicePlatform: the social SDK's initialisation has started already", true);
            return;
        }
        _analyticsManager?.LogDebug("SocialAnalyticServicePlatform: starting the social SDK", true);
        SocialSdkUtils.IsSdkInitializingStarted = true;
        Sdk.Init(SocialSdkUtils.OnSdkInitialized);
    }

    private void Inited()
    {
        // Runs from the event or straight from TryToInit; dropping a pending subscription here
        // keeps a later event from logging the launch a second time.
        if (_waitingForSdk)
        {
            _waitingForSdk = false;
            SocialSdkUtils.SdkInitializedEvent -= Inited;
        }
        _analyticsManager?.LogDebug("SocialAnalyticServicePlatform: the social SDK is initialised", true);
        // With automatic logging on, the SDK reports install and launch itself, so sending them
        // here would count them twice.
        if (!Sdk.AutoLogAppEventsEnabled)
        {
            if (TrackInstall && !Preferences.HasKey(APP_INSTALL))
            {
                // Marked before it is logged, so a run that stops between the two does not send
                // the install again.
                Preferences.SetInt(APP_INSTALL, 1);
                Sdk.LogAppEvent(APP_INSTALL);
            }
            if (TrackAppLaunch)
                Sdk.LogAppEvent(APP_LAUNCH);
        }
        Sdk.ActivateApp();
        InitComplete();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
            return;
        if (Sdk.IsInitialized)
        {
            if (!Sdk.AutoLogAppEventsEnabled && TrackAppLaunch)
                Sdk.LogAppEvent(APP_LAUNCH);
            Sdk.ActivateApp();
            return;
        }
        // No launch is logged on this path, since Inited does that once the SDK is ready; repeated
        // returns keep a single subscription.
        WaitForSdk();
    }

    protected override void OnDestroyed()
    {
        // SdkInitializedEvent belongs to SocialSdkUtils, not to this object: left subscribed, it
        // would keep the object reachable and call Inited after its destruction.
        if (_waitingForSdk)
            SocialSdkUtils.SdkInitializedEvent -= Inited;
        _waitingForSdk = false;
    }

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        if (!Sdk.IsInitialized)
            return;
        try
        {
            var quantity = currentEvent.GetIntParameter(AnalyticsProperties.pr_amount);
            var key = currentEvent.EventKey;
            // A successful purchase gets no app event here, whatever AutoLogAppEventsEnabled says;
            // with it on, the SDK tracks purchases itself and a copy would count twice.
            if (key == EventName(AnalyticsEvents.cv_purchase_success))
                return;
            var parameters = new Dictionary<string, object>();
            foreach (var (k, v) in currentEvent.Parameters ?? [])
                parameters[k] = v!;
            Sdk.LogAppEvent(key, quantity, parameters);
            // The standard events come in addition to the one just sent: reaching level 12 goes
            // out under its own key and again as fb_mobile_level_achieved with fb_level 12.
            if (key == EventName(AnalyticsEvents.cv_tutorial_completed))
                Sdk.LogAppEvent("fb_mobile_tutorial_completion", currentEvent.pr_step);
            else if (key == EventName(AnalyticsEvents.cv_user_level))
                Sdk.LogAppEvent("fb_mobile_level_achieved", 0, new Dictionary<string, object> { ["fb_level"] = currentEvent.pr_level });
            else if (key == EventName(AnalyticsEvents.cv_achievement))
                Sdk.LogAppEvent("fb_mobile_achievement_unlocked", 0, new Dictionary<string, object> { ["fb_description"] = currentEvent.pr_content_id });
            else if (key == EventName(AnalyticsEvents.cv_purchase_checkout) && !Sdk.AutoLogAppEventsEnabled)
            {
                // Prices are written as invariant decimal text; reading them in the device's format would turn 0.99 into 99 on a comma device.
                var price = (float)decimal.Parse(currentEvent.pr_revenue, NumberStyles.Number, CultureInfo.InvariantCulture);
                Sdk.LogAppEvent("fb_mobile_initiated_checkout", price, new Dictionary<string, object>
                {
                    ["fb_currency"] = currentEvent.pr_currency,
                    ["fb_content_id"] = currentEvent.pr_content_id,
                });
            }
        }
        catch (Exception e)
        {
            _analyticsManager?.LogDebug("SocialAnalyticServicePlatform: exception while tracking: " + e.Message, false);
            throw;
        }
    }

    private static string EventName(AnalyticsEvents analyticsEvent) => AnalyticsNames.Of(analyticsEvent);
}
