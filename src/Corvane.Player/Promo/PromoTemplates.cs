using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Links;
using Corvane.Player.Economy;
using Corvane.Player.Ui;
using Corvane.Promo;
using Corvane.RateUs;
using Corvane.UI;
using Corvane.Vip;

namespace Corvane.Player.Promo;

/// <summary>
/// The promotions' templates as an author would lay them out: the sale and rate-us popups, the notification
/// permission popup, the show rules that configuration rows name, the lobby banners and the lobby's carousel.
/// </summary>
internal static class PromoTemplates
{
    public const string RulesPrefix = "PromoBehaviors/";
    public const string BannersPrefix = "PromoBanners/";
    public const string SaleBanner = BannersPrefix + "Sale";
    public const string DailyBanner = BannersPrefix + "DailyPattern";
    public const string LinkBanner = BannersPrefix + "Link";
    public const string Toggle = BannersPrefix + "Toggle";
    public const float CarouselHeight = 240;

    // A banner's margin inside its slot, and the side of a page dot, which fits in the margin below it.
    private const float BannerMargin = 20;
    private const float ToggleSide = 14;

    /// <summary>The bundled content folder of banner pictures, served by the content server under its name.</summary>
    public const string BannersFolder = "banners";
    public const float BannerWidth = 900;

