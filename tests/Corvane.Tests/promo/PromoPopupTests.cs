/*
 * Drives promotion popups, their rule components and the placement triggers through PromoWorld,
 * which runs the promotion manager and the popups manager over fake ads, currency and save
 * services. A popup test typically builds rows with Row and Config, checks a placement, steps
 * frames until the popup is up, closes it or buys from it, and then reads completion counters,
 * logs or the refusal reason. Services, templates and preferences sit in static registries, so a
 * test's own templates have to be registered before the frames that load them. The second class
 * puts the player's registered rule templates through the same manager.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.IAP;
using Corvane.Player.Ui;
using Corvane.Promo;
using Corvane.Tests.Fakes;
using Corvane.Tests.UI;
using Corvane.UI;
using Corvane.Vip;
using static Corvane.Tests.Promo.PromoWorld;

namespace Corvane.Tests.Promo;

public class PromoPopupTests
{
    /// <summary>
    /// Rows hold popup and placement as enum names in text. The default popup is one that
    /// PromoWorld registers a template for.
    /// </summary>
    private static PromoConfig Row(string id, int priority = 0, POPUP popup = POPUP.LevelProgressPromo) => new()
    {
        PromoID = id,
        PopupID = popup.ToString(),
        Priority = priority,
        Placements = [nameof(PLACE.Lobby)],
    };

    private static PromoManagerLocalConfig Config(params PromoConfig[] rows) => new() { PromoConfigs = rows };

    private static int Completions(PromoWorld world, string id) =>
        world.Manager.SaveVO.CompleteCounters.FirstOrDefault(c => c.Key == id)?.Value ?? 0;

    public static TheoryData<string> ClosePaths => ["button", "back key", "background"];

    [Theory]
    [MemberData(nameof(ClosePaths))]
    public void ASimplePopupCompletesOnceOnEveryWayOfClosing(string path)
    {
        using var world = new PromoWorld(Config(Row("simple")));
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        var popup = world.Ui.Popups.GetCurrentPopup<SimplePromoPopup>()!;

        switch (path)
        {
            case "button":
                popup.Close();
                // A second close of the same popup must not add a second completion; the assertion
                // below expects exactly 1.
                popup.Close();
                break;
            case "back key":
                world.Ui.PressBack();
                break;
            default:
                world.Ui.Tap(UiServices.Outside);
                break;
        }
        world.Step();

        Assert.Equal(1, Completions(world, "simple"));
        Assert.False(world.Ui.Popups.IsPopupShowing());
    }

    [Fact]
    public void ASimplePopupRefusedAtItsShowClosesCountsAndLetsTheQueueMoveOn()
    {
        var first = Row("first", 5);
        // One completion uses the row up, so the CompletePromo call below is enough to make the
        // loading popup's show refuse.
        first.MaxCompleteCount = 1;
        using var world = new PromoWorld(Config(first, Row("second", 1, POPUP.NewSkinPromo)));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        // Completed elsewhere while its popup loads: the show refuses it.
        world.Manager.CompletePromo(first);
        // Ten frames instead of the usual five leave room for the first popup to load and be
        // refused, and then for the second to load.
        world.Step(10);

        Assert.Contains("PromoPopup can't be shown cause promo can't be", world.Host.Logs.Messages());
        // One completion comes from the direct CompletePromo call and one from the refused popup
        // closing, so the counter passes the limit of 1.
        Assert.Equal(2, Completions(world, "first"));
        Assert.True(world.Ui.Popups.IsPopupShowing(POPUP.NewSkinPromo));
        // Shown reads the analytics events, not the screen, so the refused popup is listed too.
        Assert.Equal("first second", world.Shown());
    }

    [Fact]
    public void APopupHiddenUnderAnotherComesBackOnlyWhileItsPromotionMayShow()
    {
        var row = Row("stacked");
        row.MaxCompleteCount = 1;
        using var world = new PromoWorld(Config(row));
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        var promo = world.Ui.Popups.GetCurrentPopup<SimplePromoPopup>()!;
        world.Ui.Popups.ShowPopupAsync(POPUP.Message, PopupShow.STACK, (object?)null).Forget();
        world.Step();
        Assert.False(promo.SceneObject.ActiveSelf);

        // Reaches the limit of 1 while the popup is hidden. Closing the message then tries to
        // bring it back, the row is refused, and the popup is destroyed instead of reactivated.
        world.Manager.CompletePromo(row);
        world.CloseCurrent();

        Assert.Contains("PromoPopup can't be unhided cause promo can't be shown", world.Host.Logs.Messages());
        Assert.True(promo.IsDestroyed);
    }

    [Fact]
    public void APromotionPopupWithoutARowIsAPlainPopup()
    {
        using var world = new PromoWorld(Config());
        var popup = world.Ui.Show<SimplePromoPopup>(POPUP.LevelProgressPromo, PopupShow.STACK);

        Assert.True(popup.IsShowing);
        world.CloseCurrent();

        // Closing must not write a counter when there is no promotion to count.
        Assert.Empty(world.Manager.SaveVO.CompleteCounters);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void APromotionPopupWithoutAManagerClosesInsteadOfShowing()
    {
        using var ui = new UiServices();
        Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.LevelProgressPromo, p => PromoPopupTemplate<SimplePromoPopup>("Promo", p));

        // InitPromo hands over a row, so unlike a popup without one this popup needs a manager's
        // consent, and UiServices alone creates no manager to give it.
        var popup = ui.Show<SimplePromoPopup>(POPUP.LevelProgressPromo, PopupShow.STACK, p => p.InitPromo(Row("orphan")));
        ui.Host.StepFrames(3);

        Assert.True(popup.IsDestroyed);
        Assert.Contains("PromoPopup can't be shown cause promo can't be", ui.Host.Logs.Messages());
    }

    /// <summary>
    /// Buttons and goods lists are created in pairs, because the popup matches both arrays to the
    /// row's products by index. The root is activated after the arrays are set.
    /// </summary>
    private static SceneObject SaleTemplate(SceneObject? parent, int slots)
    {
        var root = UiKit.Root("Sale", parent, UiKit.PopupSortingOrder);
        var window = UiKit.Window(root, new Vector2(800, 600));
        var buttons = new List<IAPProductButton>();
        var goods = new List<IAPProductGoodsList>();
        for (var i = 0; i < slots; i++)
        {
            buttons.Add(UiKit.Button(window, "Buy" + i, "Buy", new Vector2(0, i * 120)).SceneObject.AddComponent<IAPProductButton>());
            goods.Add(new SceneObject("Goods" + i, window).AddComponent<IAPProductGoodsList>());
        }
        root.AddComponent<SalePopup>(p => (p.ProductButtons, p.ProductGoodsLists) = ([.. buttons], [.. goods]));
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Opens a sale popup for a row with two products in a template with three slots, leaving one
    /// slot spare. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (PromoWorld World, FakeIapManager Store, SalePopup Popup, PromoConfig Row) Sale(bool withStore = true)
    {
        var row = Row("sale", popup: POPUP.PuzzleEpisode);
        row.IapProducts = ["corvane.sale.small", "corvane.sale.big"];
        var world = new PromoWorld(Config(row), start: false);
        var store = new FakeIapManager();
        if (withStore)
            ServiceLocator.Bind<IIapManager>(store);
        // Uses the address PromoWorld has already given a simple popup, so this registration must
        // come after the constructor to take effect.
        Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PuzzleEpisode, p => SaleTemplate(p, 3));
        world.Step();
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        return (world, store, world.Ui.Popups.GetCurrentPopup<SalePopup>()!, row);
    }

    [Fact]
    public void ASalePopupFillsOneSlotPerProductAndHidesTheRest()
    {
        var (world, _, popup, row) = Sale();
        using var _w = world;

        Assert.Equal([true, true, false], popup.ProductButtons.Select(b => b.SceneObject.ActiveSelf));
        Assert.Equal(["corvane.sale.small", "corvane.sale.big"], popup.ProductButtons.Take(2).Select(b => b.productId));
        Assert.Equal([true, true, false], popup.ProductGoodsLists.Select(g => g.SceneObject.ActiveSelf));
        Assert.Equal(PLACE.Promo, popup.ProductButtons[0].Placement);
        Assert.Same(row, popup.GetConfig());
        // Slot 2 exists but has no product, and -1 is no slot at all; both give empty text instead
        // of throwing.
        Assert.Equal(["corvane.sale.big", ""], [popup.GetIapProduct(1), popup.GetIapProduct(2)]);
        Assert.Equal("", popup.GetIapProduct(-1));
    }

    [Fact]
    public void ASalePopupCompletesAndClosesOnAPurchaseOfItsOwnProductsOnly()
    {
        var (world, store, popup, _) = Sale();
        using var _w = world;

        store.Succeed("corvane.other");
        world.Step();
        Assert.True(popup.IsShowing);
        Assert.Equal(0, Completions(world, "sale"));

        store.Succeed("corvane.sale.big");
        world.Step();
        Assert.Equal(1, Completions(world, "sale"));
        Assert.True(popup.IsDestroyed);
        // The popup has to unsubscribe when it goes, or the store would keep calling a destroyed
        // popup.
        Assert.Equal(0, store.SuccessListeners);
    }

    [Fact]
    public void ASalePopupWithoutAStoreWarnsAndStillCloses()
    {
        var (world, _, popup, _) = Sale(withStore: false);
        using var _w = world;

        Assert.Contains("SalePopup: no store service, purchases here cannot complete the promotion", world.Host.Logs.Messages(LogLevel.Warning));
        world.CloseCurrent();
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void ASalePurchaseWithoutAPromotionManagerWarnsAndCloses()
    {
        var (world, store, popup, _) = Sale();
        using var _w = world;
        // Removed only after the popup is open, so the gap shows up when the purchase is handled
        // and not when the popup is shown.
        ServiceLocator.Bind<IPromoManager>(null!);

        store.Succeed("corvane.sale.small");
        world.Step();

        Assert.Contains("SalePopup: no promotion manager to complete sale", world.Host.Logs.Messages(LogLevel.Warning));
        Assert.True(popup.IsDestroyed);
    }

    /// <summary>
    /// Both closing times fall on the same day and give the same midnight: closed at 23:59 the
    /// block lasts one minute, closed at 00:01 it lasts 23 hours 59 minutes. A rule that added 24
    /// hours would fail both.
    /// </summary>
    public static TheoryData<DateTime, DateTime> Midnights => new()
    {
        // closed at, blocked until
        { new DateTime(2027, 3, 5, 23, 59, 0), new DateTime(2027, 3, 6) },
        { new DateTime(2027, 3, 5, 0, 1, 0), new DateTime(2027, 3, 6) },
    };

    [Theory]
    [MemberData(nameof(Midnights))]
    public void AOnceADayPromotionIsBlockedUntilTheMidnightAfterItsPopupClosed(DateTime closedAt, DateTime blockedUntil)
    {
        var daily = Row("daily");
        daily.CustomPromoBehavior = "Rules/OncePerDay";
        var follower = Row("follower", popup: POPUP.NewSkinPromo);
        follower.Placements = [nameof(PLACE.Shop)];
        follower.CustomPromoBehavior = "Rules/AfterDaily";
        using var world = new PromoWorld(Config(daily, follower), closedAt, start: false);
        Addressables.Catalog.RegisterTemplate("Rules/OncePerDay", p => new SceneObject("Rule", p).AddComponent<OneShowPerDayPromoBehavior>(b => b._promoID = "daily").SceneObject);
        Addressables.Catalog.RegisterTemplate("Rules/AfterDaily", p => new SceneObject("Rule", p).AddComponent<VipPromoAllLobbyBehavior>(b => b._beforePromoID = "daily").SceneObject);
        Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.LevelProgressPromo, p =>
        {
            var root = PromoPopupTemplate<SimplePromoPopup>("Daily", p);
            // Links this popup's closing to the preference of "daily". The rule templates above
            // use the same id, and a mismatch would leave them reading a different key.
            root.AddComponent<OneShowPerDayPromoTrigger>(t => (t._promoPopup, t._promoID) = (root.GetComponent<Popup>(), "daily"));
            return root;
        });
        world.Step();
        // The lobby rule refuses before the daily popup has ever closed.
        Assert.Equal("CUSTOM", world.Reason(follower));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        world.CloseCurrent();

        // The end of the block is stored as ticks in culture-free text, here midnight of 6 March
        // in both cases.
        Assert.Equal(blockedUntil.Ticks.ToString(CultureInfo.InvariantCulture), Preferences.GetString(OneShowPerDayPromoBehavior.SAVE_PREFIX + "daily"));
        // The file has to exist while the game is still running; otherwise a sudden exit would
        // lose the block.
        Assert.True(File.Exists(Path.Combine(world.Host.DataFolder, "prefs.json")));
        Assert.Equal("CUSTOM", world.Reason(daily));
        Assert.Equal("", world.Reason(follower));
        // The end is exclusive: one second before midnight "daily" is still refused, at midnight
        // it may show and the follower is refused again.
        world.SetNow(blockedUntil.AddSeconds(-1));
        Assert.Equal("CUSTOM", world.Reason(daily));
        world.SetNow(blockedUntil);
        Assert.Equal("", world.Reason(daily));
        Assert.Equal("CUSTOM", world.Reason(follower));
    }

    /// <summary>
    /// A missing or unreadable value counts as no block. The last value parses as ticks for a date
    /// around the year 3169, so the rule refuses.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("not a number", true)]
    [InlineData("999999999999999999", false)]
    public void TheOnceADayRuleReadsItsPreference(string? stored, bool shows)
    {
        using var host = new GameHost();
        if (stored is not null)
            Preferences.SetString("OnePromoPerDay_x", stored);
        var rule = new SceneObject("Rule").AddComponent<OneShowPerDayPromoBehavior>(b => b._promoID = "x");

        Assert.Equal(shows, rule.CanBeShowed());
        Assert.True(new SceneObject("Sale").AddComponent<SalePromo>().CanBeShowed());
    }

    [Fact]
    public void TheIdleTriggerChecksAfterEachStretchWithoutInputAndPausesUnderPopupsAndAds()
    {
        using var world = new PromoWorld(Config());
        var checks = new RecordingPromo();
        ServiceLocator.Bind<IPromoManager>(checks);
        new SceneObject("Idle").AddComponent<PromoPlaceWithoutActions>(t => (t._place, t._seconds) = (PLACE.WithoutAction, 60));

        world.Host.StepSeconds(59.5f, 0.5f);
        Assert.Empty(checks.Checked);
        world.Host.StepSeconds(1, 0.5f);
        Assert.Single(checks.Checked);

        // Paused by an ad, without losing the 30 s counted before it.
        world.Host.StepSeconds(30, 0.5f);
        world.Ads.AdShowing = true;
        world.Host.StepSeconds(100, 0.5f);
        world.Ads.AdShowing = false;
        Assert.Single(checks.Checked);
        // 30 s before the ad and 30.5 s after it make 60.5 s, one more check. Had the ad time
        // counted, the 100 s would already have caused one.
        world.Host.StepSeconds(30.5f, 0.5f);
        Assert.Equal(2, checks.Checked.Count);

        // Paused by a popup the same way.
        world.Host.StepSeconds(20, 0.5f);
        var popup = world.Ui.Show(POPUP.Message, PopupShow.STACK);
        world.Host.StepSeconds(100, 0.5f);
        popup.Close();
        world.Host.StepSeconds(40.5f, 0.5f);
        Assert.Equal(3, checks.Checked.Count);

        // A touch clears the count.
        world.Host.StepSeconds(50, 0.5f);
        world.Host.Input.Press(0, new Vector2(10, 10));
        world.Host.Step(0.5f);
        world.Host.Input.Release(0);
        // Without the reset, 50 s before and 50 s after the touch would reach 100 s and cause a
        // check. Counting from the touch, 50 s is too few and the further 10.5 s bring the fourth
        // check.
        world.Host.StepSeconds(50, 0.5f);
        Assert.Equal(3, checks.Checked.Count);
        world.Host.StepSeconds(10.5f, 0.5f);
        Assert.Equal([PLACE.WithoutAction, PLACE.WithoutAction, PLACE.WithoutAction, PLACE.WithoutAction], checks.Checked);
    }

    [Fact]
    public void TheClickAndEnableTriggersCheckTheirPlacement()
    {
        using var world = new PromoWorld(Config());
        var checks = new RecordingPromo();
        ServiceLocator.Bind<IPromoManager>(checks);
        var canvas = new SceneObject("Canvas").AddComponent<Engine.UI.Canvas>();
        // Created inactive, so its place is set and the recorder bound before the first enabling,
        // which the test does itself.
        var trigger = new SceneObject("OnEnable", active: false).AddComponent<PromoPlaceOnEnable>(t => t.place = PLACE.Shop);
        var click = UiKit.Button(canvas.SceneObject, "Promo", "Promo", Vector2.Zero).SceneObject.AddComponent<PromoPlaceButton>(b => b.place = PLACE.Progress);
        world.Step();

        trigger.SceneObject.SetActive(true);
        trigger.SceneObject.SetActive(false);
        trigger.SceneObject.SetActive(true);
        world.Ui.Tap(UiServices.Centre);
        click.SetPlace(PLACE.Settings);
        world.Ui.Tap(UiServices.Centre);
        world.Step();

        Assert.Equal([PLACE.Shop, PLACE.Shop, PLACE.Progress, PLACE.Settings], checks.Checked);
    }
}

/// <summary>
/// Uses the templates the player registers, not ones built here, so it also covers their addresses:
/// the part after VipAfter/ or OncePerDay/ names the promotion the rule watches, which differs from
/// the row's own id "vip".
/// </summary>
public class BundledPromoRulesTests
{
    /// <summary>
    /// An empty reason means the row may show; CUSTOM means its rule refused. The same closing of
    /// sale_starter frees VipAfter and blocks OncePerDay, and the Sale row checks that an unrelated
    /// event changes nothing.
    /// </summary>
    public static TheoryData<string, string, string, string> Rules => new()
    {
        // rule template, before anything happened, what happens, the reason after it
        { "PromoBehaviors/VipDayReward", "", "day reward opened", "CUSTOM" },
        { "PromoBehaviors/VipAfter/sale_starter", "CUSTOM", "sale popup closed", "" },
        { "PromoBehaviors/OncePerDay/sale_starter", "", "sale popup closed", "CUSTOM" },
        { "PromoBehaviors/RateUs", "", "rated", "CUSTOM" },
        { "PromoBehaviors/Sale", "", "rated", "" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TheBundledRuleTemplatesPlugIntoTheManager(string address, string before, string happening, string after)
    {
        var row = new PromoConfig { PromoID = "vip", PopupID = nameof(POPUP.LevelProgressPromo), Placements = [nameof(PLACE.Lobby)], CustomPromoBehavior = address };
        using var world = new PromoWorld(new PromoManagerLocalConfig { PromoConfigs = [row] }, start: false);
        Corvane.Player.Promo.PromoTemplates.Register(Addressables.Catalog);
        world.Step();
        Assert.Equal(before, world.Reason(row));

        switch (happening)
        {
            case "day reward opened":
                VipDayRewardPromoBehavior.OnGiveReward();
                break;
            case "sale popup closed":
                OneShowPerDayPromoBehavior.PromoIsShowed("sale_starter");
                break;
            default:
                Preferences.SetString(Corvane.RateUs.RateUsPromo.LAST_VERSION, Application.Version);
                break;
        }

        Assert.Equal(after, world.Reason(row));
    }
}
