/*
 * Each call only invokes its event, so what locking means, and whether it can be undone, depends
 * on the listeners.
 */
using Corvane.Engine;

namespace Corvane.Tutorial.Components;

/// <summary>Hands locking and unlocking to scene events.</summary>
public sealed class TutorialCustomBlocker : BaseTutorialBlocker
{
    public SceneEvent OnLockObject = new();

    public SceneEvent OnUnlockObject = new();

    public override void Activate() => OnLockObject.Invoke();

    public override void Deactivate() => OnUnlockObject.Invoke();
}
