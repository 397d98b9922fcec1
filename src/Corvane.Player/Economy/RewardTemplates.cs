using System.Numerics;
using Corvane.Bonus;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Samples;
using Corvane.Player.Ui;
using Corvane.Rewards;
using Corvane.UI;

namespace Corvane.Player.Economy;

/// <summary>The reward-chest popup, its cells, the item icons and the icons fly service's canvas.</summary>
internal static class RewardTemplates
{
    /// <summary>Above every popup, so flights show over the reward popup.</summary>
    public const int FlySortingOrder = 120;

    /// <summary>Where flights end by default: the HUD's first counter.</summary>
    public static readonly Vector2 DefaultTargetOffset = new(-300, 880);

    // Each item's icon by its group and id, as the items service names them, and what it draws.
    private static readonly (string Name, Func<Texture2D> Picture)[] ItemIcons =
    [
        ("Chest_chest_wood", () => ItemPictures.Chest(ItemPictures.Wood)),
        ("Chest_chest_silver", () => ItemPictures.Chest(ItemPictures.Silver)),
        ("Chest_chest_gold", () => ItemPictures.Chest(ItemPictures.Gold)),
        ("Stickers_sticker_heart", () => StickerSamples.Picture("heart")),
        ("Stickers_sticker_star", () => StickerSamples.Picture("star")),
    ];

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.OpenReward, Popup);
        foreach (var (name, picture) in ItemIcons)
        {
            catalog.RegisterTemplate("Items/" + name, p => Icon(p, name, picture));
            catalog.RegisterTemplate("ItemsBig/" + name, p => Icon(p, name, picture));
        }
    }

    /// <summary>The HUD's hourly bonus button: the time left while it cools down, "Collect" and the amount when ready.</summary>
    public static HourlyBonusTakeButton BonusButton(SceneObject hud)
    {
        var button = UiKit.Button(hud, "HourlyBonusButton", "", Vector2.Zero, new Vector2(280, HudChildren.RowHeight));
        UiKit.PlaceTop(button.SceneObject, 380, HudChildren.Top, new Vector2(280, HudChildren.RowHeight));
        var timer = new SceneObject("TimerObject", button.SceneObject);
        UiKit.Stretch(timer);
        var timerText = UiKit.Label(timer, "Timer", "", Vector2.Zero, new Vector2(260, 80), 36);
        var collect = new SceneObject("CollectObject", button.SceneObject);
        UiKit.Stretch(collect);
        var value = UiKit.Label(collect, "BonusValue", "", Vector2.Zero, new Vector2(260, 80), 36);
        return button.SceneObject.AddComponent<HourlyBonusTakeButton>(b =>
        {
            b.placement = PLACE.Lobby;
            b.HourlyBonusCode = "180m";
            b.TimerObject = timer;
            b.Timer = timerText;
            b.CollectObject = collect;
            b.BonusValue = value;
        });
    }

    /// <summary>The icons fly service with its canvas, its containers' parent and template, and the default target.</summary>
    public static void FlyService(SceneObject obj)
    {
        obj.AddComponent<Canvas>(c => c.SortingOrder = FlySortingOrder);
        UiKit.Stretch(obj);
        var parent = new SceneObject("Containers", obj);
        var parentRect = UiKit.Stretch(parent);
        var target = new SceneObject("DefaultTarget", obj);
        UiKit.Place(target, DefaultTargetOffset, new Vector2(80, 80));
        var template = new SceneObject("IconContainer", Templates.Holder);
        var rect = UiKit.Place(template, Vector2.Zero, new Vector2(100, 100));
        var icon = new SceneObject("Icon", template, active: false);
        var iconRect = UiKit.Stretch(icon);
        var particle = new SceneObject("Particle", template, active: false);
        var particleRect = UiKit.Stretch(particle);
        var container = template.AddComponent<IconContainer>(c =>
        {
            c.rectTransform = rect;
            c.iconRectTransform = iconRect;
            c.particleRectTransform = particleRect;
        });
        obj.AddComponent<IconsFlyService>(s =>
        {
            s.iconContainerTemplate = container;
            s.iconContainerParent = parentRect;
            s.defaultTargetTransform = target;
        });
    }

    /// <summary>
    /// The chest above, its open button over it, the title, the rows of cells, and the collect and ad buttons;
    /// the animator carries the chest's parameters beside the popup's own.
    /// </summary>
    public static SceneObject Popup(SceneObject? parent) => Popup<OpenRewardPopup>(parent, null);

    /// <summary>The same popup with a variant's component, set up further by <paramref name="configure"/>.</summary>
    public static SceneObject Popup<T>(SceneObject? parent, Action<T>? configure) where T : OpenRewardPopup, new()
    {
        var root = UiKit.Root("OpenRewardPopup", parent, UiKit.PopupSortingOrder);
        var window = UiKit.Window(root, new Vector2(900, 1300));
        var title = UiKit.Label(window, "Title", "", new Vector2(0, 560), new Vector2(800, 100), 56);
        var titleKey = title.SceneObject.AddComponent<LocalizedText>();
        var chest = new SceneObject("Chest", window);
        UiKit.Place(chest, new Vector2(0, 300), new Vector2(300, 300));
        var iconLoader = chest.AddComponent<IconLoader>();
        chest.AddComponent<MustShow>(m => m.Content = ShownContent.Picture);
        var chestTarget = new SceneObject("ChestTarget", window);
        var chestTargetRect = UiKit.Place(chestTarget, new Vector2(0, 300), new Vector2(300, 300));
        var open = UiKit.Button(window, "OpenButton", "Open", new Vector2(0, 300), new Vector2(300, 300));
        open.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        // Under the chest, on the window, where it reads; the whole chest stays the button.
        UiKit.Place(open.SceneObject.FindChild("Label")!, new Vector2(0, -165), new Vector2(300, 50));

        var rewards = new SceneObject("Rewards", window);
        UiKit.Place(rewards, new Vector2(0, -120), new Vector2(800, 440));
        rewards.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 20;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var row = new SceneObject("Row", rewards);
        UiKit.Place(row, Vector2.Zero, new Vector2(800, 200));
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 30;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var cell = Cell();

        var collect = UiKit.Button(window, "CollectButton", "Collect", new Vector2(0, -450), new Vector2(400, 110));
        var ads = UiKit.Button(window, "AdsButton", "Claim", new Vector2(0, -580), new Vector2(400, 110));
        var animator = UiKit.PopupAnimator(root);
        foreach (var name in new[] { OpenRewardPopup.ParamChestFlies, OpenRewardPopup.ParamFullCodeAnimate, OpenRewardPopup.ParamCanShow, OpenRewardPopup.ParamCanLoop, OpenRewardPopup.ParamCanOpen })
            animator.Controller!.AddParameter(name, AnimatorParameterType.Bool);
        var container = rewards.AddComponent<RewardsContainer>(c =>
        {
            c.horizontalContainer = row;
            c.rewardViewPrefab = cell;
        });
        root.AddComponent<T>(p =>
        {
            p.PopupUniqueID = POPUP.OpenReward;
            p.openBtn = open;
            p.collectBtn = collect;
            p.adsBtn = ads;
            p.collectBtnText = collect.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
            p.adsBtnText = ads.SceneObject.FindChild("Label")!.GetComponent<UniversalText>();
            p.animator = animator;
            p.titleLocText = titleKey;
            p.iconLoader = iconLoader;
            p.rewardsContainer = container;
            p.chestTargetRect = chestTargetRect;
            configure?.Invoke(p);
        });
        root.SetActive(true);
        return root;
    }

    /// <summary>One reward cell: the icon, the counter under it and a burst effect.</summary>
    private static RewardView Cell()
    {
        var cell = new SceneObject("RewardView", Templates.Holder);
        UiKit.Place(cell, Vector2.Zero, new Vector2(200, 200));
        cell.AddComponent<MustShow>(m => m.Content = ShownContent.IconOrWord);
        var icon = new SceneObject("Icon", cell);
        UiKit.Place(icon, new Vector2(0, 30), new Vector2(120, 120));
        var loader = icon.AddComponent<IconLoader>();
        var counter = UiKit.Label(cell, "Count", "", new Vector2(0, -70), new Vector2(200, 60), 36);
        var particle = new SceneObject("Particle", cell, active: false);
        UiKit.Stretch(particle);
        return cell.AddComponent<RewardView>(v =>
        {
            v._iconLoader = loader;
            v._universalText = counter;
            v.particle = particle;
        });
    }

    // An item's picture fills the place it is loaded into: the popup's chest, a cell's icon, a flight's icon.
    private static SceneObject Icon(SceneObject? parent, string name, Func<Texture2D> picture)
    {
        var icon = new SceneObject(name + "Icon", parent);
        UiKit.Stretch(icon);
        var sprite = Sprite.Create(picture());
        icon.AddComponent<Image>(i => (i.Sprite, i.RaycastTarget) = (sprite, false));
        return icon;
    }
}
