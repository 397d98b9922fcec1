using Corvane.Engine;

namespace Corvane.Tutorial;

/// <summary>Locks and unlocks one kind of interaction on its own object.</summary>
public abstract class BaseTutorialBlocker : SceneComponent
{
    /// <summary>Locks.</summary>
    public abstract void Activate();

    /// <summary>Unlocks.</summary>
    public abstract void Deactivate();
}
