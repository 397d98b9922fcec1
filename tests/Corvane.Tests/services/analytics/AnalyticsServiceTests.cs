/*
 * Tests the analytics service from loading its backends to the exact text a report delivers. Most
 * tests create a host, configure templates or use Loaded, report through the service, step enough
 * game time for the backends' one-per-second queues, and compare what the recording backends
 * received. Three things decide whether and how an event arrives: the load state, where custom
 * events wait and typed ones are dropped; the precedence among parameters; and the tester status,
 * taken from the development-build option, which withholds money events from some backends and
 * turns on extra messages.
 */
using System.Globalization;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Services.Analytics.AnalyticsTestKit;

namespace Corvane.Tests.Services.Analytics;

public class AnalyticsServiceTests
{
    /// <summary>
    /// Stores are given as functions because building one can register resources, as PlainTemplate
    /// does, and that has to happen after the test has created its host. A missing template ends
    /// its row, so A is kept, B is dropped and the next row still gives C; a template that loads
    /// but has no backend is passed over, and B in the same row is still created.
    /// </summary>
    public static TheoryData<string, Func<AnalyticsServiceStoreConfig[]>, string, string?> LoadCases => new()
    {
        // case, stores, backends created, error written
        { "no stores", () => [], "", null },
        { "other stores skipped", () => [Store(STORE.Appstore, Template("X")), Store(Template("A"), Template("B"))], "A B", null },
        { "every row of this store", () => [Store(Template("A")), Store(Template("B"))], "A B", null },
        { "a row without templates is skipped", () => [Store(Template("A"), Template("B")), Store()],
            "A B", "AnalyticsService::Load - Store GooglePlay added but hasn't any config" },
        { "a missing template ends its row", () => [Store(Template("A"), "Analytics/Missing", Template("B")), Store(Template("C"))],
            "A C", "AnalyticsService::Load - Store GooglePlay has no config at position 1" },
        { "a template without a backend", () => [Store(PlainTemplate(), Template("B"))],
            "B", "AnalyticsService::Load - can't get component with analytics platform for Plain" },
    };

    /// <summary>
    /// A template that exists but has no backend component, so loading finds the object and then
    /// fails to get a platform from it.
    /// </summary>
    private static string PlainTemplate()
    {
        Resources.Register("Analytics/Plain", new SceneObject("Plain", Templates.Holder));
        return "Analytics/Plain";
    }

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void LoadCreatesTheBackendsOfThisStoreAndAlwaysFinishes(string name, Func<AnalyticsServiceStoreConfig[]> stores, string backends, string? error)
    {
        using var host = new GameHost();
        Configure(stores());
        var service = Create();

        service.Load();

        Assert.True(service.IsLoaded, name);
        // The joined text compares order as well as names, so backends must follow the configured
        // order.
        Assert.Equal(backends, string.Join(" ", service.Platforms.Select(p => p.Name)));
        Assert.All(service.Platforms, p => Assert.Same(service.SceneObject, p.SceneObject.Parent));
        Assert.All(service.Platforms.Cast<RecordingPlatform>(), p => Assert.Equal(1, p.InitCalls));
        Assert.Equal(error is null ? [] : [error], host.Logs.Messages(LogLevel.Error));
        Assert.True(host.Logs.Contains("AnalyticsService: Load", LogLevel.Info));
    }

    /// <summary>
    /// Only a readable "true" marks a test-lab device. In the last case the setting is "true" but
    /// cannot be read, so the device counts as ordinary and gets its backend.
    /// </summary>
    public static TheoryData<string?, bool, int> TestLabCases => new()
    {
        // setting value, the Android bridge is gone, backends
        { "true", false, 0 },
        { "false", false, 1 },
        { null, false, 1 },
        { "true", true, 1 },
    };

