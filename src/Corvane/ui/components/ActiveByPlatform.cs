using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Keeps its object only on the listed platforms, or everywhere but there.</summary>
public class ActiveByPlatform : SceneComponent
{
    public bool activateOnThisPlatforms;
    public List<RuntimePlatform> platforms = [];

    protected override void OnFirstFrame()
    {
        if (platforms.Contains(Platform.Current) != activateOnThisPlatforms)
            SceneObject.SetActive(false);
    }
}
