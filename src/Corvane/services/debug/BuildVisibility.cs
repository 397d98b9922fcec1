using Corvane.Engine;

namespace Corvane.Debug;

/// <summary>Keeps its object active only in debug builds and in the editor.</summary>
public class EnableInDebugBuild : SceneComponent
{
    protected override void OnCreated() => SceneObject.SetActive(Platform.IsDevelopmentBuild || Platform.IsEditor);
}

/// <summary>Keeps its object active only in the editor.</summary>
public class ActiveOnlyInEditor : SceneComponent
{
    protected override void OnFirstFrame() => SceneObject.SetActive(Platform.IsEditor);
}

/// <summary>Switches off renderers and components that are only seen while the scene is edited.</summary>
public class ActiveOnlyInEditorList : SceneComponent
{
    public Renderer[] _hiddenRenderers = [];

    public SceneComponent[] _hiddenBehaviors = [];

    protected override void OnFirstFrame()
    {
        foreach (var renderer in _hiddenRenderers ?? [])
            if (renderer is not null)
                renderer.Enabled = false;
        foreach (var behaviour in _hiddenBehaviors ?? [])
            if (behaviour is not null)
                behaviour.Enabled = false;
    }
}

/// <summary>An editor aid that draws its object's axes in the scene view; it removes itself when the game runs.</summary>
public class AxisDrawer : SceneComponent
{
    public float _forward = 1;
    public float _back;
    public float _right = 1;
    public float _left;
    public float _up = 1;
    public float _down;

    protected override void OnFirstFrame() => Destroy(this);
}
