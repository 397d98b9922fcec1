using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.UI;

namespace Corvane.Player.Economy;

/// <summary>The rewards panel: the progress rewards above, the month's trophy road below, and a close button.</summary>
internal static class StepRewardsTemplates
{
    public const string PanelAddress = "StepRewards/Panel";

    /// <summary>The chest the daily reward popup opens.</summary>
    public const string DailyChest = "chest_silver";

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(PanelAddress, Panel);
        // The daily VIP chest, shown by its promotion at the lobby.
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus, p => RewardTemplates.Popup<Rewards.PopupVipReward>(p, v =>
        {
            v.PopupUniqueID = POPUP.DailyBonus;
            v._itemId = DailyChest;
        }));
    }

    public static SceneObject Panel(SceneObject? parent)
    {
        var root = UiKit.Root("StepRewardsPanel", parent, ShopTemplates.PanelSortingOrder);
        root.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.95f, 0.95f, 1f));
        SkinLook.Paint(root, SkinLook.Background);
        var progressTitle = UiKit.Label(root, "ProgressTitle", "", new Vector2(0, 800), new Vector2(1000, 80), 44);
        var progress = List(root, "ProgressSteps", new Vector2(0, 440));
        // Room for a road's name and its end date on two lines.
        var roadTitle = UiKit.Label(root, "RoadTitle", "", new Vector2(0, 60), new Vector2(1000, 110), 40);
        var road = List(root, "RoadSteps", new Vector2(0, -300));
        var close = UiKit.Button(root, "CloseButton", "Close", new Vector2(0, -800));
        close.SceneObject.AddComponent<ClosePanelButton>(c => c.Panel = root);
        root.AddComponent<StepRewardsView>(v =>
        {
            (v.ProgressList, v.RoadList, v.RowTemplate) = (progress, road, Row());
            (v.ProgressTitle, v.RoadTitle) = (progressTitle, roadTitle);
        });
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    private static SceneObject List(SceneObject root, string name, Vector2 at)
    {
        var list = new SceneObject(name, root);
        UiKit.Place(list, at, new Vector2(1000, 620));
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        return list;
    }

    /// <summary>One step: its text, and collect buttons shown only while the step (or its VIP list) can be taken.</summary>
    private static SceneObject Row()
    {
        var row = new SceneObject("StepRow", Templates.Holder, active: false);
        UiKit.Place(row, Vector2.Zero, new Vector2(1000, 110));
        UiKit.Label(row, "Label", "", new Vector2(-190, 0), new Vector2(620, 100), 26);
        UiKit.Button(row, "CollectButton", "Collect", new Vector2(250, 0), new Vector2(200, 100));
        // The road's VIP list, for members only.
        UiKit.Button(row, "VipCollectButton", "VIP", new Vector2(420, 0), new Vector2(140, 100));
        SkinLook.Theme(row);
        return row;
    }
}
