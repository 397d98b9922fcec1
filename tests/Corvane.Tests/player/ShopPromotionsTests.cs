/*
 * Boots the game with a small two-colour pattern and the tutorial done, then visits the shop twice
 * in one session. On the first visit the promo category must be hidden. Closing the starter sale
 * with its button is what separates the visits, so all that the second one checks, the shown
 * category, its price text and the purchase, depends on that tap. Game time moves only when the
 * session is stepped, so each tap is followed by stepping before its result is read.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Player.Catalog;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Promo;
using Corvane.Shops;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>The shop's promotions as a player meets them: the VIP month offered there on a day the starter sale was closed.</summary>
public class ShopPromotionsTests
{
    private const string Vip = "corvane.vip.month";

    /// <summary>
    /// Inactive and empty labels are left out, so a match means the text is really shown.
    /// </summary>
    private static string[] Texts(SceneObject root) =>
        [.. root.GetComponentsInChildren<TextGraphic>().Where(t => t.IsActiveAndEnabled && t.text.Length > 0).Select(t => t.text)];

    [Fact]
    public void TheVipMonthIsOfferedInTheShopOnlyAfterTheSaleWasClosedTodayAndATapBuysIt()
    {
        // i / 32 is integer division: cells 0 to 31 get colour 0 and cells 32 to 63 colour 1.
        var pattern = new SamplePattern("promo8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);
        using var game = new BootedGame(pattern, tutorialDone: true);
        var session = game.Session;
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        var iap = ServiceLocator.Get<IIapManager>()!;
        session.StepSeconds(1);
        // A new player: the starter sale has not been closed yet.
        Assert.False(Preferences.HasKey(OneShowPerDayPromoBehavior.SAVE_PREFIX + "sale_starter"));
        Assert.Null(popups.GetCurrentPopup());

        var shop = LobbyTaps.OpenPanel(session, LobbyButtons.Shop, 10)!;
        session.StepSeconds(1);
        // The category is expected to be hidden, so the search must include inactive objects for
        // Single to find it.
        var category = shop.GetComponentsInChildren<ShopCategoryPromo>(includeInactive: true).Single();
        Assert.False(category.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(shop.GetComponentsInChildren<SaleBanner>(), b => b.SceneObject.ActiveInHierarchy);
        Assert.True(LobbyTaps.ClosePanel(session, shop, 10));

        // The sale shows and the player closes it with its button.
        var sale = popups.ShowPopupAsync(POPUP.SalePromo, PopupShow.STACK);
        // The task is polled rather than awaited, because stepping the session is what lets the
        // popup finish opening.
        Assert.True(session.StepUntil(() => sale.IsCompleted, 10));
        session.StepSeconds(0.5f);
        var close = popups.GetCurrentPopup()!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CloseButton");
        session.Tap(PatternPlayer.CentreOf(close));
        Assert.True(session.StepUntil(() => popups.GetCurrentPopup() is null, 10));
        session.StepSeconds(0.5f);

        shop = LobbyTaps.OpenPanel(session, LobbyButtons.Shop, 10)!;
        session.StepSeconds(1);
        // This search leaves out includeInactive, and the category is looked up anew because the
        // shop was closed and reopened.
        category = shop.GetComponentsInChildren<ShopCategoryPromo>().Single();
        Assert.True(category.SceneObject.ActiveInHierarchy);
        Assert.Contains("Offers for you", Texts(category.SceneObject));
        var banner = category.SceneObject.GetComponentsInChildren<SaleBanner>().Single();
        Assert.Contains("$4.99 / month", Texts(banner.SceneObject));
        Assert.False(iap.IsProductWasPurchased(Vip));
        session.Tap(PatternPlayer.CentreOf(banner.ProductButton!));
        Assert.True(session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess), 10), "the banner's tap bought nothing");
        Assert.True(iap.IsProductWasPurchased(Vip));
    }
}
