using Corvane.UI;

namespace Corvane;

/// <summary>The on-screen switch of the music: shows the service's state and flips it when clicked.</summary>
public class MusicToggleButton : AnimatedSwitch
{
    [InjectService]
    protected IMusicService? _musicService;

    /// <summary>Without a music service the switch has nothing to show and hides itself.</summary>
    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        if (_musicService is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        IsEnabled = _musicService.IsMusicToggle();
    }

    /// <summary>Bound to the toggle's click in the scene.</summary>
    public void OnToggle()
    {
        IsEnabled = !IsEnabled;
        _musicService?.SetMusicToogle(IsEnabled);
    }
}
