/*
 * Turns pointer events and the interactable flag into one selection state and shows that state on
 * a target graphic. The pointer handlers and the Interactable setter only record flags, then call
 * EvaluateAndTransition, which derives the state from those flags and passes it to
 * DoStateTransition to tint the graphic or swap its sprite. The state itself is never stored, so a
 * flag must be changed before the evaluation that should show it. Derived widgets extend the
 * virtual handlers, the copy method and the transition.
 */
namespace Corvane.Engine.UI;

public enum Transition
{
    /// <summary>
    /// Matches no case in DoStateTransition, so the graphic is left as it is.
    /// </summary>
    None,
    ColorTint,
    SpriteSwap,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The tints of a colour-tint transition, faded over seconds of real time.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float ColorMultiplier { get; set; } = 1f;

    /// <summary>
    /// Used for state changes while enabled; enabling and disabling pass a duration of 0 instead.
    /// </summary>
    public float FadeDuration { get; set; } = 0.1f;
}

/// <summary>The sprites of a sprite-swap transition; none keeps the image's own sprite.</summary>
public sealed class SpriteState
{
    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }
}

/// <summary>
/// Base of the widgets the pointer works: interactable (also through canvas groups), and a look for each state
/// (normal, highlighted, pressed, disabled) applied to its target graphic. Derived classes that override the
/// enable and disable hooks call the base ones.
/// </summary>
public class Selectable : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ITemplateCopy
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    /// <summary>
    /// Switching off also drops a held press, so switching on again does not come back as pressed.
    /// IsPointerInside is kept, so a widget switched on under the pointer goes straight to
    /// highlighted.
    /// </summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                IsPointerDown = false;
            EvaluateAndTransition(instant: false);
        }
    }

    /// <summary>
    /// Assigning this applies nothing by itself; the new mode shows at the next state transition.
    /// </summary>
    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = new();

    public SpriteState SpriteState { get; set; } = new();

    /// <summary>The graphic that shows the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        // The first successful lookup is kept. While detached, or when no graphic is found, the
        // field stays null and the next read tries again; assigning null likewise restarts the
        // search.
        get => _targetGraphic ??= IsAttached ? GetComponent<Graphic>() : null;
        set => _targetGraphic = value;
    }

    public Image? Image
    {
        // Null when the target is some other kind of graphic, in which case a sprite swap does
        // nothing.
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap) =>
        CopySelectableSettingsTo((Selectable)copy, remap);

    /// <summary>
    /// Hands the settings to a template's copy, never the pointer state; derived widgets add their own. Tints and
    /// sprites are copied into records of the copy's own, so changing one never changes the other.
    /// </summary>
    protected virtual void CopySelectableSettingsTo(Selectable copy, Func<EngineObject?, EngineObject?> remap)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(remap);
        // Written to the field, since the property setter would also run a transition on the copy.
        copy._interactable = _interactable;
        // Reads the field, not the property, so copying never triggers the lookup of a graphic on
        // the template.
        copy._targetGraphic = remap(_targetGraphic) as Graphic;
        copy.Transition = Transition;
        copy.Colors = new ColorBlock
        {
            NormalColor = Colors.NormalColor,
            HighlightedColor = Colors.HighlightedColor,
            PressedColor = Colors.PressedColor,
            DisabledColor = Colors.DisabledColor,
            ColorMultiplier = Colors.ColorMultiplier,
            FadeDuration = Colors.FadeDuration,
        };
        copy.SpriteState = new SpriteState
        {
            HighlightedSprite = SpriteState.HighlightedSprite,
            PressedSprite = SpriteState.PressedSprite,
            DisabledSprite = SpriteState.DisabledSprite,
        };
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>
    /// The order of the tests is the priority: disabled beats pressed, and pressed beats
    /// highlighted. A press dragged off the widget has IsPointerDown true and IsPointerInside
    /// false, and so still reads as Pressed until release.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown)
                return SelectionState.Pressed;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and allowed by the canvas groups above it.</summary>
    public bool IsInteractable() => _interactable && IsAttached && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsPressed() => IsActiveAndEnabled && IsInteractable() && IsPointerDown;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Other buttons and blocked widgets leave the press flag alone, so it is set only by a
        // left press that was allowed.
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        IsPointerDown = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Unlike the press, the release does not ask for IsInteractable: a widget blocked by a
        // canvas group while held must still let go, or it would look pressed once unblocked.
        if (eventData.Button != PointerButton.Left)
            return;
        IsPointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Recorded even when not interactable, so the highlight is right as soon as the widget can
        // be used again.
        IsPointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    protected override void OnEnabled() => EvaluateAndTransition(instant: true);

    protected override void OnDisabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        // Calls the transition directly, because EvaluateAndTransition does nothing for an
        // inactive component and would pick Disabled for a non-interactable one. The graphic is
        // thus left in its normal look.
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    protected void EvaluateAndTransition(bool instant)
    {
        if (!IsAttached || !IsActiveAndEnabled)
            return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    /// <summary>
    /// Applies a given state without checking whether the component is active; callers that need
    /// that check go through EvaluateAndTransition.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (Transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                // With the default colours, Pressed fades to 0.78 grey times a multiplier of 1
                // over 0.1 seconds, or at once when instant.
                TargetGraphic?.CrossFadeColor(tint * Colors.ColorMultiplier, instant ? 0 : Colors.FadeDuration, ignoreTimeScale: true);
                break;
            case Transition.SpriteSwap:
                // Normal, or a state with no sprite, assigns null, which clears an override left
                // by the previous state.
                if (Image is { } image)
                    image.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => SpriteState.HighlightedSprite,
                        SelectionState.Pressed => SpriteState.PressedSprite,
                        SelectionState.Disabled => SpriteState.DisabledSprite,
                        _ => null,
                    };
                break;
        }
    }
}
