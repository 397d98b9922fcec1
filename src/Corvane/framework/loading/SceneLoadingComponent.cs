using Corvane.Engine;

namespace Corvane;

/// <summary>Opens its configured scene through the scene-loading handler; wired from scene data, a button's click for one.</summary>
public class SceneLoadingComponent : SceneComponent
{
    public string sceneLoading = "";
    public bool fade;

    public void LoadScene() => ServiceLocator.Get<ISceneLoadingHandler>()?.LoadScene(sceneLoading, fade);
}
