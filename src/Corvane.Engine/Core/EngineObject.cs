using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, as game code expects
/// from an engine: `if (obj == null)` is the idiomatic "is it gone" check.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public virtual string Name { get; set; } = "";

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = !IsAlive(a);
        var bGone = !IsAlive(b);
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>Destroys the object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!IsAlive(target))
            return;
        GameHost.RequireCurrent().ScheduleDestroy(target!);
    }

    /// <summary>Destroys the object or component at the end of the first frame once that many seconds of game time have passed.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (!IsAlive(target))
            return;
        if (delaySeconds <= 0)
        {
            Destroy(target);
            return;
        }
        GameHost.RequireCurrent().ScheduleDestroy(target!, delaySeconds);
    }

    /// <summary>Destroys at once, running the disable and destroy hooks inside this call.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!IsAlive(target))
            return;
        switch (target)
        {
            case SceneObject so:
                so.DestroyNow();
                break;
            case SceneComponent c:
                c.DestroyComponentNow();
                break;
            default:
                target!.destroyed = true;
                target.OnAssetDestroyed();
                break;
        }
    }

    /// <summary>Lets assets (textures, materials, meshes) free what they hold once destroyed.</summary>
    protected virtual void OnAssetDestroyed() { }
}
