/*
 * Runs the offer service inside a simulated economy world and checks what reaches the lobby
 * banner, the promotion rule, the currency balance, the analytics and the log. A test builds an
 * adapter template, puts it in a store row, and lets Start register the configuration, create the
 * service and step the host so that it loads. Behaviour then comes either from the vendor adapters
 * or from ScriptedPlatform, whose events the test raises by hand. The order matters: configuration
 * goes in before the service exists, and banners are made after Start, so that they find a loaded
 * service at their first look.
 */
using Corvane.Engine;
using Corvane.Offers;
using Corvane.Promo;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Economy.Offers;

public class OfferServiceTests
{
    /// <summary>An adapter whose availability and rewards the test raises.</summary>
    private sealed class ScriptedPlatform : SceneComponent, IOfferPlatform
    {
        /// <summary>
        /// Backs IsOfferAvailable and starts false, which is why a banner created before Offers has
        /// run hides itself.
        /// </summary>
        public bool Available_;
        public readonly List<string> Calls = [];

        public event Action? Available;

        public event Action<string, int>? RewardEvent;

        public bool IsOfferAvailable => Available_;

        public void Init(bool useBackendRewards) => Calls.Add("Init " + useBackendRewards);

        public void ShowOffersWindow(Action? showCallback, Action? closeCallback, Action? errorCallback)
        {
            Calls.Add("Show");
            showCallback?.Invoke();
        }

        public void Offers()
        {
            // The flag goes up before the event, because handlers read the availability while the
            // event is being raised; in the other order they would still find false and leave the
            // banner hidden.
            Available_ = true;
            Available?.Invoke();
        }

        public void Reward(string currency, int amount) => RewardEvent?.Invoke(currency, amount);
    }

    /// <summary>
    /// Builds an object with one component under Templates.Holder, to be used as the prefab of a
    /// store row. Tests that need the running adapter look it up among the children of the
    /// service's object and do not go through this template.
    /// </summary>
    private static SceneObject Template<T>(Action<T>? init = null) where T : SceneComponent, new()
    {
        var template = new SceneObject(typeof(T).Name, Templates.Holder);
        template.AddComponent(init);
        return template;
    }

    private static OfferService Start(EconomyWorld world, bool backendRewards, params OfferServiceStoreConfig[] stores)
    {
        // Registered before the component is added, since the service has to find its
        // configuration while it loads; the step below gives it the frame in which that happens.
        Resources.Register("ServiceConfigs/OfferService", new OfferServiceConfig { _useBackendRewards = backendRewards, _stores = stores });
        var service = new SceneObject("OfferService").AddComponent<OfferService>();
        world.Host.Step();
        Assert.True(service.IsLoaded);
        return service;
    }

    private static OffersBannerDeactivator Banner()
    {
        var obj = new SceneObject("OffersBanner");
        return obj.AddComponent<OffersBannerDeactivator>();
    }

    /// <summary>
    /// The first two rows match the current store and differ in the fixed availability, true for A
    /// and false for B, which both the banner and the promotion rule follow. The "none" case
    /// configures Appstore while the current store is GooglePlay, so no row matches, no adapter
    /// exists and the result is the same as for no offers.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Vendors => new()
    {
        // vendor, banner shown, promotion allowed, warning at show
        { "A", true, true, "OfferPlatformVendorA: the vendor's SDK switch is missing from the project's build settings" },
        { "B", false, false, "OfferPlatformVendorB: the vendor's SDK switch is missing from the project's build settings" },
        { "none", false, false, "OfferService: no offerPlatform for this current Store GooglePlay" },
    };

