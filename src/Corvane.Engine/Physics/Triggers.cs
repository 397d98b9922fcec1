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
        host.Service<Triggers>(static (triggers, host) =>
        {
            triggers._host = host;
            host.BeforeFrame += triggers.Step;
        });
    }

    // Kept from frame to frame: a frame without triggers or overlaps makes nothing.
    private readonly List<Collider> _live = [];
    private readonly List<(BoxCollider Trigger, Collider Other)> _now = [];
    private readonly List<(BoxCollider Trigger, Collider Other)> _left = [];
    private readonly HashSet<(BoxCollider Trigger, Collider Other)> _overlapping = [];
    private readonly HashSet<(BoxCollider Trigger, Collider Other)> _wasInside = [];
    private Predicate<(BoxCollider Trigger, Collider Other)>? _parted;

    private void Step()
    {
        _live.Clear();
        var colliders = RenderWorld.Of(_host!).Colliders;
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].IsActiveAndEnabled)
                _live.Add(colliders[i]);
        _now.Clear();
        foreach (var c in _live)
        {
            if (c is not BoxCollider { IsTrigger: true } trigger)
                continue;
            var box = trigger.WorldBounds;
            foreach (var other in _live)
                if (!ReferenceEquals(other, trigger) && other.SceneObject != trigger.SceneObject && other.TryGetWorldBounds(out var b) && Overlap(box, b))
                    _now.Add((trigger, other));
        }
        if (_now.Count == 0 && _inside.Count == 0)
            return;
        _overlapping.Clear();
        foreach (var pair in _now)
            _overlapping.Add(pair);
        _wasInside.Clear();
        foreach (var pair in _inside)
            _wasInside.Add(pair);
        _left.Clear();
        foreach (var pair in _inside)
            if (!_overlapping.Contains(pair))
                _left.Add(pair);
        _inside.RemoveAll(_parted ??= p => !_overlapping.Contains(p));
        foreach (var pair in _left)
            if (EngineObject.IsAlive(pair.Trigger))
                TellExit(pair.Trigger, pair.Other);
        foreach (var pair in _now)
        {
            if (_wasInside.Contains(pair))
                continue;
            _inside.Add(pair);
            TellEnter(pair.Trigger, pair.Other);
        }
    }

    // The handlers' calls are made here, so a pair that fires nothing makes no closure.
    private static void TellExit(BoxCollider trigger, Collider other) => Tell(trigger, h => h.OnTriggerExit(other));

    private static void TellEnter(BoxCollider trigger, Collider other) => Tell(trigger, h => h.OnTriggerEnter(other));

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
