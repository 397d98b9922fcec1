using Corvane.UI;

namespace Corvane;

/// <summary>The on-screen switch of the sound effects: shows the service's state and flips it when clicked.</summary>
public class SoundToggleButton : AnimatedSwitch
{
    [InjectService]
    protected ISoundService? _soundService;

    /// <summary>Without a sound service the switch has nothing to show and hides itself.</summary>
    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        if (_soundService is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        IsEnabled = _soundService.IsSoundToogle;
    }

    /// <summary>Bound to the toggle's click in the scene.</summary>
    public void OnToggle()
    {
        IsEnabled = !IsEnabled;
        _soundService?.SetSoundToogle(IsEnabled);
    }
}
