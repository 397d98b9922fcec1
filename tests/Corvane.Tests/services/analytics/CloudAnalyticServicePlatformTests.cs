/*
 * Checks what CloudAnalyticServicePlatform passes to a recording SDK client: events held back
 * until the SDK is available, the session events around them, and ad revenue turned into cents.
 * Setting CloudSdkDependencies.Status to 0 and stepping the host lets initialisation finish.
 * Events given to RegisterEvent or to the service are sent on later frames, so the tests step time
 * before they read the client. Two tests change the current culture, because revenue travels
 * between service and backend as text.
 */
using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.RemoteConfig;

namespace Corvane.Tests.Services.Analytics;

public class CloudAnalyticServicePlatformTests
{
    /// <summary>
    /// Looked up at each use, so it follows whichever client is installed at that moment.
    /// </summary>
    private static RecordingCloudAnalytics Sdk => (RecordingCloudAnalytics)CloudAnalytics.Client;

    private static CloudAnalyticServicePlatform Backend() => new SceneObject("Cloud").AddComponent<CloudAnalyticServicePlatform>();

    [Fact]
    public void ItInitialisesOnceTheCloudSdkIsAvailableAndEventsWaitUntilThen()
    {
        using var host = new GameHost();
        var backend = Backend();
        backend.TryToInit();
        backend.RegisterEvent("cv_btn_click", new OrderedDictionary<string, object?> { ["pr_amount"] = "5", ["pr_placement"] = "Lobby" });
        // Three seconds without the SDK must neither initialise the backend nor lose the event.
        host.StepSeconds(3);
        Assert.False(backend.IsInited);
        Assert.Empty(Sdk.Events);

        CloudSdkDependencies.Status = 0;
        host.Step();
        // The pause and resume account for the closing app_open in the expected list.
        host.Pause(true);
        host.Pause(false);

        Assert.True(backend.IsInited);
        Assert.True(Sdk.AnalyticsCollectionEnabled && Sdk.CrashCollectionEnabled);
        Assert.Equal(TimeSpan.FromMinutes(3), Sdk.SessionTimeout);
        // The waiting event goes out ahead of the session events and gains a value copied from
        // pr_amount.
        Assert.Equal(["cv_btn_click pr_amount=5 pr_placement=Lobby value=5", "app_open", "login", "app_open"], Sdk.Events.Select(e => e.ToString()));
        // Even the added value stays text here, unlike the ad impression, whose value is a double.
        Assert.All(Sdk.Events[0].Parameters, p => Assert.IsType<string>(p.Value));
    }

    /// <summary>
    /// Revenue is read in the current culture and multiplied by 100, so "1,1" under de-DE gives
    /// 110. Fractions of a cent are kept, and text that is no number gives 0.
    /// </summary>
    public static TheoryData<string, string, double> AdRevenueCases => new()
    {
        // culture, revenue as the service wrote it, value sent
        { "en-US", "0.5", 50 },
        { "de-DE", "0,5", 50 },
        { "en-US", "0.15", 15 },
        { "de-DE", "1,1", 110 },
        { "en-US", "0.0123456", 1.23456 },
        { "en-US", "0", 0 },
        { "en-US", "not a number", 0 },
    };

    [Theory]
    [MemberData(nameof(AdRevenueCases))]
    public void AnAdRevenueEventBecomesAnAdImpressionInCents(string culture, string revenue, double value)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var host = new GameHost();
            CloudSdkDependencies.Status = 0;
            var backend = Backend();
            backend.TryToInit();
            host.Step();

            backend.RegisterEvent("cv_ads_revenue", new OrderedDictionary<string, object?>
            {
                ["pr_currency"] = "USD",
                ["pr_revenue"] = revenue,
                ["pr_ad_format"] = "banner",
                ["pr_ad_network"] = "Net",
                ["pr_placement"] = "Lobby",
            });
            // Gives the queued event time to be sent.
            host.StepSeconds(1.1f);

            var impression = Sdk.Events.Last();
            Assert.Equal("ad_impression", impression.Name);
            Assert.Equal(["ad_platform", "ad_platform", "ad_unit_name", "ad_format", "currency", "value"], impression.Parameters.Select(p => p.Name));
            // Boxed doubles are compared exactly, without tolerance: plain double arithmetic makes
            // 1.1 * 100 into 110.00000000000001, which would fail the case that expects 110.
            Assert.Equal(new object[] { "ironSource", "Net", "Lobby", "banner", "USD", value }, impression.Parameters.Select(p => p.Value));
        }
        finally
        {
            // Restored even when an assertion fails, so the culture does not leak into later
            // tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheServicesAdRevenueReachesTheSdkInCentsWhateverTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // French writes 1.25 with a comma, so the service and the backend must agree on the
        // format.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            using var host = new GameHost();
            CloudSdkDependencies.Status = 0;
            var template = new SceneObject("Cloud", Templates.Holder);
            template.AddComponent<CloudAnalyticServicePlatform>();
            Resources.Register("Analytics/Cloud", template);
            AnalyticsTestKit.Configure(AnalyticsTestKit.Store("Analytics/Cloud"));
            var service = AnalyticsTestKit.Create();
            service.Load();
            host.Step();

            service.AdRevenue("USD", 1.25, "Net", "rewarded", "Shop");
            host.StepSeconds(1.1f);

            // Index 5 is the value, the last parameter of the impression; 1.25 becomes 125 cents.
            Assert.Equal(125.0, (double)Sdk.Events.Last().Parameters[5].Value, 6);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
