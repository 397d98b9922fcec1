using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Player.Economy;

/// <summary>
/// The skins shop panel: the palette skins as a column of elements (swatch, name, and what a tap does: in use,
/// use, buy, or the level that unlocks it), the evening-look switch of the interface, and a close button.
/// </summary>
internal static class SkinsShopTemplates
{
    public const string PanelAddress = "SkinsShop/Panel";
    public const int PaletteGroup = 1;
    public const int InterfaceGroup = 0;

    /// <summary>The interface skins the switch flips between, by index in their group.</summary>
    public const int DaySkin = 0;
    public const int EveningSkin = 1;

    /// <summary>The interface skins' colour item for what stands out: the switch's on track, the buttons.</summary>
    public const string AccentItem = "Accent";

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(PanelAddress, Panel);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.NotEnoughCoins, NotEnough);
        catalog.RegisterTemplate(SkinIconPrefix + "Classic", p => SkinIcon(p, Color.White, new Color(0.2f, 0.7f, 0.3f, 1f)));
        catalog.RegisterTemplate(SkinIconPrefix + "Pastel", p => SkinIcon(p, Stitch.ColoringTemplates.PastelTile, new Color(0.85f, 0.45f, 0.6f, 1f)));
    }

    /// <summary>Where each palette's shop icon is: its tile with a stitch of its thread colour.</summary>
    public const string SkinIconPrefix = "SkinIcons/";

    private static SceneObject SkinIcon(SceneObject? parent, Color tile, Color thread)
    {
        var icon = new SceneObject("SkinIcon", parent);
        UiKit.Place(icon, Vector2.Zero, new Vector2(80, 80));
        icon.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (tile, false));
        var stitch = new SceneObject("Stitch", icon);
        UiKit.Place(stitch, Vector2.Zero, new Vector2(40, 40));
        stitch.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (thread, false));
        return icon;
    }

    /// <summary>Shown by a purchase the balance cannot pay: it says so, and its button closes it.</summary>
    public static SceneObject NotEnough(SceneObject? parent)
    {
        return UiKit.PopupTemplate<Popup>(parent, "NotEnoughCoins", new Vector2(800, 600), window =>
        {
            UiKit.Label(window, "Title", "Not enough", new Vector2(0, 200), new Vector2(700, 100), 56);
            UiKit.Label(window, "Description", "Get more in the shop", new Vector2(0, 20), new Vector2(700, 240));
            UiKit.Button(window, "AcceptButton", "OK", new Vector2(0, -200)).SceneObject.AddComponent<ButtonCloseCurrent>();
            return p => p.PopupUniqueID = POPUP.NotEnoughCoins;
        });
    }

    public static SceneObject Panel(SceneObject? parent)
    {
        var root = UiKit.Root("SkinsShopPanel", parent, ShopTemplates.PanelSortingOrder);
        root.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.95f, 0.95f, 1f));
        SkinLook.Paint(root, SkinLook.Background);
        UiKit.Title(root, "Palettes", new Vector2(0, 760), new Vector2(900, 100), 56);
        var list = new SceneObject("Skins", root);
        UiKit.Place(list, new Vector2(0, 160), new Vector2(1000, 1000));
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 20;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        root.AddComponent<SkinsShop>(s =>
        {
            s._contentContainer = list;
            s._contentItemPrefab = Element();
            s._skinsGroupID = PaletteGroup;
        });
        EveningSwitch(root, new Vector2(0, -520));
        var close = UiKit.Button(root, "CloseButton", "Close", new Vector2(0, -760));
        close.SceneObject.AddComponent<ClosePanelButton>(c => c.Panel = root);
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>One skin: its swatch in its own colour, its name, and one status line that says what a tap does.</summary>
    private static SceneObject Element()
    {
        var root = new SceneObject("SkinElement", Templates.Holder);
        UiKit.Place(root, Vector2.Zero, new Vector2(900, 160));
        root.AddComponent<Image>(i => i.Color = new Color(0.88f, 0.88f, 0.9f, 1f));
        SkinLook.Paint(root, SkinLook.Surface);
        root.AddComponent<Button>();
        root.AddComponent<ButtonSound>(s => s.soundId = UiKit.ClickSound);
        var swatch = new SceneObject("Swatch", root);
        UiKit.Place(swatch, new Vector2(-360, 0), new Vector2(120, 120));
        swatch.AddComponent<Image>(i => i.RaycastTarget = false);
        var preview = swatch.AddComponent<ThemeColorBehaviour>(t => (t.ID, t.GroupID) = ("Swatch", PaletteGroup));
        var icon = new SceneObject("Icon", root);
        UiKit.Place(icon, new Vector2(-220, 0), new Vector2(80, 80));
        var iconLoader = icon.AddComponent<IconLoader>();
        var element = root.AddComponent<SkinsShopElement>();
        var name = new SceneObject("Name", root);
        UiKit.Place(name, new Vector2(0, 30), new Vector2(360, 70));
        name.AddComponent<Text>(t => (t.FontSize, t.Color, t.RaycastTarget) = (40, Color.Black, false));
        name.AddComponent<SkinsShopElementName>(n => n._skinsShopElement = element);
        var forSale = Status(root, SkinsShopElement.STATUS.LockedCurrency, "");
        PriceTag(forSale.Object!, element);
        var statuses = new List<SkinsShopElement.StatusObject>
        {
            Status(root, SkinsShopElement.STATUS.Active, "In use"),
            Status(root, SkinsShopElement.STATUS.Unlocked, "Use"),
            forSale,
        };
        var locked = Status(root, SkinsShopElement.STATUS.Locked, "");
        var level = new SceneObject("Level", locked.Object!);
        UiKit.Stretch(level);
        level.AddComponent<Text>(t => (t.FontSize, t.Color, t.RaycastTarget) = (34, Color.Black, false));
        level.AddComponent<SkinsShopElementLevel>(l => l._skinsShopElement = element);
        statuses.Add(locked);
        element._iconLoader = iconLoader;
        element._statusObjects = [.. statuses];
        element._ovverideThemeElements = [preview];
        SkinLook.Theme(root);
        return root;
    }

    private static SkinsShopElement.StatusObject Status(SceneObject element, SkinsShopElement.STATUS status, string text)
    {
        var obj = new SceneObject(status.ToString(), element, active: false);
        UiKit.Place(obj, new Vector2(0, -40), new Vector2(360, 60));
        if (text.Length > 0)
            UiKit.Label(obj, "Label", text, Vector2.Zero, new Vector2(360, 60), 34);
        return new SkinsShopElement.StatusObject { Status = status, Object = obj };
    }

    /// <summary>A priced skin's buy line: "Buy for", the count and the currency, then the currency's icon.</summary>
    private static void PriceTag(SceneObject status, SkinsShopElement element)
    {
        var label = UiKit.Label(status, "Price", "", new Vector2(-30, 0), new Vector2(300, 60), 34);
        var icon = new SceneObject("CurrencyIcon", status);
        UiKit.Place(icon, new Vector2(150, 0), new Vector2(60, 60));
        var loader = icon.AddComponent<IconLoader>();
        status.AddComponent<SkinPriceTag>(t => (t._element, t._label, t._currencyIcon) = (element, label, loader));
    }

    /// <summary>The interface's evening look: on is the evening skin, off the day skin.</summary>
    private static SkinSwitchTumbler EveningSwitch(SceneObject root, Vector2 at)
    {
        var label = UiKit.Label(root, "EveningSwitchLabel", "", at + new Vector2(-180, 0), new Vector2(380, 110));
        var button = UiKit.Button(root, "EveningSwitch", "", at + new Vector2(200, 0), new Vector2(200, 110));
        // On fills the track with the look's accent.
        var animator = UiKit.DrawnSwitch(button, fill => fill.AddComponent<ThemeColorBehaviour>(t => t.ID = AccentItem));
        var tumbler = button.SceneObject.AddComponent<SkinSwitchTumbler>(t =>
        {
            t._enabled = true;
            t._onModeSkin = new SkinId { id = "Evening", skinId = EveningSkin, groupID = InterfaceGroup };
            t._offModeSkin = new SkinId { id = "Linen", skinId = DaySkin, groupID = InterfaceGroup };
            t._tumblerLabelText = "EveningLook";
            t._tumblerLabel = label;
            t._animator = animator;
        });
        button.OnClick.AddListener(tumbler.OnToggle);
        return tumbler;
    }
}
