using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A button that handles the pointer itself: it drives the pressed look of its body and of an optional icon,
/// carries a string of data, and reports clicks through scene events and a code callback. A pointer that is
/// dragging is ignored, and so is a body that is not interactable unless told to react anyway.
/// </summary>
public class CustomButton : SceneComponent, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    [Serialized] public UniversalText? _label;
    [Serialized] public Selectable? _button;
    [Serialized] public Selectable? _icon;
    [Serialized] public string _data = "";
    [Serialized] public bool _pointerInputOnDisabled;

    private RectTransform? _rectTransform;
    private Action? _clickCallback;

    public SceneEvent OnDownEvent { get; } = new();

    public SceneEvent OnUpEvent { get; } = new();

    public CustomButtonClickEvent OnClick { get; } = new();

    public CustomButtonToggleEvent OnEnabledChanged { get; } = new();

    public UniversalText? Label => _label;

    public Selectable? IconButton => _icon;

    public Image? Icon => _icon?.Image;

    public string Data
    {
        get => _data;
        set => _data = value;
    }

    public RectTransform RectTransform => _rectTransform ??= RectTransform.Of(SceneObject);

    /// <summary>
    /// The body's interactable flag. Setting it applies the value and notifies, also when it does not change.
    /// (Named apart from the component's own enable switch.)
    /// </summary>
    public bool IsEnabled
    {
        get => _button != null && _button!.Interactable;
        set
        {
            EnabledChanged(value);
            OnEnabledChanged.Invoke(value);
        }
    }

    protected bool BodyInteractable => _button != null && _button!.IsInteractable();

    protected override void OnCreated()
    {
        if (_button == null)
            _button = GetComponent<Selectable>();
    }

    protected virtual void EnabledChanged(bool value)
    {
        if (_button != null)
            _button!.Interactable = value;
        if (_icon != null && _icon!.Image != null)
            _icon!.Interactable = value;
    }

    /// <summary>Sets the label's text; without a label, the first text widget on the object or its active children becomes it.</summary>
    public virtual void SetLabel(string label)
    {
        if (_label == null)
            _label = GetComponentInChildren<UniversalText>();
        if (_label != null)
            _label!.text = label;
    }

    public void SetCallback(Action? callback) => _clickCallback = callback;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.Dragging && (BodyInteractable || _pointerInputOnDisabled))
            OnClickOverrideAction();
    }

    protected virtual void OnClickOverrideAction()
    {
        _clickCallback?.Invoke();
        OnClick.Invoke(this);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!TakesPointer(eventData))
            return;
        if (_icon != null)
            _icon!.OnPointerDown(eventData);
        if (_button != null)
            _button!.OnPointerDown(eventData);
        OnDownEvent.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!TakesPointer(eventData))
            return;
        if (_icon != null)
            _icon!.OnPointerUp(eventData);
        if (_button != null)
            _button!.OnPointerUp(eventData);
        OnUpEvent.Invoke();
    }

    private bool TakesPointer(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return !eventData.Dragging && (BodyInteractable || _pointerInputOnDisabled);
    }

    protected override void OnDestroyed()
    {
        _clickCallback = null;
        OnDownEvent.RemoveAllListeners();
        OnUpEvent.RemoveAllListeners();
        OnClick.RemoveAllListeners();
        OnEnabledChanged.RemoveAllListeners();
    }
}
