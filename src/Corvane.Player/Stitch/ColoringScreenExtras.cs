using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch;

namespace Corvane.Player.Stitch;

/// <summary>
/// The colouring screen's add-ons around the field: the decorated background whose frame keeps the field
/// camera's view in, the tracker that reports progress milestones, and the progress bar with its gift markers.
/// </summary>
internal static class ColoringScreenExtras
{
    /// <summary>The progress percentages reported to analytics once per visit.</summary>
    public static readonly int[] TrackedPercents = [10, 25, 50, 75, 90, 100];

    // World units. Portrait: 24 wide, and 22 per unit of height / width (39 on a 9:16 phone); landscape: 26 high,
    // and 26 per unit of width / height. Either way the view fits at the widest zoom, and the 8-unit field can
    // be brought to the middle of the screen at every zoom.
    public static readonly Vector2 DecorSizeVertical = new(24, 22);
    public static readonly Vector2 DecorSizeHorizontal = new(26, 26);

    public static void Add(SceneObject screenRoot, SceneObject field)
    {
        Decor(screenRoot, field);
        screenRoot.AddComponent<ContentProgressTracker>(t => t._trackedPercents = [.. TrackedPercents]);
    }

    // In the field's world about the origin, not on a canvas: the zone's corners are read in world units.
    private static void Decor(SceneObject screenRoot, SceneObject field)
    {
        var decor = new SceneObject("BackgroundDecor", screenRoot);
        var rect = decor.AddComponent<RectTransform>(r => r.SizeDelta = DecorSizeVertical);
        var zone = new SceneObject("CameraMoveZone", decor).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        decor.AddComponent<ColoringBackgroundDecor>(d =>
        {
            d._cameraController = field.GetComponentInChildren<CameraController>(includeInactive: true);
            d._cameraMoveZone = zone;
            d._decorRect = rect;
            d._decorSizeVertical = DecorSizeVertical;
            d._decorScaleVertical = 1f;
            d._decorSizeHorizontal = DecorSizeHorizontal;
            d._decorScaleHorizontal = 1f;
        });
    }

    public const float BarWidth = 700f;
    public const float BarHeight = 30f;
    public const float GiftSize = 70f;

    /// <summary>Gift colours by stage: wood, silver, gold (the last one is also the final gift).</summary>
    private static readonly Color[] GiftColors = [new(0.62f, 0.42f, 0.22f, 1f), new(0.75f, 0.77f, 0.8f, 1f), new(0.95f, 0.75f, 0.15f, 1f)];

    /// <summary>The progress bar along the top of the panel: the fill, a divider and a gift per stage, the final gift past its end and the percent below.</summary>
    public static ContentProgressRewardUI ProgressBar(SceneObject panel)
    {
        var bar = new SceneObject("ProgressRewardBar", panel);
        var rect = UiKit.Place(bar, Vector2.Zero, new Vector2(BarWidth, BarHeight));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        // Left of the auto-select toggle in the top right corner, above the hint bubble, and low enough that
        // its gifts stand clear of the HUD's counters.
        rect.AnchoredPosition = new Vector2(-90, -195);
        bar.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 1f, 1f, 0.8f);
            i.RaycastTarget = false;
        });
        var fillArea = new SceneObject("FillArea", bar);
        UiKit.Stretch(fillArea);
        var fill = new SceneObject("Fill", fillArea);
        var fillRect = UiKit.Stretch(fill);
        fill.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.3f, 0.7f, 0.35f, 1f);
            i.RaycastTarget = false;
        });
        var slider = bar.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRect;
            s.Interactable = false;
        });
        var start = new SceneObject("BarStart", bar);
        var startRect = UiKit.Place(start, Vector2.Zero, Vector2.Zero);
        startRect.AnchorMin = startRect.AnchorMax = new Vector2(0, 0.5f);
        var final = new SceneObject("FinalReward", bar);
        var finalRect = UiKit.Place(final, Vector2.Zero, new Vector2(GiftSize, GiftSize));
        finalRect.AnchorMin = finalRect.AnchorMax = new Vector2(1, 0.5f);
        finalRect.AnchoredPosition = new Vector2(GiftSize / 2 + 10, 0);
        var label = UiKit.Label(bar, "Percent", "0%", new Vector2(0, -40), new Vector2(140, 50), 34);
        // It lies on the field's backdrop, which follows the interface skin.
        SkinLook.Paint(label.SceneObject, SkinLook.Text);

        // Templates sit under an inactive holder of the bar: their copies come out active.
        var templates = new SceneObject("Templates", bar, active: false);
        var divider = new SceneObject("Divider", templates);
        var dividerRect = UiKit.Place(divider, Vector2.Zero, new Vector2(6, BarHeight));
        divider.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.35f, 0.35f, 0.35f, 1f);
            i.RaycastTarget = false;
        });
        var gifts = GiftColors.Select((c, i) => Gift(templates, "Gift" + i, c)).ToArray();

        return bar.AddComponent<ContentProgressRewardUI>(u =>
        {
            u._percentLabel = label;
            u._slider = slider;
            u._sliderDivider = dividerRect;
            u._pointReward = gifts;
            u._finalRewardPosition = final;
            u._giftPositionDelta = new Vector3(0, GiftSize / 2 + BarHeight / 2, 0);
            u._barStartPoint = start;
            u._defaultAnimTime = 1f;
        });
    }

    private static SceneObject Gift(SceneObject parent, string name, Color color)
    {
        var gift = new SceneObject(name, parent);
        UiKit.Place(gift, Vector2.Zero, new Vector2(GiftSize, GiftSize));
        gift.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.RaycastTarget = false;
        });
        var controller = new AnimatorController("Gift");
        controller.AddState("idle", 1f, loop: true);
        controller.AddState(ContentProgressRewardUI.GiftActivateState, 1f);
        gift.AddComponent<Animator>(a => a.Controller = controller);
        return gift;
    }
}
