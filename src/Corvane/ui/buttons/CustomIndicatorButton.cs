using Corvane.Engine;

namespace Corvane.UI;

/// <summary>A custom button whose indicator shows active while the button is enabled and inactive otherwise.</summary>
public class CustomIndicatorButton : CustomButton
{
    [Serialized] public ButtonIndicator? _indicator;

    public ButtonIndicator? Indicator => _indicator;

    protected override void OnFirstFrame()
    {
        if (_indicator == null)
            Log.Error("CorvaneIndicatorButton with name:" + SceneObject.Name + " indicator not Set!", this);
    }

    protected override void EnabledChanged(bool value)
    {
        base.EnabledChanged(value);
        if (_indicator != null)
            _indicator!.SetState(value ? IndicatorState.Active : IndicatorState.Inactive);
    }
}
