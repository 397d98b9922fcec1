using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Offers;
using Corvane.Player.Promo;
using Corvane.Player.Ui;

namespace Corvane.Player.Economy;

/// <summary>
/// The offer wall: the service's store rows with their vendor adapters, set as an author sets them in the editor
/// (a template cannot come from a JSON record), the banner that opens the vendor's window, and the promotion's
/// rule and lobby banner that show only while offers are available.
/// </summary>
internal static class OfferWallTemplates
{
    public const string ConfigPath = "ServiceConfigs/OfferService";
    public const string PromoRule = PromoTemplates.RulesPrefix + "OfferWall";
    public const string PromoBanner = PromoTemplates.BannersPrefix + "OfferWall";

    /// <summary>The store whose builds use the second vendor.</summary>
    public const STORE SecondVendorStore = STORE.Amazon;

    public static void Register(AssetCatalog catalog)
    {
        // The vendors' app ids, tokens and keys come with their SDKs, which this build does not carry.
        var vendorA = new SceneObject("OfferPlatformVendorA", Templates.Holder);
        vendorA.AddComponent<OfferPlatformVendorA>();
        var vendorB = new SceneObject("OfferPlatformVendorB", Templates.Holder);
        vendorB.AddComponent<OfferPlatformVendorB>(b => b._currencyRewardLocal = CURRENCY.Hint);
        Resources.Register(ConfigPath, new OfferServiceConfig
        {
            _stores =
            [
                new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = vendorA },
                new OfferServiceStoreConfig { Store = SecondVendorStore, OfferPlatformConfigPrefab = vendorB },
            ],
        });
        catalog.RegisterTemplate(PromoRule, parent =>
        {
            var rule = new SceneObject(nameof(OfferCustomPromo), parent);
            rule.AddComponent<OfferCustomPromo>();
            return rule;
        });
        catalog.RegisterTemplate(PromoBanner, LobbyBanner);
    }

    /// <summary>The shop's banner: shown only while offers are available; a tap opens the vendor's window.</summary>
    public static SceneObject Banner(SceneObject parent, Vector2 at)
    {
        var banner = UiKit.Button(parent, "OfferWallBanner", "Free hints: complete offers", at, new Vector2(900, 140));
        banner.GetComponent<Image>()!.Color = Green;
        banner.SceneObject.AddComponent<ShowOffersWindowButton>();
        banner.SceneObject.AddComponent<OffersBannerDeactivator>();
        return banner.SceneObject;
    }

    /// <summary>The promotion's banner in the lobby's carousel and offers list, the same button at a banner's size.</summary>
    public static SceneObject LobbyBanner(SceneObject? parent)
    {
        var root = new SceneObject("OfferWallBanner", parent, active: false);
        UiKit.Place(root, Vector2.Zero, new Vector2(PromoTemplates.BannerWidth - 40, PromoTemplates.CarouselHeight - 40));
        root.AddComponent<Image>(i => i.Color = Green);
        root.AddComponent<Button>();
        UiKit.Label(root, "Title", "Free hints: complete offers", Vector2.Zero, new Vector2(760, 100), 44);
        root.AddComponent<ShowOffersWindowButton>();
        root.AddComponent<OffersBannerDeactivator>();
        root.SetActive(true);
        return root;
    }

    private static readonly Color Green = new(0.55f, 0.8f, 0.45f, 1f);
}
