using System.Collections;

namespace Corvane.Engine;

/// <summary>Keeps the host's running routines and advances those whose wait is over.</summary>
internal sealed class RoutineRunner(GameHost host)
{
    private readonly WalkList<Routine> _routines = new();
    private readonly Dictionary<SceneComponent, List<Routine>> _byOwner = [];

    public int Count => _routines.Count;

    public Routine Start(SceneComponent owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        _routines.Add(routine);
        if (!_byOwner.TryGetValue(owner, out var list))
            _byOwner[owner] = list = [];
        list.Add(routine);
        routine.Advance(host);
        return routine;
    }

    public void StopAll(SceneComponent owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list))
            return;
        foreach (var r in list.ToArray())
            r.Stop();
    }

    internal void Remove(Routine routine)
    {
        _routines.Remove(routine);
        if (_byOwner.TryGetValue(routine.Owner, out var list))
        {
            list.Remove(routine);
            if (list.Count == 0)
                _byOwner.Remove(routine.Owner);
        }
    }

    /// <summary>One pass: every routine that was ready when the pass began steps once.</summary>
    public void Tick(bool endOfFramePhase)
    {
        if (_routines.Count == 0)
            return;
        foreach (var r in _routines.Walk())
            if (r.IsReady(host, endOfFramePhase))
                r.Advance(host);
    }
}