    [Theory]
    [MemberData(nameof(TestLabCases))]
    public void ATestLabDeviceGetsNoBackendsAndABrokenQueryCountsAsAnOrdinaryDevice(string? setting, bool fails, int backends)
    {
        using var host = new GameHost();
        if (setting is not null)
            AndroidJava.Device.SystemTextSettings[CloudTestLab.SettingName] = setting;
        AndroidJava.Device.Available = !fails;
        Configure(Store(Template("A")));
        var service = Create();

        service.Load();
        // With no backends the report has nowhere to go and must still not throw.
        service.CustomEvent("cv_btn_click", 1, null);

        Assert.True(service.IsLoaded);
        Assert.Equal(backends, service.Platforms.Count);
        Assert.Equal(fails, host.Logs.ContainsStart("CloudTestLab: the test-lab setting cannot be read", LogLevel.Warning));
    }

    [Fact]
    public void CustomEventsReportedBeforeLoadGoOutInOrderOnceItLoads()
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = true });
        Configure(Store(Template("A"), Template("B")));
        var service = Create();
        // Both events wait in one queue: the log below must hold one waiting message for the two,
        // not one each.
        service.CustomEvent("first", 1, null);
        service.CustomEvent("second", 2, new Dictionary<string, object> { ["x"] = "y" });
        host.Step();

        service.Load();
        // Reported after loading while earlier ones still wait: it queues behind them.
        service.CustomEvent("third", 3, null);
        // The backends pace their own queues at one event a second, so three events need several
        // seconds of game time.
        host.StepSeconds(3.1f);

        foreach (var backend in service.Platforms.Cast<RecordingPlatform>())
            Assert.Equal(["first pr_amount='1'", "second pr_amount='2' x='y'", "third pr_amount='3'"], backend.Delivered);
        Assert.Single(host.Logs.Messages(), m => m == "AnalyticsService: Started waiting for the service to load to send the event in order.");
        Assert.Single(host.Logs.Messages(), m => m == "AnalyticsService: The service is loaded, start sending events from the queue.");
    }

    /// <summary>
    /// Owing a key twice keeps one entry, paying removes the entry wherever it stands, and paying a
    /// key that was not owed changes nothing. What is left keeps its order.
    /// </summary>
    public static TheoryData<string, string[], string[]> OwedEvents => new()
    {
        // case, what was owed and paid in turn, what the next start sends again
        { "owed twice", ["owe a", "owe a"], ["a"] },
        { "the newer paid", ["owe a", "owe b", "pay b"], ["a"] },
        { "the older paid", ["owe a", "owe b", "pay a"], ["b"] },
        { "one never owed paid", ["owe a", "pay c"], ["a"] },
        { "all paid", ["owe a", "owe b", "pay b", "pay a"], [] },
    };

    [Theory]
    [MemberData(nameof(OwedEvents))]
    public void AStartSendsEachEventStillOwedOnceInTheOrderOwed(string name, string[] steps, string[] sent)
    {
        using var host = new GameHost();
        foreach (var step in steps)
        {
            // Both "owe " and "pay " are four characters long, so step[4..] gives the key in
            // either branch.
            if (step.StartsWith("owe ", StringComparison.Ordinal))
                OwedAnalyticsEvents.Owe(step[4..]);
            else
                OwedAnalyticsEvents.Paid(step[4..]);
        }

        // Loading the service after the debts are recorded plays the part of the next start.
        var (_, backends) = Loaded("A");
        host.StepSeconds(2.1f);

        Assert.True(sent.Select(k => k + " pr_amount='0'").SequenceEqual(backends[0].Delivered), name + ": " + string.Join(" | ", backends[0].Delivered));
        // Sending an owed event does not pay it: the preference is still there after delivery and
        // is absent only when everything was paid.
        Assert.Equal(sent.Length > 0, Preferences.HasKey(OwedAnalyticsEvents.PREF_KEY));
    }

    /// <summary>
    /// Precedence runs from fixed to general to the caller's parameters. In the first event
    /// pr_amount is 5, not the caller's 9, and k is the general 2, not 7; only a comes from the
    /// caller. In the second the method's own pr_step of 3 beats both the general 0 and the
    /// caller's 99.
    /// </summary>
    [Fact]
    public void FixedParametersWinOverGeneralOnesAndBothOverTheCallers()
    {
        using var host = new GameHost();
        var (service, backends) = Loaded("A");
        service.SetGeneralParameterToAllEvents("k", 1);
        // Setting the same general key again replaces its value, so k is 2 from here on.
        service.SetGeneralParameterToAllEvents("k", 2);
        service.SetGeneralParameterToAllEvents("pr_step", 0);
        var caller = new Dictionary<string, object> { ["pr_amount"] = "9", ["a"] = 1, ["k"] = 7 };

        service.CustomEvent("cv_btn_click", 5, caller);
        service.TutorialCompleted(3, new Dictionary<string, object> { ["pr_step"] = 99 });
        host.StepSeconds(2.1f);

        Assert.Equal(["cv_btn_click pr_amount='5' k=2 pr_step=0 a=1", "cv_tutorial_completed pr_step=3 k=2"], backends[0].Delivered);
        Assert.Equal(3, caller.Count); // the caller's map is only read
    }

    [Fact]
    public void ATypedReportBeforeLoadWarnsAndReachesNobody()
    {
        using var host = new GameHost();
        Configure(Store(Template("A")));
        var service = Create();

        // Unlike a custom event, a typed report made before loading is not queued: it is dropped
        // with one warning, and loading later does not bring it back.
        service.LevelStarted(1, "daily");
        service.Load();
        host.StepSeconds(1);

        Assert.Empty(service.Backend(0).Delivered);
        Assert.Equal(["AnalyticsService not loaded yet. Use IAnalyticsManager.IsLoaded for check service loading status before tracking events."],
            host.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The price is a decimal, and its text keeps the dot even under the German culture the report
    /// test sets, unlike ad revenue.
    /// </summary>
    private static readonly StoreProduct Product = new("pack_1", "USD", 0.99m);

    /// <summary>
    /// The expected text quotes text values and leaves numbers bare, so a case also fixes a
    /// parameter's type: level reports send pr_level=4, resource reports pr_level='4'. That 4 in
    /// the resource and balance cases is the Level balance the test binds; balance reports carry it
    /// in pr_amount. A purchase failure with the reason UserCancelled is sent as a cancellation,
    /// without a reason. A null level type drops its parameter, while a null currency becomes empty
    /// text.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsService>, string> ReportCases => new()
    {
        { "tutorial", s => s.TutorialCompleted(8), "cv_tutorial_completed pr_step=8" },
        { "tutorial start", s => s.TutorialStarted(), "cv_tutorial_started" },
        { "user level", s => s.UserLevelAchieved(5), "cv_user_level pr_level=5" },
        { "level completed", s => s.LevelCompleted(4, "daily", 120), "cv_level_completed pr_level=4 pr_level_type='daily' pr_level_score=120" },
        { "level failed", s => s.LevelFailed(4, "daily", 3), "cv_level_failed pr_level=4 pr_level_type='daily' pr_level_score=3" },
        { "level opened", s => s.LevelOpened(2, "catalog"), "cv_level_opened pr_level=2 pr_level_type='catalog'" },
        { "level started without a type", s => s.LevelStarted(2, null!), "cv_level_started pr_level=2" },
        { "score", s => s.NewScore(1, "t", 10), "cv_new_score pr_level=1 pr_level_type='t' pr_level_score=10" },
        { "achievement", s => s.AchievementUnlocked("ach"), "cv_achievement pr_content_id='ach'" },
        { "balance", s => s.ResourcesBalance(CURRENCY.Hint, 12), "cv_resources_balance pr_amount='4' pr_balance_amount=12 pr_currency='Hint'" },
        { "balance without currency", s => s.ResourcesBalance(null, 3), "cv_resources_balance pr_amount='4' pr_balance_amount=3 pr_currency=''" },
        { "resource add", s => s.ResourceAdd(CURRENCY.Bomb, 2, "pack_1", "Iap", PLACE.Shop, 7),
            "cv_resources_add pr_amount='2' pr_currency='Bomb' pr_content_id='pack_1' pr_content_type='Iap' pr_placement='Shop' pr_balance_amount='7' pr_level='4'" },
        { "resource remove", s => s.ResourceRemove(CURRENCY.Hint, 1, "Hint", "UseBooster", PLACE.Project, 0),
            "cv_resources_remove pr_amount='1' pr_currency='Hint' pr_content_id='Hint' pr_content_type='UseBooster' pr_placement='Project' pr_balance_amount='0' pr_level='4'" },
        { "purchase canceled", s => s.PurchaseCanceled(Product, PLACE.Shop), "cv_purchase_canceled pr_currency='USD' pr_content_id='pack_1' pr_placement='Shop'" },
        { "purchase failed", s => s.PurchaseFailed(Product, PurchaseFailureReason.PaymentDeclined, PLACE.Shop),
            "cv_purchase_error pr_currency='USD' pr_content_id='pack_1' pr_placement='Shop' pr_reason='PaymentDeclined'" },
        { "purchase cancelled by the player", s => s.PurchaseFailed(Product, PurchaseFailureReason.UserCancelled, PLACE.Shop),
            "cv_purchase_canceled pr_currency='USD' pr_content_id='pack_1' pr_placement='Shop'" },
        { "checkout", s => s.PurchaseInitiatedCheckout(Product, PLACE.Promo),
            "cv_purchase_checkout pr_currency='USD' pr_revenue='0.99' pr_content_id='pack_1' pr_placement='Promo'" },
        { "purchase success", s => s.PurchaseSuccess(Product, PLACE.Shop, "{r}"),
            "cv_purchase_success pr_currency='USD' pr_revenue='0.99' pr_content_id='pack_1' pr_placement='Shop' pr_receipt='{r}'" },
        { "purchase success with a type", s => s.PurchaseSuccess("EUR", "1.5", "p", "consumable", "Shop", "{r}"),
            "cv_purchase_success pr_currency='EUR' pr_revenue='1.5' pr_content_id='p' pr_content_type='consumable' pr_placement='Shop' pr_receipt='{r}'" },
        { "ad revenue in the device's format", s => s.AdRevenue("USD", 0.5, "net", "banner", "Lobby"),
            "cv_ads_revenue pr_currency='USD' pr_revenue='0,5' pr_ad_format='banner' pr_ad_network='net' pr_placement='Lobby'" },
        { "a tiny ad revenue without an exponent", s => s.AdRevenue("USD", 0.0000125, "net", "banner", "Lobby"),
            "cv_ads_revenue pr_currency='USD' pr_revenue='0,0000125' pr_ad_format='banner' pr_ad_network='net' pr_placement='Lobby'" },
        { "request", s => s.RequestCheckout("r", PLACE.Settings), "cv_request_checkout pr_content_id='r' pr_placement='Settings'" },
        { "request success", s => s.RequestSuccess("r", "x"), "cv_request_success pr_content_id='r' pr_placement='x'" },
        { "share", s => s.ShareCheckout("p7", PLACE.Project), "cv_share_checkout pr_content_id='p7' pr_placement='Project'" },
        { "share success", s => s.ShareSuccess("p7", PLACE.Project), "cv_share_success pr_content_id='p7' pr_placement='Project'" },
        { "sign-up", s => s.SocialSignUp(), "cv_social_signup" },
    };

    /// <summary>
    /// Default formatting would switch to an exponent for very small and very large values, such as
    /// 1.25E-05 for 0.0000125. Digits must not be lost either: 0.30000000000000004 keeps its 17
    /// decimals, and 1e22 is beyond the range of a long. The decimal sign comes from the culture
    /// passed in and no grouping is added, so 1234.5 is "1234,5" in German.
    /// </summary>
    [Theory]
    [InlineData(0.0000125, "en-US", "0.0000125")]
    [InlineData(-1.25e-5, "de-DE", "-0,0000125")]
    [InlineData(0.30000000000000004, "de-DE", "0,30000000000000004")]
    [InlineData(1.2345678901234568E+17, "en-US", "123456789012345680")]
    [InlineData(1e22, "fr-FR", "10000000000000000000000")]
    [InlineData(1234.5, "de-DE", "1234,5")]
    [InlineData(0, "en-US", "0")]
    public void RevenueTextHasEveryDigitAndNoExponent(double value, string culture, string expected) =>
        Assert.Equal(expected, AnalyticsService.PlainDecimal(value, CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [MemberData(nameof(ReportCases))]
    public void TypedReportsSendTheirEventWithItsParameters(string name, Action<AnalyticsService> report, string expected)
    {
        // The current culture outlives the test on its thread, so it is restored in finally even
        // when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var host = new GameHost();
            // Gives the level that resource and balance reports look up through the currency
            // manager.
            ServiceLocator.Bind<ICurrencyManager>(new FakeCurrencyManager { Balances = { [CURRENCY.Level] = 4 } });
            var (service, backends) = Loaded("A");

            report(service);
            host.StepSeconds(1.5f);

            Assert.True(backends[0].Delivered.SequenceEqual([expected]), name + ": " + string.Join(" | ", backends[0].Delivered));
            // The one warning tolerated is the dropped null parameter; anything else, such as a
            // missing service, fails the case.
            Assert.DoesNotContain(host.Logs.Messages(LogLevel.Warning), w => !w.Contains("has null value", StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void WithoutACurrencyServiceTheLevelIsMinusOne()
    {
        using var host = new GameHost();
        var (service, backends) = Loaded("A");

        // No currency manager is bound, so the level falls back to -1. ResourceAdd puts it in
        // pr_level and ResourcesBalance in pr_amount.
        service.ResourceAdd("Hint", 1, "i", "t", "p", 2);
        service.ResourcesBalance(CURRENCY.Hint, 3);
        host.StepSeconds(2.5f);

        Assert.EndsWith("pr_level='-1'", backends[0].Delivered[0], StringComparison.Ordinal);
        Assert.StartsWith("cv_resources_balance pr_amount='-1'", backends[0].Delivered[1], StringComparison.Ordinal);
        // Two warnings for two reports: the manager is looked up again for each one.
        Assert.Equal(2, host.Logs.Messages(LogLevel.Warning).Count(w => w == "ServiceLocator: The requested service is not registered " + typeof(ICurrencyManager).FullName));
    }

    /// <summary>
    /// Checkouts, successful purchases and ad revenue can be held back from a backend for testers;
    /// failures, cancellations and custom events reach it regardless.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsService>, bool> GateCases => new()
    {
        // report, gated for testers
        { "checkout", s => s.PurchaseInitiatedCheckout(Product, PLACE.Shop), true },
        { "success", s => s.PurchaseSuccess(Product, PLACE.Shop, "r"), true },
        { "success with a type", s => s.PurchaseSuccess("USD", "1", "p", "t", "Shop", "r"), true },
        { "ad revenue", s => s.AdRevenue("USD", 1, "n", "f", "p"), true },
        { "failure", s => s.PurchaseFailed(Product, PurchaseFailureReason.Unknown, PLACE.Shop), false },
        { "cancel", s => s.PurchaseCanceled(Product, PLACE.Shop), false },
        { "custom", s => s.CustomEvent("cv_btn_click", 1, null), false },
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void MoneyEventsOfTestersSkipBackendsThatMustNotSeeThem(string name, Action<AnalyticsService> report, bool gated)
    {
        foreach (var tester in new[] { false, true })
        {
            // A development build is what makes the player a tester here.
            using var host = new GameHost(new HostOptions { IsDevelopmentBuild = tester });
            // Both backends are offered the same report, so Open proves it was sent when Closed
            // stays empty.
            Configure(Store(Template("Open"), Template("Closed", p => p.TesterTracked = false)));
            var service = Create();
            service.Load();

            report(service);
            host.StepSeconds(1.5f);

            Assert.Single(service.Backend(0).Delivered);
            // Closed expects 0 events only for a tester and a gated report; in the other three
            // combinations it expects 1.
            Assert.True((tester && gated ? 0 : 1) == service.Backend(1).Delivered.Count, name + (tester ? " (tester)" : ""));
        }
    }

    /// <summary>
    /// These overloads take the placement as text, so it can be blank; the message names the method
    /// that was called.
    /// </summary>
    public static TheoryData<Action<AnalyticsService>, string> BlankPlacementCases => new()
    {
        { s => s.ResourceAdd("Hint", 1, "i", "t", "", 0), "AnalyticsService: ResourceAdd placement parameter must be not blank!" },
        { s => s.ResourceRemove("Hint", 1, "i", "t", "", 0), "AnalyticsService: ResourceRemove placement parameter must be not blank!" },
        { s => s.PurchaseCanceled("USD", null, "p", ""), "AnalyticsService: PurchaseCanceled placement parameter must be not blank!" },
        { s => s.PurchaseFailed("USD", "1", "p", PurchaseFailureReason.Unknown, ""), "AnalyticsService: PurchaseFailed placement parameter must be not blank!" },
        { s => s.PurchaseInitiatedCheckout("USD", "1", "p", ""), "AnalyticsService: PurchaseInitiatedCheckout placement parameter must be not blank!" },
        { s => s.PurchaseSuccess("USD", "1", "p", "t", "", "r"), "AnalyticsService: PurchaseSuccess placement parameter must be not blank!" },
    };

    [Theory]
    [MemberData(nameof(BlankPlacementCases))]
    public void ABlankPlacementIsAnErrorForTestersAndTheEventStillGoesOut(Action<AnalyticsService> report, string error)
    {
        // Ordinary players get the event without a message; testers get the event and one error.
        foreach (var tester in new[] { false, true })
        {
            using var host = new GameHost(new HostOptions { IsDevelopmentBuild = tester });
            var (service, backends) = Loaded("A");

            report(service);
            host.StepSeconds(1.5f);

            Assert.Single(backends[0].Delivered);
            Assert.Equal(tester ? [error] : [], host.Logs.Messages(LogLevel.Error));
        }
    }

    [Fact]
    public void TheShortPurchaseSuccessWarnsInsteadAndTutorialStepsCountWholeSeconds()
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = true });
        var (service, backends) = Loaded("A");
        // Whole seconds are cut, not rounded: the first step comes after 2.5 s and reports 2, the
        // next comes 1.5 s later and reports 1, since a step restarts the count.
        host.StepSeconds(2.5f);

        // This overload has no product type and reports a blank placement as a warning, which is
        // why the error log stays empty.
        service.PurchaseSuccess("USD", "1", "p", "", "r");
        service.TutorialStep("open");
        host.StepSeconds(1.5f);
        service.TutorialStep("stitch");
        host.StepSeconds(2);

        Assert.Contains("AnalyticsService: PurchaseSuccess placement parameter must be not blank!", host.Logs.Messages(LogLevel.Warning));
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
        // The first delivered event is the purchase, so it is skipped.
        Assert.Equal(["cv_tutorial_step pr_content_id='open' pr_amount=2", "cv_tutorial_step pr_content_id='stitch' pr_amount=1"], backends[0].Delivered.Skip(1));
    }

    [Fact]
    public void DebugLinesAreWrittenForTestersOnly()
    {
        // Adding a backend is logged in both builds; the lines for single reports appear only for
        // testers.
        foreach (var tester in new[] { false, true })
        {
            using var host = new GameHost(new HostOptions { IsDevelopmentBuild = tester });
            var (service, _) = Loaded("A");

            service.NewScore(1, "t", 2);
            service.CustomEvent("k", 3, null);

            Assert.True(host.Logs.Contains("AnalyticsService: A added to list of analytics platforms", LogLevel.Info)); // forced
            Assert.Equal(tester, host.Logs.Contains("AnalyticsService: PostScore", LogLevel.Info));
            Assert.Equal(tester, host.Logs.Contains("AnalyticsService: CustomEvent k 3", LogLevel.Info));
        }
    }
}
