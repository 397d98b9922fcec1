using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A custom button with an on/off state. A click on an interactable body flips it and notifies; the look (off
/// sprites and colours, a graphic faded in when on) follows the state.
/// </summary>
public class CustomToggle : CustomButton
{
    private const float ToggleFadeSeconds = 0.1f;

    [Serialized] public Sprite? _offButtonSprite;
    [Serialized] public Sprite? _offIconSprite;
    [Serialized] public Color _offIconColor = Color.White;
    [Serialized] public Color _offButtonColor = Color.White;
    [Serialized] public Graphic? _toggleGraphic;
    [Serialized] public bool isOn = true;

    private Action<bool>? _toggleCallback;

    public CustomButtonToggleEvent OnValueChanged { get; } = new();

    /// <summary>Changes the state and its look without notifying anyone.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            ApplyLook();
        }
    }

    /// <summary>Changes the state when it differs, and notifies in every case.</summary>
    public void SelectAndNotify(bool value)
    {
        if (isOn != value)
        {
            isOn = value;
            ApplyLook();
        }
        _toggleCallback?.Invoke(value);
        OnValueChanged.Invoke(value);
    }

    public void SetToggleCallback(Action<bool>? callback) => _toggleCallback = callback;

    protected override void OnClickOverrideAction()
    {
        // A non-interactable toggle that still takes the pointer reports the click without changing.
        if (BodyInteractable)
        {
            isOn = !isOn;
            ApplyLook();
            _toggleCallback?.Invoke(isOn);
            OnValueChanged.Invoke(isOn);
        }
        base.OnClickOverrideAction();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ApplyLook();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnValueChanged.RemoveAllListeners();
        _toggleCallback = null;
    }

    private void ApplyLook()
    {
        if (Icon is { } icon && _offIconSprite != null)
        {
            icon.OverrideSprite = isOn ? null : _offIconSprite;
            icon.Color = isOn ? Color.White : _offIconColor;
        }
        var body = _button != null ? _button!.Image : null;
        if (body is not null)
        {
            if (_offButtonSprite != null)
                body.OverrideSprite = isOn ? null : _offButtonSprite;
            body.Color = isOn ? Color.White : _offButtonColor;
        }
        if (_toggleGraphic != null)
            _toggleGraphic!.CrossFadeAlpha(isOn ? 1 : 0, ToggleFadeSeconds, ignoreTimeScale: true);
    }
}
