/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle. Presses and
 * drags go through UpdateDrag, which turns the pointer position into a fraction and assigns
 * NormalizedValue; that and the other value and range setters all end in Set. Set clamps, rounds,
 * stores, redraws and then raises the event, so listeners already see the new value and look.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider. The fill rectangle
/// stretches from the start to the value and the handle sits at the value, both by their anchors.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;

    public SceneEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Assigning the rectangles or the direction does not move anything; the next Set or the next
    /// enabling places them.
    /// </summary>
    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Runs the current value through the new limits: with a value of 2, raising the
            // minimum to 5 moves the value to 5 and raises the event.
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>
    /// Switching on rounds the stored value itself, so 2.6 becomes 3 and stays 3 after switching
    /// off.
    /// </summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero. Limits in reverse order work too: from
        // 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _maxValue == _minValue ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = float.Lerp(_minValue, _maxValue, Math.Clamp(value, 0, 1));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The copy places its own fill and handle when it is enabled.</summary>
    protected override void CopySelectableSettingsTo(Selectable copy, Func<EngineObject?, EngineObject?> remap)
    {
        base.CopySelectableSettingsTo(copy, remap);
        var to = (Slider)copy;
        to.FillRect = remap(FillRect) as RectTransform;
        to.HandleRect = remap(HandleRect) as RectTransform;
        to.Direction = Direction;
        // Fields are copied directly: the setters would clamp against a half-copied range and
        // raise the copy's event.
        to._minValue = _minValue;
        to._maxValue = _maxValue;
        to._wholeNumbers = _wholeNumbers;
        to._value = _value;
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void Set(float value, bool notify)
    {
        // The limits may be given in either order, and Math.Clamp throws when its minimum exceeds
        // its maximum, so they are sorted first.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        // NaN would pass through the clamp and never equal itself below, so it becomes the lower
        // limit.
        var v = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        if (v == _value)
        {
            // An unchanged value can still need redrawing: 5 in 0 to 10 sits at 0.5, but at 0.25
            // once the maximum is 20.
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        // At 0.25, left to right fills anchors 0 to 0.25 and right to left fills 0.75 to 1; the
        // other axis keeps its full 0 to 1 stretch.
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
                SetAxis(ref min, axis, 1 - n);
            else
                SetAxis(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Repeats the base test, because the base returns without saying whether it accepted the
        // press.
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
            return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    // The value follows the pointer over the rectangle the handle or the fill moves in.
    private void UpdateDrag(PointerEventData eventData)
    {
        // Without a parent rectangle to measure against, a press changes the look but not the
        // value.
        var area = HandleRect?.ParentRectTransform ?? FillRect?.ParentRectTransform;
        if (area is null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        var r = area.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0)
            return;
        // Measured from the rectangle's own edge: with X at -100 and a width of 200, a local X of
        // -50 gives 50 / 200 = 0.25. Positions outside give results beyond 0 to 1, which
        // NormalizedValue clamps.
        var n = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        NormalizedValue = Reversed ? 1 - n : n;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
