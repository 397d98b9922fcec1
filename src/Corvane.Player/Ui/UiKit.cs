using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>The building blocks of screen and popup templates, placed as an author would in an editor.</summary>
internal static class UiKit
{
    public const int PopupSortingOrder = 100;
    public const int OverlaySortingOrder = 50;
    public const float AnimationSeconds = 0.25f;

    /// <summary>A stock button's colour before a skin gives it the accent.</summary>
    public static readonly Color ButtonColor = new(0.3f, 0.6f, 0.9f, 1f);

    /// <summary>The sound id every stock button plays when clicked.</summary>
    public const string ClickSound = "click";

    /// <summary>The rectangle fills its parent.</summary>
    public static RectTransform Stretch(SceneObject obj)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A rectangle of a size, centred at an offset from the parent's centre.</summary>
    public static RectTransform Place(SceneObject obj, Vector2 offset, Vector2 size)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = new Vector2(0.5f);
        rect.AnchorMax = new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    /// <summary>The screen size templates are laid out for; other screens scale it to fit whole.</summary>
    public static readonly Vector2 ReferenceScreen = new(1080, 1920);

    /// <summary>A rectangle of a size hanging from the parent's top edge, its top edge <paramref name="top"/> below it, centred at x.</summary>
    public static RectTransform PlaceTop(SceneObject obj, float x, float top, Vector2 size)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = new Vector2(0.5f, 1);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(x, -top);
        return rect;
    }

    /// <summary>A template's root: inactive while it is put together, with a full-screen canvas.</summary>
    public static SceneObject Root(string name, SceneObject? parent, int sortingOrder)
    {
        var root = new SceneObject(name, parent, active: false);
        root.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        // A tall or a wide phone shows the whole reference layout, scaled down where it would not fit.
        root.AddComponent<CanvasScaler>(s => (s.UiScaleMode, s.ReferenceResolution, s.ScreenMatchMode) = (ScaleMode.ScaleWithScreenSize, ReferenceScreen, ScreenMatchMode.Expand));
        Stretch(root);
        return root;
    }

    public static UniversalText Label(SceneObject parent, string name, string text, Vector2 offset, Vector2 size, int fontSize = 40)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, offset, size);
        obj.AddComponent<Text>(t =>
        {
            t.text = text;
            t.FontSize = fontSize;
            t.Alignment = Engine.TextAnchor.MiddleCenter;
            t.Color = Color.Black;
            t.RaycastTarget = false;
        });
        return obj.AddComponent<UniversalText>();
    }

    /// <summary>A title whose typeface follows the interface skin.</summary>
    public static UniversalText Title(SceneObject parent, string text, Vector2 offset, Vector2 size, int fontSize)
    {
        var title = Label(parent, "Title", text, offset, size, fontSize);
        title.SceneObject.AddComponent<Skins.ThemeFontBehavior>(t => t.ID = FontAssets.TitleFontItem);
        return title;
    }

    public static Button Button(SceneObject parent, string name, string label, Vector2 offset, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, offset, size ?? new Vector2(300, 110));
        obj.AddComponent<Image>(i => i.Color = ButtonColor);
        var button = obj.AddComponent<Button>();
        obj.AddComponent<ButtonSound>(s => s.soundId = ClickSound);
        Label(obj, "Label", label, Vector2.Zero, size ?? new Vector2(300, 110), 36);
        return button;
    }

    /// <summary>
    /// A one-row recycling grid scrolled sideways on <paramref name="view"/>: its content, the scroll and the grid
    /// of one item template, items of a size spaced by a padding.
    /// </summary>
    public static LoopGridView HorizontalGrid(SceneObject view, ItemTemplate template, Vector2 itemSize, Vector2 itemPadding)
    {
        var content = new SceneObject("Content", view);
        var contentRect = RectTransform.Of(content);
        view.AddComponent<ScrollRect>(s =>
        {
            s.Content = contentRect;
            s.Vertical = false;
            s.Inertia = false;
        });
        var grid = view.AddComponent<LoopGridView>(g =>
        {
            g.GridFixedType = GridFixedType.RowCountFixed;
            g.Templates.Add(template);
        });
        grid.SetItemSize(itemSize);
        grid.SetItemPadding(itemPadding);
        return grid;
    }

    /// <summary>The popup window: a panel that takes touches, so a press on it does not reach the overlay.</summary>
    public static SceneObject Window(SceneObject root, Vector2 size)
    {
        var window = new SceneObject("Window", root);
        Place(window, Vector2.Zero, size);
        window.AddComponent<Image>(i => i.Color = Color.White);
        return window;
    }

    /// <summary>
    /// A popup template: root and window, the content that <paramref name="content"/> puts in the window, the
    /// animator, then the popup component set up by what the content returned.
    /// </summary>
    public static SceneObject PopupTemplate<T>(SceneObject? parent, string name, Vector2 size, Func<SceneObject, Action<T>> content)
        where T : Popup, new()
    {
        var root = Root(name, parent, PopupSortingOrder);
        var configure = content(Window(root, size));
        PopupAnimator(root);
        root.AddComponent(configure);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// A popup's animator: "isShow" on plays "Show", whose end reports the show; off plays "Close", whose end
    /// destroys the popup. It runs on real time, so popups open and close while game time is stopped.
    /// </summary>
    public static Animator PopupAnimator(SceneObject root)
    {
        var controller = new AnimatorController("Popup");
        controller.AddParameter(Popup.ANIM_PARAM_SHOW, AnimatorParameterType.Bool);
        controller.AddState("Closed", 0f).AddTransition("Show").When(Popup.ANIM_PARAM_SHOW);
        var show = controller.AddState("Show", AnimationSeconds).AddEvent(1f, nameof(Popup.OnShowAnimationEnded));
        show.AddTransition("Close").When(Popup.ANIM_PARAM_SHOW, AnimatorConditionMode.IfNot);
        show.AddTransition("Opened").AfterExitTime();
        controller.AddState("Opened", 1f, loop: true).AddTransition("Close").When(Popup.ANIM_PARAM_SHOW, AnimatorConditionMode.IfNot);
        controller.AddState("Close", AnimationSeconds).AddEvent(1f, nameof(Popup.DestroyPopup));
        return root.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            // A popup shown again after being hidden under another keeps its open look.
            a.KeepStateOnDisable = true;
        });
    }

    /// <summary>The children a drawn switch shows its state with: the on track's fill and the knob.</summary>
    public const string SwitchOnFill = "OnFill";
    public const string SwitchKnob = "Knob";
    public const float SwitchKnobTravel = 50;

    /// <summary>
    /// A square button's word in a smaller type, so it fits; raised by <paramref name="up"/> into a line of its
    /// own, it leaves the button's lower corner to a badge.
    /// </summary>
    public static void SmallLabel(Button button, float up = 0)
    {
        var label = button.SceneObject.FindChild("Label")!;
        label.GetComponent<Text>()!.FontSize = 30;
        if (up == 0)
            return;
        var rect = RectTransform.Of(label);
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(0, up), new Vector2(rect.SizeDelta.X, 50));
    }

    /// <summary>The track of a switch that is off.</summary>
    public static readonly Color SwitchTrack = new(0.6f, 0.6f, 0.62f, 1f);

    /// <summary>
    /// Makes a button an on/off switch a player can read: a grey track, filled (in the button colour, or as
    /// <paramref name="fillLook"/> sets it) while on, and a white knob that moves right when on, if it has room.
    /// Its animator takes the bool "BtnState" the switch components set.
    /// </summary>
    public static Animator DrawnSwitch(Button button, Action<SceneObject>? fillLook = null, bool knob = true)
    {
        var obj = button.SceneObject;
        obj.GetComponent<Image>()!.Color = SwitchTrack;
        var fill = new SceneObject(SwitchOnFill, obj, active: false);
        Stretch(fill);
        fill.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (ButtonColor, false));
        fillLook?.Invoke(fill);
        // The fill lies under the button's label.
        fill.SiblingIndex = 0;
        if (knob)
        {
            var mark = new SceneObject(SwitchKnob, obj);
            Place(mark, new Vector2(-SwitchKnobTravel, 0), new Vector2(90, 90));
            mark.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (Color.White, false));
        }
        return SwitchAnimator(obj, drawsState: true);
    }

    /// <summary>
    /// An on/off switch's animator: its look is the bool "BtnState" the switch components set. A switch that
    /// <paramref name="drawsState"/> shows its on fill and moves its knob right in "On", hides and moves it back in "Off".
    /// </summary>
    private static Animator SwitchAnimator(SceneObject obj, bool drawsState)
    {
        const string state = "BtnState";
        var controller = new AnimatorController("Switch");
        controller.AddParameter(state, AnimatorParameterType.Bool);
        var off = controller.AddState("Off", 0f);
        off.AddTransition("On").When(state);
        var on = controller.AddState("On", 0f);
        on.AddTransition("Off").When(state, AnimatorConditionMode.IfNot);
        if (drawsState)
        {
            off.AddBehaviour(new SwitchLook(false));
            on.AddBehaviour(new SwitchLook(true));
        }
        return obj.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
    }

    // Each state of a drawn switch places the switch's own children, so a copied template draws its own.
    private sealed class SwitchLook(bool on) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            animator.SceneObject.FindChild(SwitchOnFill)?.SetActive(on);
            if (animator.SceneObject.FindChild(SwitchKnob) is { } knob)
                RectTransform.Of(knob).AnchoredPosition = new Vector2(on ? SwitchKnobTravel : -SwitchKnobTravel, 0);
        }
    }

    /// <summary>A screen's animator: "Show" and "Hide" report their ends; "Idle" is where a returning screen starts.</summary>
    public static Animator ScreenAnimator(SceneObject root)
    {
        var controller = new AnimatorController("Screen");
        controller.AddState(Corvane.UI.Screen.ANIM_STATE_IDLE, 1f, loop: true);
        controller.AddState(Corvane.UI.Screen.ANIM_STATE_SHOW, AnimationSeconds)
            .AddEvent(1f, nameof(Corvane.UI.Screen.OnShowAnimationEnded))
            .AddTransition(Corvane.UI.Screen.ANIM_STATE_IDLE).AfterExitTime();
        controller.AddState(Corvane.UI.Screen.ANIM_STATE_HIDE, AnimationSeconds)
            .AddEvent(1f, nameof(Corvane.UI.Screen.AnimationClosedEnd));
        controller.DefaultState = Corvane.UI.Screen.ANIM_STATE_IDLE;
        return root.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
    }
}
