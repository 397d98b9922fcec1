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

    public static SceneObject Build()
    {
        var root = UiKit.Root("Hud", null, HudSortingOrder);
        for (var i = 0; i < Shown.Length; i++)
        {
            var counter = new SceneObject(Shown[i] + "Counter", root);
            UiKit.Place(counter, new Vector2(-300 + 300 * i, 880), new Vector2(260, 100));
            Backing(counter);
            var icon = new SceneObject("Icon", counter);
            var iconRect = UiKit.Place(icon, new Vector2(-80, 0), new Vector2(80, 80));
            var label = UiKit.Label(counter, "Count", "", new Vector2(40, 0), new Vector2(160, 90)).GetComponent<Text>();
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
        var sum = new SceneObject("RewardSum", root);
        UiKit.Place(sum, new Vector2(0, 700), new Vector2(300, 100));
        Backing(sum);
        var sumIcon = new SceneObject("Icon", sum);
        UiKit.Place(sumIcon, new Vector2(-80, 0), new Vector2(80, 80));
        var sumText = UiKit.Label(sum, "Count", "", new Vector2(40, 0), new Vector2(160, 90));
        root.AddComponent<CurrencyFly>(f =>
        {
            f._currencyFlyPrefab = flyTemplate;
            f._currencyFlyContainer = flying;
            f._rewardFlyEndPoint = root.Children[0];
            f._customRewardFlyEndPoints = [.. Shown.Select((c, i) => new CurrencyFlyEndPoint(c, root.Children[i]))];
            f._rewardSum = sum;
            f._rewardSumIconContainer = sumIcon;
            f._rewardSumCountText = sumText;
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
