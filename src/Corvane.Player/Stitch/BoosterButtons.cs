using System.Numerics;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Stitch;

/// <summary>
/// The colouring screen's bomb, fill, fill-colour and needle buttons in the lower left corner, each showing its
/// balance and pressed through the rewarded-ad wrapper; the needle's help panel with its start button, the
/// frame over the field while it runs, its countdown, and the panels it slides away.
/// </summary>
internal static class BoosterButtons
{
    public const string NeedleStartButton = "StartNeedleButton";

    /// <summary>Where each button sits: two by two in the lower left corner, between the palette bar and the field.</summary>
    private static readonly Vector2[] Offsets = [new(110, 260), new(270, 260), new(110, 430), new(270, 430)];

    private static readonly (string Name, string Label, CURRENCY Currency, PLACE Place)[] Buttons =
    [
        ("BombButton", "Bomb", CURRENCY.Bomb, PLACE.BoosterBomb),
        ("FillButton", "Fill", CURRENCY.Fill, PLACE.BoosterFill),
        ("FillColorButton", "Colour", CURRENCY.FillColor, PLACE.BoosterFillColor),
        ("NeedleButton", "Needle", CURRENCY.Needle, PLACE.BoosterNeedle),
    ];

    /// <summary>The top panel the needle slides away, stretched over the screen under the other controls.</summary>
    public static Animator TopPanel(SceneObject panel)
    {
        var top = new SceneObject("TopPanel", panel);
        UiKit.Stretch(top);
        return top.AddComponent<Animator>(a => a.Controller = PanelAnimator("TopPanel", NeedleBooster.ShowTopPanel, NeedleBooster.HideTopPanel));
    }

    /// <summary>The palette bar as the bottom panel the needle slides away.</summary>
    public static Animator DownPanel(SceneObject paletteBar) =>
        paletteBar.AddComponent<Animator>(a => a.Controller = PanelAnimator("DownPanel", NeedleBooster.ShowDownPanel, NeedleBooster.HideDownPanel));

    public static void Place(SceneObject boosters, HintView hint, Animator topPanel, Animator downPanel, Func<AnimatorController> useIdleAnimator)
    {
        var controller = boosters.GetComponent<BoosterController>()!;
        var panel = boosters.Parent!;
        for (var i = 0; i < Buttons.Length; i++)
        {
            var (name, label, currency, place) = Buttons[i];
            var button = UiKit.Button(boosters, name, label, Vector2.Zero, new Vector2(140, 140));
            var rect = RectTransform.Of(button.SceneObject);
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.AnchoredPosition = Offsets[i];
            // The word above the balance in the corner.
            UiKit.SmallLabel(button, up: 25);
            Count(button.SceneObject, currency);
            var animator = button.SceneObject.AddComponent<Animator>(a => a.Controller = useIdleAnimator());
            BoosterType booster = currency switch
            {
                CURRENCY.Bomb => button.SceneObject.AddComponent<BombBooster>(),
                CURRENCY.Fill => button.SceneObject.AddComponent<FillBooster>(),
                CURRENCY.FillColor => button.SceneObject.AddComponent<FillColorBooster>(),
                _ => button.SceneObject.AddComponent<NeedleBooster>(),
            };
            booster._boosterButton = button;
            booster._buttonAnimator = animator;
            booster._hintView = hint;
            // The wrapper uses the booster while a charge is left and offers a rewarded ad when none is.
            var wrapper = button.SceneObject.AddComponent<RewardAdButtonBooster>(w =>
            {
                w._booster = currency;
                w._place = place;
            });
            wrapper.OnBoosterUse.AddListener(booster.UseBooster);
            wrapper.OnNoadsClick.AddListener(controller.NoAds);
            if (booster is NeedleBooster needle)
                NeedlePanels(needle, panel, boosters, topPanel, downPanel);
        }
    }

    // The balance in the button's corner.
    private static void Count(SceneObject button, CURRENCY currency)
    {
        var obj = new SceneObject("Count", button);
        UiKit.Place(obj, new Vector2(50, -50), new Vector2(60, 50));
        obj.AddComponent<Text>(t =>
        {
            t.FontSize = 32;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.Black;
            t.RaycastTarget = false;
        });
        obj.AddComponent<CurrencyCountText>(t => t.currency = currency);
    }

    // The help panel takes the touches over the field but lies under the booster buttons, which cancel it.
    private static void NeedlePanels(NeedleBooster needle, SceneObject panel, SceneObject boosters, Animator topPanel, Animator downPanel)
    {
        var help = new SceneObject("NeedlePanelUI", panel);
        UiKit.Stretch(help);
        help.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.4f));
        var text = UiKit.Label(help, "NeedleHelp", "Stitch any colour for " + needle._needleTime + " seconds", new Vector2(0, 200), new Vector2(900, 120), 48);
        // Beside the panel, not in it: the needle shows and hides the frame on its own.
        var frame = new SceneObject("NeedleHelpFrame", panel);
        UiKit.Place(frame, Vector2.Zero, new Vector2(960, 960));
        frame.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 0.85f, 0.2f, 0.5f);
            i.RaycastTarget = false;
        });
        var start = UiKit.Button(help, NeedleStartButton, "Start", new Vector2(0, -300));
        help.SiblingIndex = boosters.SiblingIndex;
        help.SetActive(false);
        frame.SiblingIndex = help.SiblingIndex;
        frame.SetActive(false);

        var running = new SceneObject("NeedlePanelPattern", panel);
        UiKit.Stretch(running);
        running.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 0.85f, 0.2f, 0.15f);
            i.RaycastTarget = false;
        });
        var countdown = UiKit.Label(running, "NeedleTimer", "", new Vector2(0, 700), new Vector2(300, 160), 96);
        // Above the field, on its backdrop, which follows the interface skin.
        SkinLook.Paint(countdown.SceneObject, SkinLook.Text);
        running.SetActive(false);
        countdown.SceneObject.SetActive(false);

        var lightning = new SceneObject("NeedleLightning", panel);
        UiKit.Stretch(lightning);
        lightning.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 1f, 1f, 0.1f);
            i.RaycastTarget = false;
        });
        lightning.SetActive(false);

        var excellentController = new AnimatorController("NeedleExcellent");
        excellentController.AddState("Empty", 1f, loop: true);
        excellentController.AddState(NeedleBooster.ExcellentAnimationState, 1f).AddTransition("Empty").AfterExitTime();
        var excellent = new SceneObject("NeedleExcellent", panel);
        UiKit.Place(excellent, new Vector2(0, 300), new Vector2(600, 200));
        var animator = excellent.AddComponent<Animator>(a => a.Controller = excellentController);

        needle._panelUI = help;
        needle._needleHelp = text.SceneObject;
        needle._needleHelpFrame = frame;
        needle._boosterStartNeedleButton = start;
        needle._panelPattern = running;
        needle._needleTimerPrefab = countdown.SceneObject;
        needle._needleEffectLightningPrefab = lightning;
        needle._needleExcellentAnimator = animator;
        needle._topPanelAnimator = topPanel;
        needle._downPanelAnimator = downPanel;
    }

    private static AnimatorController PanelAnimator(string name, string show, string hide)
    {
        var controller = new AnimatorController(name);
        controller.AddState(show, 0.3f, loop: true);
        controller.AddState(hide, 0.3f, loop: true);
        return controller;
    }
}
