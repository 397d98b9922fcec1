using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Ends its object after a lifetime of game time: destroyed, or returned to the object pool.</summary>
public class DestroyByTime : SceneComponent
{
    public float lifetime;
    public bool isRecycle;
    public SceneObject? destroyEffect;
    protected float _timer;

    /// <summary>Raised with the object when it is returned to the pool or destroyed.</summary>
    public event Action<SceneObject>? DestroyEvent;

    protected override void OnFirstFrame() => Init();

    protected override void OnEnabled() => Init();

    public void Init() => _timer = lifetime;

    protected override void OnFrame()
    {
        if (_timer <= 0)
            return;
        _timer -= Time.DeltaTime;
        if (_timer <= 0)
            DestroyObject();
    }

    public void DestroyObject()
    {
        if (destroyEffect != null)
            destroyEffect!.Spawn(SceneObject.Parent, Transform.LocalPosition, Quaternion.Identity);
        if (isRecycle)
        {
            SceneObject.Recycle();
            DestroyEvent?.Invoke(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed() => DestroyEvent?.Invoke(SceneObject);
}
