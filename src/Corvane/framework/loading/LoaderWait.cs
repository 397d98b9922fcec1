using Corvane.Engine;

namespace Corvane;

/// <summary>Marks a child of the loader's root that ends a chunk; the loader waits there for the chunk's services.</summary>
public class LoaderWait : SceneComponent
{
    /// <summary>Longest wait in unscaled seconds; 0 or less waits until every service of the chunk has loaded.</summary>
    public float timeLimit;

    public float GetTimelimit => timeLimit;
}
