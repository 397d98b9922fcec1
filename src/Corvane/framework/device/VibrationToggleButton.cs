using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane;

/// <summary>The on-screen switch of the haptics: shows the service's state and flips it when clicked.</summary>
public class VibrationToggleButton : SceneComponent
{
    private const string StateParameter = "BtnState";

    [Serialized] protected internal Animator? _animator;

    private bool _isEnabled;
    private IVibrationService? _vibrationService;

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            Render();
        }
    }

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
        IsEnabled = !_isEnabled;
        _vibrationService?.Toggle(_isEnabled);
    }

    private void Render() => _animator?.SetBool(StateParameter, _isEnabled);
}
