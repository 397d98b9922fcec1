/*
 * Checks how the analytics backends turn registered events into SDK calls, using recording clients
 * that keep what they receive. A test creates a GameHost, adds a backend to a scene object, asks
 * it to start, registers events and then steps simulated time, because a started backend empties
 * its queue at one event a second. Results are read from static SDK clients, so the host,
 * preferences and culture have to be set up before the backend runs. Recorded calls are mostly
 * compared as text, which makes parameter order and number format part of what is checked.
 */
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.Analytics;

public class SdkAnalyticsBackendsTests
{
    /// <summary>
    /// JSON nested three deep: Payload is a string holding JSON, and its json field is again a
    /// string holding JSON. A backend has to unwrap both levels to reach the signature and the
    /// order text, which is why the quotes are escaped so heavily.
    /// </summary>
    private const string Receipt = "{\"Store\":\"GooglePlay\",\"Payload\":\"{\\\"json\\\":\\\"{\\\\\\\"orderId\\\\\\\":\\\\\\\"GPA.1\\\\\\\"}\\\",\\\"signature\\\":\\\"c2lnbmVk\\\"}\"}";

    /// <summary>
    /// Casts the current static client at each access instead of caching it, so a test sees the
    /// client in place at that moment. The cast throws if another kind of client is installed.
    /// </summary>
    private static RecordingAttributionSdk AttributionSdk => (RecordingAttributionSdk)Engine.Attribution.Client;

    private static RecordingSocialSdk Social => (RecordingSocialSdk)SocialSdk.Client;

    private static RecordingGameAnalytics GameStats => (RecordingGameAnalytics)GameAnalytics.Client;

