using Corvane.Engine;

namespace Corvane;

/// <summary>Switches scenes by name behind an optional fading overlay.</summary>
public interface ISceneLoadingHandler
{
    event Action? LoadBeginEvent;

    event Action? LoadCompletedEvent;

    void LoadScene(string sceneName, bool fadeOverlay);

    void OnSceneChanged(Scene previosScene, Scene newScene);
}
