/*
 * Checks the adapter between the ads service's platform interface and the mediation SDK, with a
 * scripted SDK in place of a network. Rig installs the services, adds the adapter, records its
 * events with their real time and calls Init; a test then raises SDK callbacks by hand, steps the
 * host and compares events and SDK calls. Queued callbacks come through about 0.2 s later, hence
 * the many times of 0.22, while events raised by a show request itself carry 0.00.
 */
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Ads;

public class AdsPlatformMediationTests
{
    private const string Key = "k0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_0123456789abcdefghijk";

    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly ScriptedMediationSdk Sdk = new();
        public readonly FakeAnalyticsManager Analytics = new();
        public readonly AdsPlatformMediation Adapter;
        public readonly List<string> Events = [];

        public Rig(bool analytics = true, string key = Key, string banner = "ban", Action? beforeInit = null)
        {
            AdMediation.Client = Sdk;
            if (analytics)
                ServiceLocator.Bind<IAnalyticsManager>(Analytics);
            beforeInit?.Invoke();
            Adapter = new SceneObject("Mediation").AddComponent<AdsPlatformMediation>(p =>
            {
                p.SDKKey = key;
                p._interstitialUnitID = "int";
                p._rewardedUnitID = "rew";
                p._bannerUnitID = banner;
            });
            // Subscribes by name before Init, so that events raised during Init are recorded too;
            // a misspelt name gives a null event and fails at once. An entry reads like
            // "RewardReady 0.43", and the invariant culture keeps the decimal point on every
            // machine.
            foreach (var name in new[] { "RectChanged", "RewardReady", "RewardStarted", "RewardCompleted", "RewardErrorShowed", "RewardCanceled", "InterstitialReady", "InterstitialShowed", "InterstitialClosed" })
            {
                var e = typeof(IAdsPlatform).GetEvent(name)!;
                e.AddEventHandler(Adapter, new Action(() => Events.Add(name + " " + Host.Clock.RealTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
            }
            Adapter.Init(true, true, true, true);
        }

        public void Ready()
        {
            // Initialisation alone makes no ad available in the scripted SDK: a show finds one
            // only after its format is added to this set.
            Sdk.RaiseInitialized();
            Sdk.Ready.UnionWith([AdFormat.Interstitial, AdFormat.Rewarded]);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The wait starts with the first callback in an empty queue. A close after 0.1 s joins the
    /// reward already waiting and both leave at 0.22 s; a close after 0.3 s starts a new wait and
    /// leaves at 0.3 + 0.22 = 0.52 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "RewardCompleted 0.22|RectChanged 0.22|RewardCanceled 0.22|RectChanged 0.22")]
    [InlineData(0.3f, "RewardCompleted 0.22|RectChanged 0.22|RewardCanceled 0.52|RectChanged 0.52")]
    public void TheSdksCallbacksArriveInBatchesInTheSdksOrder(float gap, string expected)
    {
        using var r = new Rig();
        r.Ready();
        r.Sdk.RaiseReward("rew");
        // Callbacks must come through while the game is frozen, so the queue has to run on
        // unscaled time.
        Time.TimeScale = 0;
        r.Host.StepSeconds(gap, 1f / 60f);
        r.Sdk.RaiseHidden(AdFormat.Rewarded, "rew");
        r.Host.StepSeconds(1);

        Assert.Equal(expected, string.Join("|", r.Events));
        Assert.Contains("Load Rewarded rew", r.Sdk.Calls);
    }

    [Fact]
    public void ACallbackThatArrivesWhileABatchRunsJoinsTheNextBatch()
    {
        using var r = new Rig();
        r.Ready();
        // This handler runs inside the batch at 0.22 s. RewardReady comes after that batch's
        // RectChanged and only at 0.43 s, so the new callback waited a turn of its own.
        r.Adapter.RewardCompleted += () => r.Sdk.RaiseLoaded(AdFormat.Rewarded, "rew");
        r.Sdk.RaiseReward("rew");

        r.Host.StepSeconds(1);

        Assert.Equal(["RewardCompleted 0.22", "RectChanged 0.22", "RewardReady 0.43"], r.Events);
    }

    [Fact]
    public void AFailedLoadTriesAgainAfterThreeSecondsOfGameTime()
    {
        using var r = new Rig();
        r.Ready();
        r.Sdk.Calls.Clear();
        r.Sdk.RaiseLoadFailed(AdFormat.Interstitial, "int");

        // Ten frozen seconds must not count towards the retry. Once time runs again nothing is
        // requested by 2.9 s, and one load is by 3.1 s.
        Time.TimeScale = 0;
        r.Host.StepSeconds(10);
        Assert.Empty(r.Sdk.Calls);
        Time.TimeScale = 1;
        r.Host.StepSeconds(2.9f);
        Assert.Empty(r.Sdk.Calls);
        r.Host.StepSeconds(0.2f);
        Assert.Equal(["Load Interstitial int"], r.Sdk.Calls);
    }

    [Fact]
    public void AnInterstitialThatFailsToDisplayClosesWithTheNextBatchAndLoadsAgain()
    {
        using var r = new Rig();
        r.Ready();
        r.Sdk.Calls.Clear();

        // The show request itself raises InterstitialShowed, before the SDK answers. The display
        // failure then takes the place of a close, which frees the caller and loads a new ad.
        r.Adapter.ShowInterstitial(PLACE.Lobby);
        r.Sdk.RaiseDisplayFailed(AdFormat.Interstitial, "int");
        r.Host.StepSeconds(0.5f);

        Assert.Equal(["InterstitialShowed 0.00", "InterstitialClosed 0.22"], r.Events);
        Assert.Equal(["Show Interstitial int Lobby", "Load Interstitial int"], r.Sdk.Calls);
    }

    [Fact]
    public void ShowsWithNothingLoadedCloseTheInterstitialAtOnceAndLeaveTheRewardedSilent()
    {
        using var r = new Rig();
        r.Sdk.RaiseInitialized();

        // This close skips the queue, since no SDK callback is involved. The rewarded request
        // raises no event, so its caller learns nothing from the adapter.
        r.Adapter.ShowInterstitial(PLACE.Lobby);
        r.Adapter.ShowRewarded(PLACE.BoosterHint);
        r.Host.StepSeconds(1);

        Assert.Equal(["InterstitialClosed 0.00"], r.Events);
        Assert.DoesNotContain(r.Sdk.Calls, c => c.StartsWith("Show ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(320f, false, true, 140)]
    [InlineData(240f, true, true, 157)]
    [InlineData(320f, false, false, 0)]
    public void TheBannerKeepsItsHeightFreeAtTheBottomOnlyWhileShown(float dpi, bool tablet, bool keepShown, int bottom)
    {
        using var r = new Rig();
        r.Host.Screen.Dpi = dpi;
        r.Sdk.Tablet = tablet;
        r.Sdk.RaiseInitialized();

        // The banner is asked for at the top, yet its room is counted at the bottom. Hiding it
        // gives the room back.
        r.Adapter.ShowBanner(BANNER_TYPE.SMART, BANNER_POS.TOP, PLACE.Lobby);
        if (!keepShown)
            r.Adapter.HideBanners();

        Assert.Equal(new Dictionary<BANNER_POS, int> { [BANNER_POS.TOP] = 0, [BANNER_POS.BOTTOM] = bottom }, r.Adapter.GetBannerOffset());
        Assert.Contains("BannerPlacement Lobby", r.Sdk.Calls);
        Assert.Contains("BannerColor " + new Color(0, 0, 0), r.Sdk.Calls);
    }

    public enum Consent
    {
        Accepted,
        NotAccepted,
        NoService,
    }

    /// <summary>
    /// Null means that the SDK was told nothing, which differs from being told of a refusal. Key,
    /// user id and initialisation go ahead in all three cases.
    /// </summary>
    [Theory]
    [InlineData(Consent.Accepted, true)]
    [InlineData(Consent.NotAccepted, null)]
    [InlineData(Consent.NoService, null)]
    public void TheSdkIsToldOfConsentOnlyWhenThePlayerAccepted(Consent consent, bool? told)
    {
        using var r = new Rig(beforeInit: () =>
        {
            if (consent == Consent.NoService)
                return;
            Resources.Register("ServiceConfigs/GDPRService", new GDPRServiceConfig { versionTos = 1 });
            if (consent == Consent.Accepted)
                Preferences.SetInt(GDPRService.VERSION_TOS, 1);
            var service = new SceneObject("GDPRService").AddComponent<GDPRService>();
            ServiceLocator.Bind(service);
            if (consent == Consent.Accepted)
                service.Load();
        });

        Assert.Equal(told, r.Sdk.HasUserConsent);
        Assert.Equal(Key, r.Sdk.SdkKey);
        Assert.Equal(DeviceInfo.UniqueIdentifier, r.Sdk.UserId);
        Assert.Equal(1, r.Sdk.Initializations);
        Assert.Equal(consent == Consent.NoService, r.Host.Logs.ContainsStart("AdsPlatformMediation: no consent service", LogLevel.Warning));
    }

    [Fact]
    public void AnEmptyKeyLeavesTheSdkUninitialisedAndNothingReady()
    {
        using var r = new Rig(key: "");
        r.Sdk.Ready.Add(AdFormat.Rewarded);

        // Init stops before the key reaches the SDK, so SdkKey is still null, not empty.
        Assert.Equal(0, r.Sdk.Initializations);
        Assert.Null(r.Sdk.SdkKey);
        Assert.False(r.Adapter.isInitialized());
        Assert.True(r.Host.Logs.ContainsStart("AdsPlatformMediation: the SDK key must be set up", LogLevel.Error));
    }

    /// <summary>
    /// A zero amount is dropped without a warning; the warning belongs to a missing analytics
    /// service.
    /// </summary>
    [Theory]
    [InlineData(true, 0.02, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 0.02, false)]
    public void PaidRevenueGoesToAnalyticsWhenThereIsSome(bool analytics, double revenue, bool reported)
    {
        using var r = new Rig(analytics);
        r.Ready();

        r.Sdk.RaiseRevenue(AdFormat.Rewarded, "rew", revenue);

        Assert.Equal(reported ? ["AdRevenue USD " + revenue + " NetX REWARDED BoosterHint"] : [], r.Analytics.Events);
        Assert.Equal(!analytics, r.Host.Logs.ContainsStart("AdsPlatformMediation: no analytics service", LogLevel.Warning));
    }

    /// <summary>
    /// These adapters answer a show with a close at once, so the caller does not have to wait for
    /// the service's time limit.
    /// </summary>
    [Theory]
    [InlineData(typeof(AdsPlatformNetworkA))]
    [InlineData(typeof(AdsPlatformNetworkB))]
    public void AnInertAdapterClosesAnInterstitialAtOnceSoTheCallerGoesOn(Type adapter)
    {
        var config = AdsWorld.Interstitials(AdsWorld.Inter(PLACE.Lobby));
        using var w = new AdsWorld(config, o => o.AddComponent(adapter));
        var closed = 0;

        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => closed++);

        Assert.Equal(1, closed);
        Assert.False(Corvane.Engine.Audio.AudioListener.Pause);
        Assert.True(w.Host.Logs.ContainsStart(w.Ads.AdsPlatformName + ": the network's SDK is not compiled", LogLevel.Warning));
    }
}