    /// <summary>
    /// Builds event parameters in the order given, and the expected strings rely on that order. A
    /// repeated key overwrites the earlier value, and no entries give an empty map, not null.
    /// </summary>
    private static OrderedDictionary<string, object?> Map(params (string Key, object? Value)[] entries)
    {
        var map = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in entries)
            map[key] = value;
        return map;
    }

    /// <summary>
    /// Sets both keys inside the AddComponent callback, because the settings are already checked
    /// when the object is created. It does not start the backend; the caller calls TryToInit after
    /// arranging the preferences.
    /// </summary>
    private static AttributionAnalyticServicePlatform Attribution(string devKey = "dev-key", string publicKey = "public-key") =>
        new SceneObject("Attribution").AddComponent<AttributionAnalyticServicePlatform>(p =>
        {
            p.AttributionDevKey = devKey;
            p.GooglePublicKey = publicKey;
        });

    /// <summary>
    /// Creates the backend and asks it to start, but does not wait. Where start-up takes frames, as
    /// with the social backend, the caller still has to step until IsInited.
    /// </summary>
    private static T Started<T>(Action<T>? init = null) where T : AnalyticsServicePlatform, new()
    {
        var backend = new SceneObject(typeof(T).Name).AddComponent(init);
        backend.TryToInit();
        return backend;
    }

    // ---- attribution ----

    [Fact]
    public void AttributionWaitsForTheDataLakeUserIdThenSendsWhatWaitedOnePerSecond()
    {
        using var host = new GameHost();
        var backend = Attribution();
        backend.TryToInit();
        backend.RegisterEvent("cv_btn_click", Map(("pr_amount", "2")));
        backend.RegisterEvent("cv_scene_changed", null);
        // More than three seconds pass without a stored user id, so neither the backend nor the
        // SDK may have started and both events stay queued.
        host.StepSeconds(3.5f);
        Assert.False(backend.IsInited);
        Assert.Null(AttributionSdk.DevKey);

        Preferences.SetString(CDL.PF_KEY_USER_ID, "user-42");
        // The backend has to notice the id by itself, since TryToInit is not called again.
        host.StepUntil(() => backend.IsInited, 70);

        Assert.Equal("user-42", AttributionSdk.CustomerUserId);
        Assert.Equal(("dev-key", Application.Identifier), (AttributionSdk.DevKey, AttributionSdk.AppId));
        Assert.True(AttributionSdk.IsDebug && AttributionSdk.Started);
        // Only the first waiting event is out at the moment of start. Its af_quantity of 2 comes
        // from the text in pr_amount.
        Assert.Equal(["cv_btn_click pr_amount=2 af_quantity=2"], AttributionSdk.Events.Select(e => e.ToString()));
        // The second event needs its own one-second slot; the extra 0.05 carries the clock just
        // past it.
        host.StepSeconds(1.05f);
        Assert.Equal(2, AttributionSdk.Events.Count);
        // Neither key may show up in a log message.
        Assert.DoesNotContain(host.Logs.Messages(), m => m.Contains("dev-key", StringComparison.Ordinal) || m.Contains("public-key", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "public-key", "AttributionDevKey is empty")]
    [InlineData("dev-key", "", "GooglePublicKey is empty")]
    public void AttributionWithAMissingSettingNeverStarts(string devKey, string publicKey, string error)
    {
        using var host = new GameHost();
        // The user id is present, so the missing setting is the only thing that can hold the start
        // back.
        Preferences.SetString(CDL.PF_KEY_USER_ID, "user-42");
        var backend = Attribution(devKey, publicKey);
        backend.TryToInit();
        host.StepSeconds(3);

        Assert.False(backend.IsInited);
        Assert.Null(AttributionSdk.DevKey);
        // once when the object is created, once when it is asked to start
        Assert.Equal(2, host.Logs.Messages(LogLevel.Error).Count(m => m.EndsWith(error, StringComparison.Ordinal) || m.Contains(error + ",", StringComparison.Ordinal)));
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.Contains("validation failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Known keys are renamed and keep only the parameters their SDK event uses: the tutorial case
    /// drops pr_step. Other keys pass through with af_quantity added from pr_amount, which becomes
    /// 0 when it is missing or not a number, as with "x". Spaces and dots in a key turn into
    /// underscores, so "my event.a" is sent as my_event_a. Prices written "0,99" must arrive as
    /// 0.99.
    /// </summary>
    public static TheoryData<string, string, (string, object?)[], string> AttributionCases => new()
    {
        // culture, key, parameters, what the SDK received
        { "en-US", "cv_tutorial_completed", [("pr_step", 3)], "af_tutorial_completion af_success=true" },
        { "en-US", "cv_user_level", [("pr_level", 7)], "af_level_achieved af_level=7" },
        { "en-US", "cv_achievement", [("pr_content_id", "gold")], "af_achievement_unlocked af_content_id=gold" },
        { "en-US", "cv_social_signup", [], "af_login" },
        { "de-DE", "cv_purchase_checkout", [("pr_currency", "EUR"), ("pr_revenue", "0,99"), ("pr_content_id", "pack")], "af_initiated_checkout af_content_id=pack af_price=0.99 af_currency=EUR" },
        { "de-DE", "cv_ads_revenue", [("pr_currency", "USD"), ("pr_revenue", "0,99")], "cv_ads_revenue pr_currency=USD pr_revenue=0.99 af_quantity=0" },
        { "en-US", "cv_btn_click", [("pr_amount", "5"), ("pr_level", 2)], "cv_btn_click pr_amount=5 pr_level=2 af_quantity=5" },
        { "en-US", "my event.a", [("pr_amount", "x")], "my_event_a pr_amount=x af_quantity=0" },
    };

    [Theory]
    [MemberData(nameof(AttributionCases))]
    public void AttributionMapsEachEventOntoItsSdkEvent(string culture, string key, (string, object?)[] parameters, string sent)
    {
        // The culture is switched before the host and backend exist, so all their parsing and
        // formatting runs under it. The de-DE rows use a comma as decimal separator.
        using var scope = new CultureScope(culture);
        using var host = new GameHost();
        Preferences.SetString(CDL.PF_KEY_USER_ID, "user-42");
        var backend = Attribution();
        backend.TryToInit();

        backend.RegisterEvent(key, Map(parameters));
        host.StepSeconds(1.05f);

        Assert.Equal([sent], AttributionSdk.Events.Select(e => e.ToString()));
    }

    [Fact]
    public void AttributionSendsAPurchaseOnlyThroughReceiptValidation()
    {
        using var host = new GameHost();
        Preferences.SetString(CDL.PF_KEY_USER_ID, "user-42");
        var backend = Attribution();
        backend.TryToInit();

        // The comma price must reach the SDK as 1.99, matching the first expected purchase.
        backend.RegisterEvent("cv_purchase_success", Map(("pr_currency", "USD"), ("pr_revenue", "1,99"), ("pr_content_id", "pack"), ("pr_receipt", Receipt)));
        host.StepSeconds(1.05f);
        // Set only after the first purchase has been delivered, so that one validates and the
        // later ones meet the error.
        AttributionSdk.ValidationError = "bad signature";
        backend.RegisterEvent("cv_purchase_success", Map(("pr_currency", "USD"), ("pr_revenue", "2.99"), ("pr_receipt", Receipt)));
        // This receipt cannot be parsed, so delivery throws before the SDK is called. Only two
        // purchases are recorded, and the exception ends up as a single logged error.
        backend.RegisterEvent("cv_purchase_success", Map(("pr_receipt", "not json")));
        host.StepSeconds(2.1f);

        Assert.Equal(
            [new AttributionPurchase("public-key", "c2lnbmVk", "{\"orderId\":\"GPA.1\"}", "1.99", "USD"), new AttributionPurchase("public-key", "c2lnbmVk", "{\"orderId\":\"GPA.1\"}", "2.99", "USD")],
            AttributionSdk.Purchases);
        // Rules out any other event name, such as the raw cv_purchase_success. An empty list
        // passes too.
        Assert.All(AttributionSdk.Events, e => Assert.Equal("af_purchase", e.Name));
        Assert.Contains("AttributionAnalyticServicePlatform: receipt validated: {\"status\":\"valid\"}", host.Logs.Messages(LogLevel.Info));
        Assert.Contains("AttributionAnalyticServicePlatform: receipt validation failed: bad signature", host.Logs.Messages(LogLevel.Error));
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("AnalyticsServicePlatform track event Exception ", StringComparison.Ordinal));
    }

    // ---- masks and the one-a-second delivery, for every SDK backend ----

    public static TheoryData<string> Backends => new() { "attribution", "social", "cloud", "gamestats" };

    /// <summary>
    /// Starts the named backend with the mask applied in the AddComponent callback, before
    /// TryToInit. The returned function counts only SDK events recorded after start-up, by
    /// subtracting the count taken once the backend was ready.
    /// </summary>
    private static (AnalyticsServicePlatform Backend, Func<int> Sent) Ready(string which, GameHost host, Action<AnalyticsServicePlatform> mask)
    {
        Preferences.SetString(CDL.PF_KEY_USER_ID, "user-42");
        Corvane.RemoteConfig.CloudSdkDependencies.Status = 0;
        AnalyticsServicePlatform backend = which switch
        {
            "attribution" => new SceneObject("A").AddComponent<AttributionAnalyticServicePlatform>(p => { p.AttributionDevKey = "k"; p.GooglePublicKey = "g"; mask(p); }),
            "social" => new SceneObject("S").AddComponent<SocialAnalyticServicePlatform>(p => { p.TrackAppLaunch = p.TrackInstall = false; mask(p); }),
            "cloud" => new SceneObject("C").AddComponent<CloudAnalyticServicePlatform>(mask),
            _ => new SceneObject("G").AddComponent<GameStatsAnalyticServicePlatform>(mask),
        };
        backend.TryToInit();
        host.StepUntil(() => backend.IsInited, 10);
        // Taken after the wait for IsInited, so anything the SDK recorded during start-up is left
        // out.
        var before = Count();
        return (backend, () => Count() - before);

        int Count() => which switch
        {
            "attribution" => AttributionSdk.Events.Count,
            "social" => Social.AppEvents.Count,
            "cloud" => ((RecordingCloudAnalytics)CloudAnalytics.Client).Events.Count,
            _ => GameStats.Events.Count,
        };
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void EachBackendForwardsWhatItsMaskLetsThroughOneEventASecond(string which)
    {
        using var host = new GameHost();
        var (backend, sent) = Ready(which, host, p =>
        {
            // cv_level_completed begins with the first mask entry and cv_purchase_checkout with
            // the custom one; the other three keys match neither.
            p.EventsMask = [AnalyticsEvents.cv_level_];
            p.EventsMaskCustom = ["cv_purchase"];
        });

        backend.RegisterEvent("cv_level_completed", Map(("pr_level", 1)));
        backend.RegisterEvent("cv_purchase_checkout", Map(("pr_revenue", "1.00")));
        backend.RegisterEvent("cv_btn_click", null);
        backend.RegisterEvent("cv_scene_changed", null);
        backend.RegisterEvent("cv_popup_opened", null);

        // Sampling after each step of just over a second shows the pace as well as the total. The
        // count grows by one in each of the first three steps and then stands still, although five
        // events were registered.
        var counts = new List<int>();
        for (var second = 0; second < 4; second++)
        {
            host.StepSeconds(1.02f);
            counts.Add(sent());
        }
        Assert.Equal([1, 2, 3, 3], counts);
    }

    // ---- social ----

    [Fact]
    public void SocialLogsTheInstallOncePerInstallationAndTheLaunchAtEveryStart()
    {
        // The folder outlives both hosts, so the second run starts with the preferences the first
        // one saved, as a relaunch of an installed game would.
        using var folder = new TempFolder();
        for (var run = 0; run < 2; run++)
        {
            using var host = new GameHost(new HostOptions { DataFolder = folder.Path });
            var backend = Started<SocialAnalyticServicePlatform>();
            host.StepUntil(() => backend.IsInited, 10);
            host.Pause(true);
            host.Pause(false);
            // Writes the preferences to the folder before the host is disposed; the next run needs
            // them to know that the install was already logged.
            Preferences.Save();

            // Each run logs one activation at start and one on return from pause. The install
            // event comes first, and only in run 0.
            var expected = run == 0 ? new[] { "fb_mobile_first_app_launch", "fb_mobile_activate_app", "fb_mobile_activate_app" } : ["fb_mobile_activate_app", "fb_mobile_activate_app"];
            Assert.Equal(expected, Social.AppEvents.Select(e => e.Name));
            Assert.Equal(2, Social.ActivateAppCalls);
        }
    }

    [Fact]
    public void SocialWithTheSdksOwnLoggingSendsNoInstallLaunchOrCheckoutOfItsOwn()
    {
        using var host = new GameHost();
        // Must be set before the backend starts. With it on, the install key is never written and
        // the checkout is sent under its own name only, without the fb_mobile_initiated_checkout
        // that otherwise follows.
        Social.AutoLogAppEventsEnabled = true;
        var backend = Started<SocialAnalyticServicePlatform>();
        host.StepUntil(() => backend.IsInited, 10);

        backend.RegisterEvent("cv_purchase_checkout", Map(("pr_revenue", "0.99")));
        host.StepSeconds(1.1f);

        Assert.False(Preferences.HasKey(SocialAnalyticServicePlatform.APP_INSTALL));
        Assert.Equal(["cv_purchase_checkout 0 pr_revenue=0.99"], Social.AppEvents.Select(e => e.ToString()));
    }

    /// <summary>
    /// Expected text is the event name, its value and then the parameters. The value of the game's
    /// own event comes from pr_amount, or 0 without one. The standard event takes its value
    /// elsewhere: the step for a tutorial (4), the price for a checkout (0.99). A successful
    /// purchase sends nothing at all.
    /// </summary>
    public static TheoryData<string, (string, object?)[], string[]> SocialCases => new()
    {
        { "cv_tutorial_completed", [("pr_step", 4)], ["cv_tutorial_completed 0 pr_step=4", "fb_mobile_tutorial_completion 4"] },
        { "cv_user_level", [("pr_level", 9), ("pr_amount", "3")], ["cv_user_level 3 pr_level=9 pr_amount=3", "fb_mobile_level_achieved 0 fb_level=9"] },
        { "cv_achievement", [("pr_content_id", "gold")], ["cv_achievement 0 pr_content_id=gold", "fb_mobile_achievement_unlocked 0 fb_description=gold"] },
        { "cv_purchase_checkout", [("pr_currency", "EUR"), ("pr_revenue", "0.99"), ("pr_content_id", "pack")], ["cv_purchase_checkout 0 pr_currency=EUR pr_revenue=0.99 pr_content_id=pack", "fb_mobile_initiated_checkout 0.99 fb_currency=EUR fb_content_id=pack"] },
        { "cv_purchase_success", [("pr_revenue", "0.99")], [] },
        { "cv_btn_click", [], ["cv_btn_click 0"] },
    };

    [Theory]
    [MemberData(nameof(SocialCases))]
    public void SocialLogsTheEventAndItsStandardEventOnACommaDeviceToo(string key, (string, object?)[] parameters, string[] sent)
    {
        // Numbers must keep their dot here, although de-DE would print 0.99 as 0,99.
        using var scope = new CultureScope("de-DE");
        using var host = new GameHost();
        var backend = Started<SocialAnalyticServicePlatform>(p => p.TrackAppLaunch = p.TrackInstall = false);
        host.StepUntil(() => backend.IsInited, 10);

        backend.RegisterEvent(key, Map(parameters));
        host.StepSeconds(1.1f);

        Assert.Equal(sent, Social.AppEvents.Select(e => e.ToString()));
    }

    [Fact]
    public void SocialReturningToTheForegroundBeforeTheSdkIsReadyStartsOneDeliveryOnly()
    {
        using var host = new GameHost();
        var backend = new SceneObject("S").AddComponent<SocialAnalyticServicePlatform>(p => p.TrackAppLaunch = p.TrackInstall = false);
        backend.TryToInit();
        host.Pause(true);
        // Returning to the foreground while the SDK is still initialising must not begin a second
        // initialisation.
        host.Pause(false);
        Assert.Equal(1, Social.InitCalls);
        for (var i = 0; i < 4; i++)
            backend.RegisterEvent("cv_btn_click", null);

        host.Step();
        host.StepSeconds(1.02f);

        Assert.True(backend.IsInited);
        // One event goes out at start and one a second later. A second delivery loop running
        // beside the first would have sent more of the four.
        Assert.Equal(2, Social.AppEvents.Count);
        Assert.Equal(1, Social.ActivateAppCalls);
    }

    // ---- game statistics ----

    public static TheoryData<string, (string, object?)[], string> GameStatsCases => new()
    {
        { "cv_user_level", [("pr_level", 5)], "design cv_user_level 5" },
        { "cv_level_opened", [("pr_level", 5), ("pr_level_type", "daily")], "design cv_level_opened:daily:5 5" },
        { "cv_level_started", [("pr_level", 5), ("pr_level_type", "daily")], "progression Start daily 5" },
        { "cv_level_failed", [("pr_level", 5), ("pr_level_type", "daily"), ("pr_level_score", 40)], "progression Fail daily 5 40" },
        { "cv_level_completed", [("pr_level", 5), ("pr_level_type", "daily"), ("pr_level_score", 90)], "progression Complete daily 5 90" },
        { "cv_new_score", [("pr_level", 5), ("pr_level_type", "big map"), ("pr_level_score", 90)], "design cv_new_score:big_map:5 90" },
        { "cv_achievement", [("pr_content_id", "gold.1")], "design cv_achievement:gold_1" },
        { "cv_purchase_error", [("pr_content_id", "pack"), ("pr_reason", "Unknown")], "design cv_purchase_error:pack:Unknown" },
        { "cv_share_success", [("pr_content_id", "heart"), ("pr_placement", "Project")], "design cv_share_success:heart:Project" },
        { "cv_resources_add", [("pr_amount", "3"), ("pr_currency", "Hint"), ("pr_content_type", "booster"), ("pr_content_id", "Shop")], "resource Source Hint 3 booster Shop" },
        { "cv_resources_remove", [("pr_amount", "1"), ("pr_currency", "Hint"), ("pr_content_type", "booster"), ("pr_content_id", "use")], "resource Sink Hint 1 booster use" },
        { "cv_ads_rewarded_canceled", [("pr_ad_network", "BigNet"), ("pr_placement", "Shop")], "ad FailedShow RewardedVideo bignet cv_ads_rewarded_canceled:Shop InternalError" },
        { "cv_ads_insterstitial_closed", [("pr_ad_network", "Net"), ("pr_placement", "Expand")], "ad RewardReceived Interstitial net cv_ads_insterstitial_closed:Expand" },
        { "cv_ads_banner_showed", [("pr_ad_network", "Net"), ("pr_placement", "Lobby")], "ad Show Banner net cv_ads_banner_showed:Lobby" },
        { "my key.v2", [("pr_amount", "7")], "design my_key_v2 7" },
    };

    [Theory]
    [MemberData(nameof(GameStatsCases))]
    public void GameStatsMapsEachEventOntoItsSdkCall(string key, (string, object?)[] parameters, string sent)
    {
        using var host = new GameHost();
        var backend = Started<GameStatsAnalyticServicePlatform>();

        backend.RegisterEvent(key, Map(parameters));
        host.StepSeconds(1.05f);

        Assert.Equal([sent], GameStats.Events);
    }

    /// <summary>
    /// Fractions of a cent round up, so 0.991 is 99.1 cents and becomes 100. Prices such as 0.15
    /// must stay exact and not be tipped over to 16 by binary rounding. Only the exact code USD
    /// yields an amount; "usd" and EUR are still sent, with 0 cents.
    /// </summary>
    [Theory]
    [InlineData("USD", "1.99", 199)]
    [InlineData("USD", "0.15", 15)]
    [InlineData("USD", "0.30", 30)]
    [InlineData("USD", "1.20", 120)]
    [InlineData("USD", "0.991", 100)]
    [InlineData("usd", "1.99", 0)]
    [InlineData("EUR", "1.99", 0)]
    public void GameStatsSendsAPurchaseInWholeUsCents(string currency, string price, int cents)
    {
        // Under de-DE the dot is a group separator, so parsing "1.99" with the device culture
        // would read 199 instead of 1.99.
        using var scope = new CultureScope("de-DE");
        using var host = new GameHost();
        var backend = Started<GameStatsAnalyticServicePlatform>();

        backend.RegisterEvent("cv_purchase_success", Map(("pr_currency", currency), ("pr_revenue", price), ("pr_content_id", "pack"), ("pr_placement", "Shop"), ("pr_receipt", Receipt)));
        host.StepSeconds(1.05f);

        Assert.Equal([$"business {currency} {cents} iap pack Shop signature=c2lnbmVk"], GameStats.Events);
    }

    [Fact]
    public void GameStatsLosesAPurchaseWhosePriceIsNoNumberAndGoesOn()
    {
        using var host = new GameHost();
        var backend = Started<GameStatsAnalyticServicePlatform>();
        // The price cannot be parsed, so this event is dropped with one logged error. The click
        // behind it still goes out in the next second, which shows the delivery loop survives the
        // exception.
        backend.RegisterEvent("cv_purchase_success", Map(("pr_currency", "USD"), ("pr_revenue", "free"), ("pr_receipt", Receipt)));
        backend.RegisterEvent("cv_btn_click", null);
        host.StepSeconds(2.05f);

        Assert.Equal(["design cv_btn_click 0"], GameStats.Events);
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("AnalyticsServicePlatform track event Exception ", StringComparison.Ordinal));
    }

    // ---- stubs ----

    [Fact]
    public void StubsNeverStartAndKeepEverythingTheyAreHanded()
    {
        using var host = new GameHost();
        // Both stubs are asked to start, so the queue stays full because they refuse and not
        // because nobody tried. The array order matters for the CanTesterBeTracked check below.
        AnalyticsServicePlatform[] stubs = [Started<AttributionStubAnalyticServicePlatform>(), Started<EventsStubAnalyticServicePlatform>()];
        foreach (var stub in stubs)
            for (var i = 0; i < 3; i++)
                stub.RegisterEvent("cv_btn_click", null);
        host.StepSeconds(5);

        Assert.All(stubs, s => Assert.False(s.IsInited));
        Assert.All(stubs, s => Assert.Equal(3, s.QueuedEvents));
        // The attribution stub answers false and the events stub true.
        Assert.Equal([false, true], stubs.Select(s => s.CanTesterBeTracked()));
        Assert.Equal(2, host.Logs.Messages(LogLevel.Error).Count(m => m.Contains("build switch", StringComparison.Ordinal)));
    }
}
