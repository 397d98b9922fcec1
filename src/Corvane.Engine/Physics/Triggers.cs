namespace Corvane.Engine;

/// <summary>Receives overlaps of the trigger on its own object; implemented by components.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Trigger overlaps of a host, found once per frame before the hooks run: a collider whose world box meets a
/// trigger box's enters it, and leaves it when they part or either is switched off.
/// </summary>
internal sealed class Triggers
{
    // Kept in the order the pairs entered, so exits (and enters, in collider order) fire the same way every run.
    private readonly List<(BoxCollider Trigger, Collider Other)> _inside = [];
    private GameHost? _host;

    public static void Watch()
    {
        if (GameHost.Current is not { } host)
            return;
        host.Service<Triggers>(triggers =>
        {
            triggers._host = host;
            host.BeforeFrame += triggers.Step;
        });
    }

    private void Step()
    {
        var colliders = RenderWorld.Of(_host!).Colliders.Where(static c => c.IsActiveAndEnabled).ToList();
        var now = new List<(BoxCollider Trigger, Collider Other)>();
        foreach (var c in colliders)
        {
            if (c is not BoxCollider { IsTrigger: true } trigger)
                continue;
            var box = trigger.WorldBounds;
            foreach (var other in colliders)
                if (!ReferenceEquals(other, trigger) && other.SceneObject != trigger.SceneObject && other.TryGetWorldBounds(out var b) && Overlap(box, b))
                    now.Add((trigger, other));
        }
        var overlapping = now.ToHashSet();
        var wasInside = _inside.ToHashSet();
        var left = _inside.Where(p => !overlapping.Contains(p)).ToList();
        _inside.RemoveAll(p => !overlapping.Contains(p));
        foreach (var pair in left)
            if (EngineObject.IsAlive(pair.Trigger))
                Tell(pair.Trigger, h => h.OnTriggerExit(pair.Other));
        foreach (var pair in now)
        {
            if (wasInside.Contains(pair))
                continue;
            _inside.Add(pair);
            Tell(pair.Trigger, h => h.OnTriggerEnter(pair.Other));
        }
    }

    private static void Tell(BoxCollider trigger, Action<ITriggerHandler> call)
    {
        foreach (var handler in trigger.SceneObject.GetComponents<ITriggerHandler>())
        {
            if (handler is SceneComponent { IsActiveAndEnabled: false })
                continue;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e, handler);
            }
        }
    }

    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
