using System.Numerics;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Links;
using Corvane.Player.Economy;
using Corvane.Player.Promo;
using Corvane.Player.Ui;
using Corvane.Promo;
using Corvane.UI;

namespace Corvane.Player.Catalog;

/// <summary>
/// The lobby's row of buttons under the HUD: the shop, the offers, the palettes, the step rewards, the daily chest, sharing
/// the game and the settings; and the promotion check after a minute without a touch.
/// </summary>
internal static class LobbyButtons
{
    public const string Shop = "ShopButton";
    public const string Offers = "OffersButton";
    public const string Skins = "SkinsButton";
    public const string Rewards = "RewardsButton";
    public const string DailyChest = "DailyChestButton";
    public const string Share = "ShareButton";
    public const string Settings = "SettingsButton";

    /// <summary>What the share button hands to the share sheet: the game's store page.</summary>
    public const string ShareLink = StoreConstants.StoreWebHost + "/store/apps/details?id=com.corvane.stitch";

    public const float IdleSeconds = 60;

    /// <summary>The row's top edge below the screen's, under the title, and its height.</summary>
    public const float RowTop = LobbyTemplates.TitleTop + LobbyTemplates.TitleHeight + 10;
    public const float RowHeight = 70;
    private const float Width = 146;
    private const float Gap = 5;

    public static SceneObject Build(SceneObject lobby)
    {
        var row = new SceneObject("LobbyButtons", lobby);
        UiKit.Stretch(row);
        var at = 0;
        Vector2 Next() => new(-3 * (Width + Gap) + (Width + Gap) * at++, 0);
        UiKit.Button(row, Shop, "Shop", Next(), Size).SceneObject.AddComponent<OpenPanelButton>(b => b.Address = ShopTemplates.PanelAddress);
        UiKit.Button(row, Offers, "Offers", Next(), Size).SceneObject.AddComponent<OpenPanelButton>(b => b.Address = OffersPanelTemplates.PanelAddress);
        UiKit.Button(row, Skins, "Palettes", Next(), Size).SceneObject.AddComponent<OpenPanelButton>(b => b.Address = SkinsShopTemplates.PanelAddress);
        UiKit.Button(row, Rewards, "Rewards", Next(), Size).SceneObject.AddComponent<OpenPanelButton>(b => b.Address = StepRewardsTemplates.PanelAddress);
        // The daily chest is a promotion: the button asks for it at its own placement, and the promotion's rule says whether it is ready.
        UiKit.Button(row, DailyChest, "Daily", Next(), Size).SceneObject.AddComponent<PromoPlaceButton>(b => b.place = PLACE.VipDayReward);
        UiKit.Button(row, Share, "Share", Next(), Size).SceneObject.AddComponent<ShareButton>(b => b.ShareLink = ShareLink);
        UiKit.Button(row, Settings, "Settings", Next(), Size).SceneObject.AddComponent<ButtonOpenPopup>(b =>
            (b.PopupUniqueID, b.PopupShowType) = (POPUP.Settings, PopupShow.STACK));
        // Each tap of the row is reported under the button's name.
        foreach (var button in row.Children)
        {
            button.AddComponent<ButtonClickTracker>(t => t._buttonNameKey = button.Name);
            var x = Engine.UI.RectTransform.Of(button).AnchoredPosition.X;
            UiKit.PlaceTop(button, x, RowTop, Size);
            // Seven labels side by side: a size at which the longest fits its button.
            button.Children[0].GetComponent<Engine.UI.Text>()!.FontSize = 30;
            UiKit.Stretch(button.Children[0]);
        }
        lobby.AddComponent<PromoPlaceWithoutActions>(p => (p._place, p._seconds) = (PLACE.WithoutAction, IdleSeconds));
        return row;
    }

    private static readonly Vector2 Size = new(Width, RowHeight);
}
