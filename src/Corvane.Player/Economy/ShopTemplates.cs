using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Player.Ui;
using Corvane.Shops;
using Corvane.UI;

namespace Corvane.Player.Economy;

/// <summary>The shop panel, its category and element templates, the currency icons and the purchase result popups.</summary>
internal static class ShopTemplates
{
    public const string PanelAddress = "Shop/Panel";
    public const string CategoryAddress = "ShopCategory/Products";
    public const string ExchangeAddress = "ShopElement/Exchange";
    public const string PromoCategoryAddress = "ShopCategory/Promo";
    public const string VipBannerAddress = "ShopBanners/VipMonth";
    public const string VipIconAddress = "ShopIcons/VipMonth";
    public const int PanelSortingOrder = 40;

    /// <summary>The sides of a currency's small icon (HUD, goods, cells) and of its big one (the reward popups).</summary>
    public const float IconSide = 60, BigIconSide = 120;

    private static readonly string[] Currencies = ["Hint", "Bomb", "Fill", "FillColor", "Needle", "ContentCompleted"];

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(PanelAddress, Panel);
        catalog.RegisterTemplate(CategoryAddress, Category);
        catalog.RegisterTemplate(PromoCategoryAddress, PromoCategory);
        catalog.RegisterTemplate(VipBannerAddress, VipBanner);
        catalog.RegisterTemplate(VipIconAddress, VipIcon);
        catalog.RegisterTemplate("ShopElement/Default", Element);
        catalog.RegisterTemplate(ExchangeAddress, Exchange);
        foreach (var currency in Currencies)
        {
            catalog.RegisterTemplate("Currency/" + currency, p => Icon(p, currency, IconSide));
            catalog.RegisterTemplate("CurrencyBig/" + currency, p => Icon(p, currency, BigIconSide));
        }
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PurchaseSuccess, p => PopupTemplates.Message<PurchaseResultPopup>(p, "PurchaseSuccess", POPUP.PurchaseSuccess));
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PurchaseFailed, p => PopupTemplates.Message<PurchaseResultPopup>(p, "PurchaseFailed", POPUP.PurchaseFailed));
    }

    private static VerticalLayoutGroup Column(SceneObject obj, float spacing) =>
        obj.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });

    public static SceneObject Panel(SceneObject? parent)
    {
        var root = UiKit.Root("ShopPanel", parent, PanelSortingOrder);
        root.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.95f, 0.95f, 1f));
        SkinLook.Paint(root, SkinLook.Background);
        var container = new SceneObject("Categories", root);
        // Between the HUD's row and close button above and the offer wall's banner below.
        UiKit.Place(container, new Vector2(0, -30), new Vector2(1000, 1400));
        Column(container, 40);
        root.AddComponent<Shops.Shop>(s => s.Container = container);
        OfferWallTemplates.Banner(root, new Vector2(0, -840));
        var close = UiKit.Button(root, "CloseButton", "Close", new Vector2(380, 740), new Vector2(240, 100));
        close.SceneObject.AddComponent<ClosePanelButton>(c => c.Panel = root);
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    public static SceneObject Category(SceneObject? parent) =>
        CategoryOf<ShopCategoryIaps>(parent, "Category", 800, (c, title, content) => (c._titleText, c.ContentContainer) = (title, content));

    /// <summary>The promotions the promotion manager offers in the shop, one banner each; hidden when it has none.</summary>
    public static SceneObject PromoCategory(SceneObject? parent) =>
        CategoryOf<ShopCategoryPromo>(parent, "PromoCategory", 280, (c, title, content) => (c._titleText, c.ContentContainer) = (title, content));

    // A category: its title over a column of its rows.
    private static SceneObject CategoryOf<T>(SceneObject? parent, string name, float height, Action<T, LocalizedText, SceneObject> bind)
        where T : SceneComponent, new()
    {
        var root = new SceneObject(name, parent, active: false);
        UiKit.Place(root, Vector2.Zero, new Vector2(1000, height));
        Column(root, 10);
        var title = UiKit.Label(root, "Title", "", Vector2.Zero, new Vector2(900, 80), 48);
        var localized = title.SceneObject.AddComponent<LocalizedText>();
        var content = new SceneObject("Content", root);
        UiKit.Place(content, Vector2.Zero, new Vector2(1000, height - 100));
        Column(content, 20);
        root.AddComponent<T>(c => bind(c, localized, content));
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>The VIP month offered as a promotion: its title, what it gives and its buy button.</summary>
    public static SceneObject VipBanner(SceneObject? parent)
    {
        var root = new SceneObject("VipMonthBanner", parent, active: false);
        UiKit.Place(root, Vector2.Zero, new Vector2(900, 170));
        root.AddComponent<Image>(i => i.Color = new Color(0.98f, 0.86f, 0.5f, 1f));
        var title = UiKit.Label(root, "Title", "", new Vector2(-170, 35), new Vector2(520, 70));
        var goods = new SceneObject("Goods", root);
        UiKit.Place(goods, new Vector2(-170, -40), new Vector2(520, 70));
        GoodsSideBySide(goods);
        // On the banner's own colour, which no skin changes.
        var goodsList = goods.AddComponent<IAPProductGoodsList>(g => g.CurrencyViewPrefab = GoodTemplate(themed: false));
        var buy = UiKit.Button(root, "BuyButton", "", new Vector2(290, 0), new Vector2(280, 120));
        var price = buy.SceneObject.Children.Single(c => c.Name == "Label").GetComponent<UniversalText>();
        var button = buy.SceneObject.AddComponent<IAPProductButton>(b => (b._priceText, b._titleText) = (price, title));
        root.AddComponent<Corvane.Promo.SaleBanner>(b => (b.ProductButton, b.ProductGoodsList) = (button, goodsList));
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    // A product of several goods shows them side by side.
    public static void GoodsSideBySide(SceneObject goods) =>
        goods.AddComponent<HorizontalLayoutGroup>(h => (h.Spacing, h.ChildForceExpandWidth, h.ChildForceExpandHeight, h.ChildAlignment) = (10, false, false, Engine.TextAnchor.MiddleCenter));

    public static SceneObject Element(SceneObject? parent)
    {
        var root = new SceneObject("ShopElement", parent, active: false);
        UiKit.Place(root, Vector2.Zero, new Vector2(900, 200));
        var icon = new SceneObject("Icon", root);
        UiKit.Place(icon, new Vector2(-350, 0), new Vector2(120, 120));
        var iconLoader = icon.AddComponent<IconLoader>();
        // Left of the buy button, which takes the row's right end.
        var title = UiKit.Label(root, "Title", "", new Vector2(-75, 40), new Vector2(400, 70));
        var goods = new SceneObject("Goods", root);
        UiKit.Place(goods, new Vector2(-75, -40), new Vector2(400, 70));
        GoodsSideBySide(goods);
        var goodsList = goods.AddComponent<IAPProductGoodsList>(g => g.CurrencyViewPrefab = GoodTemplate());
        var buy = UiKit.Button(root, "BuyButton", "", new Vector2(300, 0), new Vector2(260, 120));
        var price = buy.SceneObject.Children.Single(c => c.Name == "Label").GetComponent<UniversalText>();
        var button = buy.SceneObject.AddComponent<IAPProductButton>(b =>
        {
            b._priceText = price;
            b._titleText = title;
        });
        root.AddComponent<ShopElement>(e =>
        {
            e.ProductButton = button;
            e.ProductGoodsList = goodsList;
            e._iconLoader = iconLoader;
        });
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    // The one view of a product's goods, copied once per good.
    public static SceneObject GoodTemplate(bool themed = true)
    {
        var good = new SceneObject("Good", Templates.Holder);
        UiKit.Place(good, Vector2.Zero, new Vector2(170, 70));
        var count = UiKit.Label(good, "Count", "", new Vector2(35, 0), new Vector2(100, 70));
        var icon = new SceneObject("Icon", good);
        UiKit.Place(icon, new Vector2(-50, 0), new Vector2(60, 60));
        var loader = icon.AddComponent<IconLoader>();
        good.AddComponent<IAPProductCurrencyView>(v =>
        {
            v.countText = count;
            v._iconLoader = loader;
        });
        if (themed)
            SkinLook.Theme(good);
        return good;
    }

    public static SceneObject Exchange(SceneObject? parent)
    {
        var root = new SceneObject("ShopExchangeElement", parent, active: false);
        UiKit.Place(root, Vector2.Zero, new Vector2(900, 200));
        // The row's icon tells what is received; the amounts read from what is paid to what is received.
        var icon = new SceneObject("Icon", root);
        UiKit.Place(icon, new Vector2(-350, 0), new Vector2(120, 120));
        var iconLoader = icon.AddComponent<IconLoader>();
        var title = UiKit.Label(root, "Title", "", new Vector2(50, 50), new Vector2(600, 70));
        var from = UiKit.Label(root, "From", "", new Vector2(-70, -40), new Vector2(160, 70));
        UiKit.Label(root, "Arrow", "\u2192", new Vector2(50, -40), new Vector2(80, 70));
        var to = UiKit.Label(root, "To", "", new Vector2(170, -40), new Vector2(160, 70));
        root.AddComponent<ShopExchangeElement>(e =>
        {
            e._iconLoader = iconLoader;
            e._titleText = title;
            e._fromCurrencyText = from.GetComponent<Text>();
            e._toCurrencyTexts = [to.GetComponent<Text>()];
        });
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>A currency's icon: a badge in the currency's own colour bearing its mark.</summary>
    public static SceneObject Icon(SceneObject? parent, string currency, float side) =>
        Badge(parent, currency + "Icon", Mark(currency), IconColour(currency), side);

    /// <summary>The VIP month's own icon, so the shop's row does not read as a pack of hints.</summary>
    public static SceneObject VipIcon(SceneObject? parent) => Badge(parent, "VipMonthIcon", "VIP", new Color(0.55f, 0.35f, 0f, 1f), 120);

    private static SceneObject Badge(SceneObject? parent, string name, string mark, Color colour, float side)
    {
        var icon = new SceneObject(name, parent);
        UiKit.Place(icon, Vector2.Zero, new Vector2(side, side));
        icon.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (colour, false));
        // A mark of more letters is set smaller so it stays inside its badge.
        var size = (int)(side * (mark.Length == 1 ? 0.6f : 0.9f / mark.Length));
        var initial = UiKit.Label(icon, "Initial", mark, Vector2.Zero, new Vector2(side, side), size);
        UiKit.Stretch(initial.SceneObject);
        initial.GetComponent<Text>()!.Color = Color.White;
        return icon;
    }

    // The initial, but for the two fills: each its own mark, so a reward tells them apart.
    private static string Mark(string currency) => currency == "FillColor" ? "CF" : currency[..1];

    // Dark enough for the white initial to read on each.
    private static Color IconColour(string currency) => currency switch
    {
        "Hint" => new Color(0.1f, 0.45f, 0.2f, 1f),
        "Bomb" => new Color(0.15f, 0.2f, 0.35f, 1f),
        "Fill" => new Color(0.4f, 0.15f, 0.5f, 1f),
        "FillColor" => new Color(0.6f, 0.1f, 0.1f, 1f),
        "Needle" => new Color(0f, 0.35f, 0.4f, 1f),
        _ => new Color(0.45f, 0.25f, 0f, 1f),
    };
}
