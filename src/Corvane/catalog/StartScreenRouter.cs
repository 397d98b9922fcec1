using Corvane.Engine;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>Shows scene 1's first screen: one for the first session, another for every later one.</summary>
public class StartScreenRouter : SceneComponent
{
    [InjectService] public IUserInfoService? _userInfoService;
    [InjectService] public IScreenService? _screenService;
    public SCREEN _firstSessionStartScreen = SCREEN.Lobby;
    public SCREEN _defaultStartScreen = SCREEN.Lobby;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        var screen = _userInfoService?.IsFirstLaunch == true ? _firstSessionStartScreen : _defaultStartScreen;
        _screenService?.ShowScreenAsync(screen, null, false);
    }
}
