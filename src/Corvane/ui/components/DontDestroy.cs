using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Keeps its object across scene loads.</summary>
public class DontDestroy : SceneComponent
{
    protected override void OnFirstFrame() => SceneObject.MarkPersistent();
}
