using Corvane.Engine;
using Corvane.UI;

namespace Corvane;

/// <summary>The on-screen switch of the haptics: shows the service's state and flips it when clicked.</summary>
public class VibrationToggleButton : AnimatedSwitch
{
    private IVibrationService? _vibrationService;

    /// <summary>Without a haptics service the switch has nothing to show and hides itself.</summary>
    protected override void OnFirstFrame()
    {
        _vibrationService = ServiceLocator.Get<IVibrationService>();
        if (_vibrationService is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        IsEnabled = _vibrationService.IsOn;
    }

    /// <summary>Bound to the toggle's click in the scene.</summary>
    public void OnToggle()
    {
        IsEnabled = !IsEnabled;
        _vibrationService?.Toggle(IsEnabled);
    }
}
