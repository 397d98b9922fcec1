using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Shows a configured screen when its scene starts.</summary>
public class ShowScreenOnStart : SceneComponent
{
    public SCREEN _startScreen;

    protected override void OnFirstFrame() => ServiceLocator.Get<IScreenService>()?.ShowScreenAsync(_startScreen, null, false);
}
