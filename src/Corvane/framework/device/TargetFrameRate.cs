using Corvane.Engine;

namespace Corvane;

/// <summary>Sets the engine's target frame rate each time it is enabled (in the authoring environment only when asked).</summary>
public class TargetFrameRate : SceneComponent
{
    public int targetFrameRate = 60;
    public bool inEditor;

    protected override void OnEnabled()
    {
        if (Platform.IsEditor && !inEditor)
            return;
        GameHost.RequireCurrent().Screen.TargetFrameRate = targetFrameRate;
    }
}
