/*
 * Registers the offers panel as a template under PanelAddress and builds it on request. Panel lays
 * out the title, the close button and an empty banner column, which it hands to
 * PromoMainBannersList as the container for the banners.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Economy;
using Corvane.Player.Ui;
using Corvane.Promo;

namespace Corvane.Player.Promo;

/// <summary>
/// The lobby's offers panel: every lobby banner of the running promotions one under another, kept up to date
/// as promotions start and end, and a close button.
/// </summary>
internal static class OffersPanelTemplates
{
    public const string PanelAddress = "Promo/OffersPanel";
    public const float ListSpacing = 20;

    public static void Register(AssetCatalog catalog) => catalog.RegisterTemplate(PanelAddress, Panel);

    public static SceneObject Panel(SceneObject? parent)
    {
        var root = UiKit.Root("OffersPanel", parent, ShopTemplates.PanelSortingOrder);
        root.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.95f, 0.95f, 1f));
        SkinLook.Paint(root, SkinLook.Background);
        UiKit.Label(root, "Title", "Offers", new Vector2(0, 800), new Vector2(900, 100), 56);
        var banners = new SceneObject("Banners", root);
        // Centred at 0 and 1400 high, the column runs from -700 to 700, between the title at 800
        // and the close button at -800.
        UiKit.Place(banners, new Vector2(0, 0), new Vector2(PromoTemplates.BannerWidth, 1400));
        banners.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = ListSpacing;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        root.AddComponent<PromoMainBannersList>(l => l.ContentContainer = banners);
        var close = UiKit.Button(root, "CloseButton", "Close", new Vector2(0, -800));
        close.SceneObject.AddComponent<ClosePanelButton>(c => c.Panel = root);
        SkinLook.Theme(root);
        // Comes last, when the list already has its container and the close button its panel.
        root.SetActive(true);
        return root;
    }
}
