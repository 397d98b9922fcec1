using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A button's state mark with a counter: one icon per state (active, charging, inactive), none when empty. An
/// active indicator may show charging instead while its counter reads nothing or "0".
/// </summary>
public class ButtonIndicator : SceneComponent
{
    [Serialized] public UniversalText? _counter;
    [Serialized] public Image? _icon;
    [Serialized] public Image? _disabledStateIcon;
    [Serialized] public Image? _chargeStateIcon;
    [Serialized] public IndicatorState _state = IndicatorState.Active;
    [Serialized] public bool _chargeWhenEmptyCounter;

    public IndicatorState State => _state;

    protected override void OnCreated() => SetState(_state);

    public virtual void SetState(IndicatorState state)
    {
        if (state == IndicatorState.Active && _chargeWhenEmptyCounter)
        {
            var count = _counter != null ? _counter!.text : "";
            if (count.Length == 0 || count == "0")
                state = IndicatorState.Charge;
        }
        _state = state;
        Show(_icon, state == IndicatorState.Active);
        Show(_chargeStateIcon, state == IndicatorState.Charge);
        Show(_disabledStateIcon, state == IndicatorState.Inactive);
    }

    /// <summary>Writes the counter; the state is not re-evaluated.</summary>
    public void SetCount(int value) => SetCount(value.ToString(CultureInfo.InvariantCulture));

    public void SetCount(string value)
    {
        if (_counter != null)
            _counter!.text = value;
    }

    public virtual void ShowCounter(bool value)
    {
        if (_counter != null)
            _counter!.SceneObject.SetActive(value);
    }

    private static void Show(Image? image, bool visible)
    {
        if (image != null)
            image!.SceneObject.SetActive(visible);
    }
}
