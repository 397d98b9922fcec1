using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;

namespace Corvane.Player.Economy;

/// <summary>The HUD of the lobby scene: a balance counter per shown currency and the currency fly.</summary>
internal static class HudChildren
{
    public const int HudSortingOrder = 45;

    public static readonly CURRENCY[] Shown = [CURRENCY.Hint, CURRENCY.Bomb];

    /// <summary>The HUD's row along the top edge: where it starts below the edge and how tall it is.</summary>
    public const float Top = 10;
    public const float RowHeight = 90;

    /// <summary>How long a reward's "+count" stays after its flight ended.</summary>
    public const float RewardSumSeconds = 1.5f;

    public static SceneObject Build()
    {
        var root = UiKit.Root("Hud", null, HudSortingOrder);
        for (var i = 0; i < Shown.Length; i++)
        {
            // The counters sit along the top edge, left of the middle; the hourly bonus button takes the right.
            var counter = new SceneObject(Shown[i] + "Counter", root);
            UiKit.PlaceTop(counter, -400 + 260 * i, Top, new Vector2(240, RowHeight));
            // Its own plate: the count reads the same over every screen and backdrop the HUD is shown on.
            Backing(counter);
            var icon = new SceneObject("Icon", counter);
            var iconRect = UiKit.Place(icon, new Vector2(-75, 0), new Vector2(80, 80));
            ShopTemplates.Icon(icon, Shown[i].ToString(), 80);
            var label = UiKit.Label(counter, "Count", "", new Vector2(40, 0), new Vector2(140, 80)).GetComponent<Text>();
            var currency = Shown[i];
            counter.AddComponent<CurrencyCounter>(c =>
            {
                c.currentCurrency = currency;
                c.currencyCountText = label;
                c.iconRectTransform = iconRect;
            });
        }
        var flying = new SceneObject("Flying", root);
        UiKit.Stretch(flying);
        var flyTemplate = new SceneObject("FlyingCurrency", Templates.Holder);
        UiKit.Place(flyTemplate, Vector2.Zero, new Vector2(80, 80));
        // The "+count" of a reward flight shows beside the counters for a moment, then makes way again.
        var sum = new SceneObject("RewardSum", root);
        UiKit.PlaceTop(sum, 90, Top, new Vector2(200, RowHeight));
        Backing(sum);
        var sumIcon = new SceneObject("Icon", sum);
        UiKit.Place(sumIcon, new Vector2(-55, 0), new Vector2(80, 80));
        var sumText = UiKit.Label(sum, "Count", "", new Vector2(45, 0), new Vector2(110, 80));
        var fade = sum.AddComponent<RewardSumShowing>();
        root.AddComponent<CurrencyFly>(f =>
        {
            f._currencyFlyPrefab = flyTemplate;
            f._currencyFlyContainer = flying;
            f._rewardFlyEndPoint = root.Children[0];
            f._customRewardFlyEndPoints = [.. Shown.Select((c, i) => new CurrencyFlyEndPoint(c, root.Children[i]))];
            f._rewardSum = sum;
            f._rewardSumIconContainer = sumIcon;
            f._rewardSumCountText = sumText;
            f._rewardFlyEndEvent.AddListener(fade.Shown);
        });
        RewardTemplates.BonusButton(root);
        SkinLook.Theme(root);
        root.SetActive(true);
        return root;
    }

    // The HUD shows over every screen: its counts sit on a strip of the skin's own, readable whatever is behind.
    private static void Backing(SceneObject obj)
    {
        obj.AddComponent<Image>(i => i.RaycastTarget = false);
        SkinLook.Paint(obj, SkinLook.Surface);
    }
}