    [Theory]
    [MemberData(nameof(Vendors))]
    public void TheVendorsWithoutTheirSdksReportAFixedAvailabilityAndOnlyWarn(string vendor, bool shown, bool allowed, string warning)
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        // A fresh random token per run cannot occur in the log by chance, so finding it in an
        // entry would mean that an adapter wrote out its configured credentials.
        var secret = "tok-" + Guid.NewGuid().ToString("N");
        var rows = vendor switch
        {
            "A" => new[] { new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = Template<OfferPlatformVendorA>(a => { a._appID = "app-1"; a._securityToken = secret; }) } },
            "B" => [new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = Template<OfferPlatformVendorB>(b => b._developerKey = secret) }],
            _ => [new OfferServiceStoreConfig { Store = STORE.Appstore, OfferPlatformConfigPrefab = Template<OfferPlatformVendorA>() }],
        };
        var service = Start(world, false, rows);
        var banner = Banner();
        var button = new SceneObject("Offers");
        button.AddComponent<Engine.UI.Button>();
        var open = button.AddComponent<ShowOffersWindowButton>();
        world.Host.Step();
        var shows = 0;

        // The show callback must stay uncalled even for vendor A, which reports offers:
        // availability alone does not mean that a window opened. The button below takes the same
        // request through the UI and is checked by its click event.
        service.ShowOffersWindow(() => shows++, null, null);
        button.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();

        Assert.Equal(shown, banner.SceneObject.ActiveSelf);
        Assert.Equal(allowed, new SceneObject("Rule").AddComponent<OfferCustomPromo>().CanBeShowed());
        Assert.Equal(0, shows);
        Assert.Contains(warning, world.Host.Logs.Messages(LogLevel.Warning));
        Assert.Contains("cv_btn_click 0", world.Analytics.Events);
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.ToString().Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The balance of Hint starts at 3. Without backend rewards the 50 are added here, giving 53;
    /// with them the vendor's server is the one to grant, so the balance stays at 3 to avoid paying
    /// twice. RewardEvent is passed on in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 53)]
    [InlineData(true, 3)]
    public void ARewardIsGrantedUnlessTheVendorsServerGrantsIt(bool backend, int hints)
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var template = Template<ScriptedPlatform>();
        var service = Start(world, backend, new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = template });
        var platform = service.SceneObject.GetComponentInChildren<ScriptedPlatform>()!;
        var events = new List<string>();
        service.RewardEvent += (c, a) => events.Add(c + " " + a);

        platform.Reward("Hint", 50);

        Assert.Equal(["Init " + backend], platform.Calls);
        Assert.Equal(hints, world.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(["Hint 50"], events);
        Assert.Equal(!backend, world.Analytics.Events.Contains("ResourceAdd Hint 50 offer Ads Promo 53"));
    }

    [Fact]
    public void ABannerHiddenUntilOffersComeIsShownThenAndADestroyedOneIsLeftAlone()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var service = Start(world, false, new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = Template<ScriptedPlatform>() });
        var platform = service.SceneObject.GetComponentInChildren<ScriptedPlatform>()!;
        var banner = Banner();
        var gone = Banner();
        Assert.False(banner.SceneObject.ActiveSelf);
        // Several enables leave this banner with more than one chance to have subscribed. After
        // its destruction a handler left behind would act on a dead object, which the empty error
        // log below rules out.
        for (var i = 0; i < 3; i++)
        {
            gone.SceneObject.SetActive(true);
            gone.SceneObject.SetActive(false);
        }
        EngineObject.DestroyImmediate(gone.SceneObject);

        platform.Offers();

        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.Empty(world.Host.Logs.Messages(LogLevel.Error));
        Assert.True(service.IsOfferAvailable);
    }

    [Theory]
    [InlineData(STORE.GooglePlay, typeof(OfferPlatformVendorA), true)]
    [InlineData(Corvane.Player.Economy.OfferWallTemplates.SecondVendorStore, typeof(OfferPlatformVendorB), false)]
    public void EachBundledVendorDecidesTheLobbyBannerAndThePromotionRuleOnTheStoreOfItsBuild(STORE store, Type vendor, bool available)
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        Corvane.Player.Economy.OfferWallTemplates.Register(Engine.Assets.Addressables.Catalog);
        // Read before Start registers its own configuration, so the row comes from the bundled
        // assets.
        var bundled = Resources.Load<OfferServiceConfig>(Corvane.Player.Economy.OfferWallTemplates.ConfigPath)!;
        var row = Assert.Single(bundled._stores, r => r.Store == store);
        Assert.NotNull(row.OfferPlatformConfigPrefab!.GetComponent(vendor));

        // A build for that store: its row is the one that matches.
        Start(world, false, new OfferServiceStoreConfig { Store = StoreConstants.GetCurrentStore(), OfferPlatformConfigPrefab = row.OfferPlatformConfigPrefab });
        var banner = Engine.Assets.Addressables.InstantiateAsync(Corvane.Player.Economy.OfferWallTemplates.PromoBanner);
        var rule = Engine.Assets.Addressables.InstantiateAsync(Corvane.Player.Economy.OfferWallTemplates.PromoRule);
        // The two instantiations are asynchronous, and these frames let them finish before Result
        // is read.
        world.Host.StepFrames(3);

        Assert.Equal(available, banner.Result!.ActiveSelf);
        Assert.Equal(available, rule.Result!.GetComponent<IPromoCustomBehavior>()!.CanBeShowed());
    }

    private sealed class CountingBanner : OffersBannerDeactivator
    {
        /// <summary>
        /// Counted before the base call, because the base call can switch the object on and so
        /// re-enter this method.
        /// </summary>
        public int Updates;

        public override void UpdateStatus()
        {
            Updates++;
            base.UpdateStatus();
        }
    }

    /// <summary>
    /// Adding the component and the two SetActive(true) calls are three enables, each followed by a
    /// look that hides the banner again; that is why the second activation is not a repeat on an
    /// active object.
    /// </summary>
    [Fact]
    public void EveryEnableOfTheBannerListensAgainUntilItIsDestroyed()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var service = Start(world, false, new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = Template<ScriptedPlatform>() });
        var platform = service.SceneObject.GetComponentInChildren<ScriptedPlatform>()!;
        var banner = new SceneObject("OffersBanner").AddComponent<CountingBanner>();
        // Hidden at once (no offers); the player's screen shows it twice more.
        banner.SceneObject.SetActive(true);
        banner.SceneObject.SetActive(true);
        Assert.Equal(3, banner.Updates);

        // A C# event raise walks the handlers that were present when it began, so the subscription
        // made by the enable during this raise adds no further call. The count goes from 3 to 7:
        // three handlers plus the look of that enable.
        platform.Offers();

        // Each of the three handlers looks again; the first shows the banner, whose enable looks once more.
        Assert.Equal(3 + 3 + 1, banner.Updates);
        Assert.True(banner.SceneObject.ActiveSelf);
        EngineObject.DestroyImmediate(banner.SceneObject);
        platform.Offers();
        Assert.Equal(7, banner.Updates);
    }

    /// <summary>
    /// Both rows match the store. Vendor A would report offers if the first row won, so an
    /// unavailable service together with the warning shows that the second row, whose template has
    /// no adapter, was used.
    /// </summary>
    [Fact]
    public void ATemplateWithoutAnAdapterIsReportedAndTheLastMatchingRowDecides()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var service = Start(world, false,
            new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = Template<OfferPlatformVendorA>() },
            new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = new SceneObject("Empty", Templates.Holder) });

        Assert.False(service.IsOfferAvailable);
        Assert.Contains("OfferService: Can't find IOfferPlatform config. Please attach valid offer platform in offer service config for current Store GooglePlay.",
            world.Host.Logs.Messages(LogLevel.Warning));
    }
}
