using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Offers;
using Corvane.Player.Ui;

namespace Corvane.Player.Economy;

/// <summary>
/// The offer wall: the service's store row with its vendor adapter, set as an author sets it in the editor (a
/// template cannot come from a JSON record), and the shop's banner that opens the vendor's window.
/// </summary>
internal static class OfferWallTemplates
{
    public const string ConfigPath = "ServiceConfigs/OfferService";

    public static void Register(AssetCatalog catalog)
    {
        _ = catalog;
        // The vendor's app id and token come with its SDK, which this build does not carry.
        var vendor = new SceneObject("OfferPlatformVendorA", Templates.Holder);
        vendor.AddComponent<OfferPlatformVendorA>();
        Resources.Register(ConfigPath, new OfferServiceConfig
        {
            _stores = [new OfferServiceStoreConfig { Store = STORE.GooglePlay, OfferPlatformConfigPrefab = vendor }],
        });
    }

    /// <summary>The banner: shown only while offers are available; a tap opens the vendor's window.</summary>
    public static SceneObject Banner(SceneObject parent, Vector2 at)
    {
        var banner = UiKit.Button(parent, "OfferWallBanner", "Free hints: complete offers", at, new Vector2(900, 140));
        banner.GetComponent<Image>()!.Color = new Color(0.55f, 0.8f, 0.45f, 1f);
        banner.SceneObject.AddComponent<ShowOffersWindowButton>();
        banner.SceneObject.AddComponent<OffersBannerDeactivator>();
        return banner.SceneObject;
    }
}