    /// <summary>The promotions whose popups carry the once-a-day trigger and whose rows name the once-a-day rule.</summary>
    public static readonly string[] OncePerDay = ["sale_starter"];

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.SalePromo, SalePopup);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.RateUs, RateUsPopup);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.NotificationPermission, PermissionPopup);
        catalog.RegisterTemplate(RulesPrefix + "Sale", p => Rule<SalePromo>(p, null));
        catalog.RegisterTemplate(RulesPrefix + "RateUs", p => Rule<RateUsPromo>(p, null));
        catalog.RegisterTemplate(RulesPrefix + "VipDayReward", p => Rule<VipDayRewardPromoBehavior>(p, null));
        foreach (var id in OncePerDay)
        {
            catalog.RegisterTemplate(RulesPrefix + "OncePerDay/" + id, p => Rule<OneShowPerDayPromoBehavior>(p, r => r._promoID = id));
            // Shows a promotion only on a day on which this one's popup was closed.
            catalog.RegisterTemplate(RulesPrefix + "VipAfter/" + id, p => Rule<VipPromoAllLobbyBehavior>(p, r => r._beforePromoID = id));
        }
        catalog.RegisterTemplate(SaleBanner, SaleBannerTemplate);
        catalog.RegisterTemplate(DailyBanner, DailyBannerTemplate);
        catalog.RegisterTemplate(LinkBanner, LinkBannerTemplate);
        catalog.RegisterTemplate(Toggle, ToggleTemplate);
    }

    private static SceneObject Rule<T>(SceneObject? parent, Action<T>? set) where T : SceneComponent, new()
    {
        var rule = new SceneObject(typeof(T).Name, parent);
        rule.AddComponent(set);
        return rule;
    }

    private static Button Close(SceneObject window, Vector2 at)
    {
        var close = UiKit.Button(window, "CloseButton", "Close", at);
        close.SceneObject.AddComponent<ButtonCloseCurrent>();
        return close;
    }

    /// <summary>
    /// A sale of the row's products: a countdown, then for each of two products its name, its goods and its buy
    /// button, and a close button.
    /// </summary>
    public static SceneObject SalePopup(SceneObject? parent)
    {
        var root = UiKit.PopupTemplate<SalePopup>(parent, "SalePromo", new Vector2(860, 900), window =>
        {
            UiKit.Label(window, "Title", "Starter sale", new Vector2(0, 360), new Vector2(760, 100), 56);
            var timer = UiKit.Label(window, "Timer", "", new Vector2(0, 270), new Vector2(760, 60)).SceneObject.AddComponent<PromoTimerText>();
            var slots = Enumerable.Range(0, 2).Select(i =>
            {
                var middle = 100 - i * 250;
                var name = UiKit.Label(window, "ProductTitle" + i, "", new Vector2(0, middle + 75), new Vector2(700, 60));
                var goods = new SceneObject("Goods" + i, window);
                UiKit.Place(goods, new Vector2(0, middle + 10), new Vector2(700, 70));
                ShopTemplates.GoodsSideBySide(goods);
                // On the popup's own window, which no skin changes.
                var goodsList = goods.AddComponent<IAPProductGoodsList>(g => g.CurrencyViewPrefab = ShopTemplates.GoodTemplate(themed: false));
                var buy = UiKit.Button(window, "BuyButton" + i, "", new Vector2(0, middle - 75), new Vector2(360, 100));
                var price = buy.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
                return (Button: buy.SceneObject.AddComponent<IAPProductButton>(b => (b._priceText, b._titleText) = (price, name)), Goods: goodsList);
            }).ToArray();
            Close(window, new Vector2(0, -340));
            return p =>
            {
                p.PopupUniqueID = POPUP.SalePromo;
                p.SaleTimer = timer;
                p.ProductButtons = [.. slots.Select(s => s.Button)];
                p.ProductGoodsLists = [.. slots.Select(s => s.Goods)];
            };
        });
        var popup = root.GetComponent<Popup>();
        root.AddComponent<OneShowPerDayPromoTrigger>(t => (t._promoPopup, t._promoID) = (popup, OncePerDay[0]));
        return root;
    }

    /// <summary>
    /// Rate-us: a star page, a page for high ratings with the rate button, one for low ratings. On this build's
    /// store the popup presses its rate button itself.
    /// </summary>
    public static SceneObject RateUsPopup(SceneObject? parent)
    {
        RateUsPopup? made = null;
        var root = UiKit.PopupTemplate<RateUsPopup>(parent, "RateUs", new Vector2(860, 800), window =>
        {
            // It opens on the rate page: on the stores with their own review it presses that page's button at
            // once; elsewhere it turns to the star page as it begins.
            var pages = Enumerable.Range(0, 4).Select(i =>
            {
                var page = new SceneObject("Step" + i, window, active: i == global::Corvane.RateUs.RateUsPopup.PageHighRating);
                UiKit.Stretch(page);
                return page;
            }).ToArray();
            UiKit.Label(pages[0], "Question", "Do you like Corvane Stitch?", new Vector2(0, 250), new Vector2(760, 100), 48);
            var stars = Enumerable.Range(1, 5).Select(n =>
            {
                var star = UiKit.Button(pages[0], "Star" + n, "*", new Vector2(-320 + (n - 1) * 160, 60), new Vector2(120, 120));
                star.OnClick.AddListener(() => made?.StarChoised(n));
                return star.GetComponent<Image>()!;
            }).ToArray();
            var review = UiKit.Label(window, "ReviewText", "", new Vector2(0, -80), new Vector2(760, 100));
            UiKit.Label(pages[2], "Thanks", "Rate us in the store", new Vector2(0, 200), new Vector2(760, 100), 48);
            var rate = UiKit.Button(pages[2], "RateButton", "Rate", new Vector2(0, -220)).SceneObject.AddComponent<RateUsButton>();
            UiKit.Label(pages[3], "Sorry", "Thank you for telling us", new Vector2(0, 200), new Vector2(760, 100), 48);
            Close(pages[3], new Vector2(0, -220));
            return p =>
            {
                p.PopupUniqueID = POPUP.RateUs;
                p._rateUsButton = rate;
                p.Steps = pages;
                p.Stars = stars;
                p.ChoisedStarColor = new Color(1f, 0.8f, 0.1f, 1f);
                p.NotChoisedStarColor = new Color(0.6f, 0.6f, 0.6f, 1f);
                p.ReviewText = review;
                p.ReviewTexts = ["We are sorry", "We will do better", "Thank you", "Great!", "Wonderful!"];
                made = p;
            };
        });
        return root;
    }

    /// <summary>Sends the player to the app's settings page, where notifications are allowed.</summary>
    public static SceneObject PermissionPopup(SceneObject? parent)
    {
        PermissionView? made = null;
        return UiKit.PopupTemplate<PermissionView>(parent, "NotificationPermission", new Vector2(800, 600), window =>
        {
            UiKit.Label(window, "Description", "Allow notifications in the settings", new Vector2(0, 120), new Vector2(700, 200));
            UiKit.Button(window, "SettingsButton", "Settings", new Vector2(0, -60)).OnClick.AddListener(() => made?.OpenNativeAppSettings());
            Close(window, new Vector2(0, -200));
            return p =>
            {
                p.PopupUniqueID = POPUP.NotificationPermission;
                made = p;
            };
        });
    }

    private static SceneObject BannerRoot(string name, SceneObject? parent)
    {
        var root = new SceneObject(name, parent, active: false);
        UiKit.Place(root, Vector2.Zero, new Vector2(BannerWidth - 2 * BannerMargin, CarouselHeight - 2 * BannerMargin));
        return root;
    }

    /// <summary>The sale's lobby banner: a tap opens the sale popup, its button buys the first product.</summary>
    public static SceneObject SaleBannerTemplate(SceneObject? parent)
    {
        var root = BannerRoot("SaleBanner", parent);
        root.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.55f, 0.3f, 1f));
        root.AddComponent<Button>();
        var open = root.AddComponent<PromoBannerButton>();
        UiKit.Label(root, "Title", "Starter sale", new Vector2(-160, 0), new Vector2(500, 100), 48);
        var buy = UiKit.Button(root, "BuyButton", "", new Vector2(280, 0), new Vector2(260, 110));
        var price = buy.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
        var product = buy.SceneObject.AddComponent<IAPProductButton>(b => b._priceText = price);
        root.AddComponent<SaleBanner>(b => (b._promoBannerButton, b.ProductButton) = (open, product));
        root.SetActive(true);
        return root;
    }

    /// <summary>The last daily pattern's preview; a tap leads to the lobby's daily page.</summary>
    public static SceneObject DailyBannerTemplate(SceneObject? parent)
    {
        var root = BannerRoot("DailyBanner", parent);
        root.AddComponent<Image>(i => i.Color = new Color(0.55f, 0.75f, 0.95f, 1f));
        root.AddComponent<Button>();
        UiKit.Label(root, "Title", "Pattern of the day", new Vector2(-160, 0), new Vector2(500, 100), 44);
        var preview = new SceneObject("Preview", root);
        UiKit.Place(preview, new Vector2(300, 0), new Vector2(180, 180));
        var image = preview.AddComponent<RawImage>(r => r.RaycastTarget = false);
        preview.AddComponent<MustShow>(m => m.Content = ShownContent.Picture);
        root.AddComponent<ContentCatalogDailyBanner>(b => b._contentPreview = image);
        root.SetActive(true);
        return root;
    }

    /// <summary>A picture from the content server; a tap opens the row's link.</summary>
    public static SceneObject LinkBannerTemplate(SceneObject? parent)
    {
        var root = BannerRoot("LinkBanner", parent);
        var image = root.AddComponent<RawImage>();
        root.AddComponent<MustShow>(m => m.Content = ShownContent.Picture);
        root.AddComponent<Button>();
        var link = root.AddComponent<OpenLinkButton>();
        root.AddComponent<BannerUrl>(b => (b._rawImage, b._openLinkButton) = (image, link));
        root.SetActive(true);
        return root;
    }

    public static SceneObject ToggleTemplate(SceneObject? parent)
    {
        var root = new SceneObject("Toggle", parent, active: false);
        RectTransform.Of(root).SizeDelta = new Vector2(ToggleSide, ToggleSide);
        // A dot for every banner, with a mark over the current one's; the slideshow turns clicks off, which must
        // not dim the dots.
        root.AddComponent<Image>(i => i.Color = new Color(0.8f, 0.8f, 0.8f, 1f));
        var check = new SceneObject("Checkmark", root);
        UiKit.Stretch(check);
        var mark = check.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.3f, 0.3f, 0.3f, 1f), false));
        root.AddComponent<Engine.UI.Toggle>(t => (t.Graphic, t.IsOn, t.Transition) = (mark, true, Transition.None));
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The carousel: a band of a banner's height along the top of its parent below <paramref name="top"/>, a
    /// strip of slots one banner wide each, and a row of indicators under it.
    /// </summary>
    public static BannersSlideshow Carousel(SceneObject parent, float top)
    {
        var root = new SceneObject("PromoCarousel", parent, active: false);
        var view = RectTransform.Of(root);
        (view.AnchorMin, view.AnchorMax, view.Pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        (view.SizeDelta, view.AnchoredPosition) = (new Vector2(0, CarouselHeight), new Vector2(0, -top));
        root.AddComponent<RectMask2D>();
        // Takes the drags the scroll list turns into swipes.
        root.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0f));
        var strip = new SceneObject("Strip", root).AddComponent<RectTransform>();
        var toggles = new SceneObject("Toggles", root);
        // In the margin under the banners, clear of their edge.
        UiKit.Place(toggles, new Vector2(0, -CarouselHeight / 2 + BannerMargin / 2), new Vector2(400, ToggleSide));
        toggles.AddComponent<HorizontalLayoutGroup>(h => h.Spacing = 12);
        var slot = new SceneObject("BannerSlot", Templates.Holder);
        RectTransform.Of(slot).SizeDelta = new Vector2(BannerWidth, CarouselHeight);
        slot.AddComponent<BannerContainer>();
        var scroll = root.AddComponent<ScrollRectNested>(s =>
        {
            s.Viewport = view;
            s.Content = strip;
            s.Horizontal = true;
            s.Vertical = false;
            s.Inertia = false;
            s.MovementType = MovementType.Unrestricted;
        });
        var carousel = root.AddComponent<BannersSlideshow>(b =>
        {
            b._originalBanner = RectTransform.Of(slot);
            b._contentContainer = strip;
            b._viewRect = view;
            b._scrollRect = scroll;
            b._toggleAddress = Toggle;
            b._toggleContainer = toggles;
        });
        root.SetActive(true);
        return carousel;
    }
}
