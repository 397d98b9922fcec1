/*
 * Builds a running game host around one AdsService, so a test can drive ads and read back what was
 * recorded. The constructor binds the fakes, registers the adapter template and the service config
 * as resources, and only then starts the service and steps the host once. Restart swaps the
 * service object, while the host, fakes, user and config stay the same, so records from before a
 * restart remain readable after it.
 */
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Ads;

/// <summary>
/// A host with the ads service loaded over an adapter template, with analytics, currencies and user info
/// recorded; the same preferences survive <see cref="Restart"/>.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public const string TemplatePath = "AdsPlatforms/Test";

    public static readonly DateTime Noon = new(2027, 3, 20, 12, 0, 0, DateTimeKind.Local);

    public AdsWorld(AdsServiceConfig config, Action<SceneObject>? adapter = null, FakeUserInfo? user = null, HostOptions? options = null, bool withUserInfo = true)
    {
        Host = new GameHost(options);
        Host.Clock.SetWallClock(Noon);
        Config = config;
        User = user ?? new FakeUserInfo { SessionCount = 1 };
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        ServiceLocator.Bind<ICurrencyManager>(Currency);
        if (withUserInfo)
            ServiceLocator.Bind<IUserInfoService>(User);
        var template = new SceneObject("AdsPlatform", Templates.Holder);
        (adapter ?? (o => o.AddComponent<ScriptedAdsPlatform>()))(template);
        Resources.Register(TemplatePath, template);
        // A config that already lists stores is left as the test made it. An empty list gets one
        // GooglePlay entry pointing at the template, which changes the caller's own object.
        if (config.Stores.Count == 0)
            config.Stores.Add(new AdsServiceStoreConfig { Store = STORE.GooglePlay, AdsPlatformConfigTemplate = TemplatePath });
        Resources.Register("ServiceConfigs/AdsService", config);
        Ads = Start();
    }

    public GameHost Host { get; }

    public AdsServiceConfig Config { get; }

    public FakeUserInfo User { get; }

    public FakeAnalyticsManager Analytics { get; } = new();

    public FakeCurrencyManager Currency { get; } = new();

    public AdsService Ads { get; private set; }

    /// <summary>
    /// Looked up on every read, so after Restart it gives the new service's adapter rather than a
    /// destroyed one. It needs an adapter callback that adds a ScriptedAdsPlatform.
    /// </summary>
    public ScriptedAdsPlatform Platform => Ads.SceneObject.GetComponentInChildren<ScriptedAdsPlatform>()!;

    public List<string> AdEvents => [.. Analytics.Events.Where(e => e.StartsWith("cv_ads_", StringComparison.Ordinal))];

    private AdsService Start()
    {
        var ads = new SceneObject("AdsService").AddComponent<AdsService>();
        Host.Step();
        return ads;
    }

    /// <summary>A new launch: a fresh service on the same preferences and clocks.</summary>
    public void Restart()
    {
        EngineObject.Destroy(Ads.SceneObject);
        // This step gives the old service's destruction a frame to run before its successor
        // starts.
        Host.Step();
        Ads = Start();
    }

    public static AdsServiceConfig Interstitials(params AdsPlaceInterstitialModel[] places) => new() { _adsPlacesInterstitial = [.. places] };

    public static AdsPlaceInterstitialModel Inter(PLACE place, int clicks = 0, int firstSession = 0, float interval = 0, bool enabled = true) =>
        new() { Name = place.ToString(), ClicksNeedToShow = clicks, ClicksNeedToShowFirstSession = firstSession, IntervalSeconds = interval, Enabled = enabled };

    public static AdsPlaceRewardedModel Rewarded(PLACE place, int minutes = 0, bool enabled = true, params CurrencyReward[] rewards) =>
        new() { Name = place.ToString(), MinutesInterval = minutes, Enabled = enabled, RewardCurrency = [.. rewards] };

    public void Dispose() => Host.Dispose();
}
