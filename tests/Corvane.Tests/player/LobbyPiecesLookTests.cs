using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Promo;
using Corvane.Shops;

namespace Corvane.Tests.Player;

/// <summary>
/// Lobby pieces as a player reads them: the shop's exchange card, what is received by its icon and the amounts in
/// order; the banner carousel, its page dots clear of the banners.
/// </summary>
public class LobbyPiecesLookTests
{
    private static SamplePattern Pattern() =>
        new("swap8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);

    [Fact]
    public void TheExchangeCardShowsTheIconOfWhatItGivesBesideItsAmounts()
    {
        using var game = new BootedGame(Pattern(), tutorialDone: true);
        game.CloseStartPopups();
        var shop = LobbyTaps.OpenPanel(game.Session, LobbyButtons.Shop, 10)!;
        game.Session.StepSeconds(1);

        var card = shop.GetComponentsInChildren<ShopExchangeElement>().Single().SceneObject;
        var icon = card.GetComponentsInChildren<Image>().Single(i => i.IsActiveAndEnabled && i.SceneObject.Name.StartsWith("Bomb", StringComparison.Ordinal));
        var texts = card.GetComponentsInChildren<TextGraphic>()
            .Where(t => t.IsActiveAndEnabled && t.text.Length > 0 && t.SceneObject.Parent != icon.SceneObject)
            .OrderByDescending(t => RectTransform.Of(t.SceneObject).WorldRect.Center.Y).ThenBy(t => RectTransform.Of(t.SceneObject).WorldRect.XMin)
            .Select(t => t.text).ToArray();
        Assert.Equal(["Hints for a bomb", "5", "\u2192", "1"], texts);
        var screen = ScreenPixels.Read(game.Host);
        Assert.True(screen.Under(icon.SceneObject).Count(p => p == (Color32)icon.Color) > 1000, "the bomb's icon is drawn");
    }

    [Fact]
    public void TheStarterSaleShowsWhatEachOfItsProductsGives()
    {
        using var game = new BootedGame(Pattern(), tutorialDone: true);
        game.CloseStartPopups();
        // The sale is for a player who has finished a pattern.
        ServiceLocator.Get<Corvane.Currency.ICurrencyManager>()!.SetCurrencyBalance(CURRENCY.ContentCompleted, 1, REASON.Ads, "", PLACE.Lobby);
        ServiceLocator.Get<IPromoManager>()!.ShowPromo("sale_starter");
        game.Session.StepSeconds(1);

        var sale = Assert.IsType<SalePopup>(ServiceLocator.Get<Corvane.UI.IPopupsManager>()!.GetCurrentPopup());
        var icons = sale.SceneObject.GetComponentsInChildren<Image>()
            .Where(i => i.IsActiveAndEnabled && i.SceneObject.Parent?.Parent?.GetComponent<Corvane.IAP.IAPProductCurrencyView>() is not null).ToArray();
        var texts = sale.SceneObject.GetComponentsInChildren<TextGraphic>()
            .Where(t => t.IsActiveAndEnabled && t.text.Length > 0 && icons.All(i => t.SceneObject.Parent != i.SceneObject) && t.SceneObject.Name != "Timer")
            .OrderByDescending(t => RectTransform.Of(t.SceneObject).WorldRect.Center.Y)
            .Select(t => t.text).ToArray();
        Assert.Equal(["Starter sale", "10 hints", "+10", "$0.99", "10 bombs", "+10", "$1.99", "Close"], texts);
        Assert.Equal(["Hint", "Bomb"], icons.OrderByDescending(i => RectTransform.Of(i.SceneObject).WorldRect.Center.Y).Select(i => i.SceneObject.Name[..^4]));
        var screen = ScreenPixels.Read(game.Host);
        Assert.All(icons, icon => Assert.True(screen.Under(icon.SceneObject).Count(p => p == (Color32)icon.Color) > 1000, icon.SceneObject.Name + " is drawn"));
    }

    [Fact]
    public void EachCurrencyAndTheVipMonthHaveAnIconOfTheirOwn()
    {
        using var game = new BootedGame(Pattern(), tutorialDone: true);
        game.CloseStartPopups();
        static string Mark(SceneObject icon) => icon.GetComponentsInChildren<TextGraphic>().Single().text;

        // Every configured currency's badge, as a reward cell or a good loads it.
        var currencies = ServiceLocator.Get<Corvane.Currency.ICurrencyManager>()!;
        var marks = Enum.GetValues<CURRENCY>().Select(c => currencies.GetCurrencyIconAddress(c, true)).Where(a => a.Length > 0)
            .Select(a => Mark(Corvane.Player.Economy.ShopTemplates.Icon(null, a.Split('/')[1], 120))).ToArray();
        Assert.True(marks.Length >= 5, string.Join(" ", marks));
        Assert.Equal(marks.Length, marks.Distinct().Count());

        var shop = LobbyTaps.OpenPanel(game.Session, LobbyButtons.Shop, 10)!;
        game.Session.StepSeconds(1);
        var rows = shop.GetComponentsInChildren<ShopElement>().Select(e => e._iconLoader!.SceneObject.Children.Single()).ToArray();
        Assert.Equal(["B", "H", "VIP"], rows.Select(Mark));
    }

    [Fact]
    public void TheCarouselsPageDotsLieClearOfItsBanners()
    {
        using var game = new BootedGame(Pattern(), tutorialDone: true);
        game.CloseStartPopups();
        var carousel = SceneManager.FindAll<BannersSlideshow>().Single(s => s.IsActiveAndEnabled);
        var dots = carousel.Toggles.Where(t => t is not null && t.IsActiveAndEnabled).Select(t => RectTransform.Of(t!.SceneObject).WorldRect).ToArray();
        var banners = carousel.SceneObject.GetComponentsInChildren<BannerContainer>()
            .SelectMany(c => c.SceneObject.Children).Where(b => b.ActiveInHierarchy).Select(b => RectTransform.Of(b).WorldRect).ToArray();
        Assert.NotEmpty(dots);
        Assert.NotEmpty(banners);
        var view = RectTransform.Of(carousel.SceneObject).WorldRect;
        foreach (var dot in dots)
        {
            Assert.True(dot.YMin >= view.YMin && dot.YMax <= view.YMax, "a dot " + dot + " inside the carousel " + view);
            Assert.DoesNotContain(banners, b => b.Overlaps(dot));
        }
    }
}
