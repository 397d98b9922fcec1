/*
 * Holds an on/off state and agrees it with an optional group before showing or announcing it.
 * Clicks and the IsOn setter meet in Set, which stores the new state, lets the group switch others
 * off or refuse, then fades the check mark and raises the event. Membership follows enabling: a
 * toggle registers when enabled and leaves when disabled, so only enabled toggles count in the
 * group.
 */
namespace Corvane.Engine.UI;

public enum ToggleTransition
{
    None,
    Fade,
}

/// <summary>An on/off selectable: a click flips it, its graphic (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public SceneEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only remembers the group and registers in OnEnabled. One that
            // joins while on wins over the toggles already there.
            if (value is not null && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn)
                    value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The copy joins its group (the copy's own when the group is in the template) once enabled.</summary>
    protected override void CopySelectableSettingsTo(Selectable copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopySelectableSettingsTo(copy, remap);
        var to = (Toggle)copy;
        to.Graphic = remap(Graphic) as Graphic;
        to.ToggleTransition = ToggleTransition;
        // Set through the fields, so copying neither registers with the group nor raises an event.
        to._group = remap(_group) as ToggleGroup;
        to._isOn = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // Stored before asking the group, whose AnyTogglesOn reads this state. When B goes on
        // while A is on, A is told to go off, finds B on and so may.
        _isOn = value;
        // In a group that needs one toggle on, the last one on stays on.
        if (_group is { IsActiveAndEnabled: true } g && IsActiveAndEnabled)
        {
            if (_isOn || (!g.AnyTogglesOn() && !g.AllowSwitchOff))
            {
                _isOn = true;
                g.NotifyToggleOn(this, notify);
            }
        }
        // The group kept it on, or a listener changed it meanwhile, so this request has nothing to
        // show or announce.
        if (_isOn != value)
            return;
        ApplyLook(instant: ToggleTransition == ToggleTransition.None);
        if (notify)
            OnValueChanged.Invoke(_isOn);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            // Others are switched off without their events, as enabling is not a user's choice.
            if (_isOn)
                _group.NotifyToggleOn(this, sendCallback: false);
        }
        ApplyLook(instant: true);
    }

    protected override void OnDisabled()
    {
        _group?.UnregisterToggle(this);
        base.OnDisabled();
    }

    private void ApplyLook(bool instant) =>
        Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant || ToggleTransition == ToggleTransition.None ? 0f : 0.1f, ignoreTimeScale: true);
}
