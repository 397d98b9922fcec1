/*
 * Sends queued analytics events to the cloud analytics SDK, with ad revenue reshaped into the
 * SDK's ad-impression event. TryToInit starts a routine that waits for the SDK's dependencies and
 * then runs Init, which configures the SDK and calls InitComplete to start the base class's
 * delivery. From then on the base class hands TrackEvent one event at a time, while OnAppPause
 * reports returns to the app directly, past the queue and its mask.
 */
using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.RemoteConfig;

namespace Corvane.Analytics;

/// <summary>
/// The backend of the cloud analytics and crash-reporting SDK. It initialises once the cloud SDK's
/// dependencies are available and sends every parameter as text.
/// </summary>
public class CloudAnalyticServicePlatform : AnalyticsServicePlatform
{
    /// <summary>The ad-impression event's first ad-platform value.</summary>
    public const string AdMediationPlatform = "ironSource";

    /// <summary>
    /// In milliseconds: the default of 180000 is three minutes.
    /// </summary>
    [Serialized]
    internal int _sessionTimeoutDurationMS = 180000;

    private IAnalyticsManager? _analyticsManager;

    private static ICloudAnalytics Sdk => CloudAnalytics.Client;

    public override bool CanTesterBeTracked() => false;

    public override void TryToInit()
    {
        if (IsInited)
            return;
        StartRoutine(InitWhenAvailable());
    }

    /// <summary>
    /// Checks the status again and again without a time limit; until it is 0, Init does not run and
    /// accepted events stay queued.
    /// </summary>
    private IEnumerator InitWhenAvailable()
    {
        yield return Wait.Until(() => CloudSdkDependencies.Status == 0);
        Init();
    }

    private void Init()
    {
        _analyticsManager = ServiceLocator.Get<IAnalyticsManager>();
        _analyticsManager?.LogDebug("CloudAnalyticServicePlatform: init started", true);
        try
        {
            Sdk.SetAnalyticsCollectionEnabled(true);
            Sdk.SetCrashCollectionEnabled(true);
            Sdk.SetSessionTimeoutDuration(TimeSpan.FromMilliseconds(_sessionTimeoutDurationMS));
            // Comes after the SDK settings, so they hold for the first queued event, which
            // delivery sends at once, ahead of the two events below. An exception before this call
            // leaves the backend uninitialised; one after it is logged while delivery keeps
            // running.
            InitComplete();
            Sdk.LogEvent(CloudAnalyticsNames.EventAppOpen);
            Sdk.LogEvent(CloudAnalyticsNames.EventLogin);
            _analyticsManager?.LogDebug("CloudAnalyticServicePlatform: init completed", true);
        }
        catch (Exception e)
        {
            Log.Error("CloudAnalyticServicePlatform: init failed: " + e.Message, this);
        }
    }

    protected override void OnAppPause(bool paused)
    {
        // Resuming before initialisation sends nothing, as Init reports the app opening itself.
        if (!paused && IsInited)
            Sdk.LogEvent(CloudAnalyticsNames.EventAppOpen);
    }

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        try
        {
            var quantity = currentEvent.GetIntParameter(AnalyticsProperties.pr_amount);
            var map = currentEvent.Parameters ?? [];
            // Stored in the map before the array is sized, so it is sent with the rest: two
            // parameters give three entries, or two if this key was already among them, since its
            // value is then replaced.
            map[CloudAnalyticsNames.ParameterValue] = quantity;
            if (currentEvent.EventKey == AnalyticsNames.Of(AnalyticsEvents.cv_ads_revenue))
            {
                // Ad revenue leaves here with its own parameter set; the map built above is not
                // sent.
                LogAdImpression(currentEvent);
                return;
            }
            var parameters = new CloudAnalyticsParameter[map.Count];
            for (var i = 0; i < parameters.Length; i++)
            {
                var (key, value) = map.GetAt(i);
                parameters[i] = new CloudAnalyticsParameter(key, AnalyticsEvent.TextOf(value));
            }
            Sdk.LogEvent(currentEvent.EventKey, parameters);
        }
        catch (Exception e)
        {
            Log.Error("CloudAnalyticServicePlatform: TrackEvent exception: " + e.Message, this);
            // Rethrown for the delivery routine, which logs it and continues with the next event;
            // this one is not queued again.
            throw;
        }
    }

    /// <summary>
    /// Reports one ad impression with its revenue in hundredths of the currency unit. Text that
    /// can't be parsed counts as 0, and the event is still sent.
    /// </summary>
    private static void LogAdImpression(AnalyticsEvent adEvent)
    {
        // The revenue was written in the device's number format, so it is read back the same way; in decimal, so
        // that 0.15 becomes 15 and not 15.000000000000002.
        if (!decimal.TryParse(adEvent.pr_revenue, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var revenue))
            revenue = 0;
        // For example, 0.0123 becomes 1.23; zero and negative amounts pass unchanged.
        if (revenue > 0)
            revenue *= 100;
        // Converted after the multiplication, so the scaling itself stays in decimal.
        var value = (double)revenue;
        Sdk.LogEvent(CloudAnalyticsNames.EventAdImpression,
            new CloudAnalyticsParameter(CloudAnalyticsNames.ParameterAdPlatform, AdMediationPlatform),
            new CloudAnalyticsParameter(CloudAnalyticsNames.ParameterAdPlatform, adEvent.pr_ad_network),
            new CloudAnalyticsParameter(CloudAnalyticsNames.ParameterAdUnitName, adEvent.pr_placement),
            new CloudAnalyticsParameter(CloudAnalyticsNames.ParameterAdFormat, adEvent.pr_ad_format),
            new CloudAnalyticsParameter(CloudAnalyticsNames.ParameterCurrency, adEvent.pr_currency),
            new CloudAnalyticsParameter(CloudAnalyticsNames.ParameterValue, value));
    }
}
