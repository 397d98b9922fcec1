/*
 * Runs queued work once per frame in a fixed order: due delayed calls, then timers, then update
 * listeners, so a timer added by a delayed call gets its first tick in the same frame.
 * FrameDispatcher hands the work in through the Add methods; the lists are made on first use,
 * while timers sit in an array whose slots are reused. Disposing a timer just empties its
 * callback, and OnFrame frees the slot after the next tick. Routines run on the component itself
 * and are also listed with their method's name for StopRoutine.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>The persistent component on which the frame dispatcher's work runs.</summary>
public class FrameDispatcherHost : SceneComponent
{
    private bool _paused;
    private List<DelayCallData>? _delayCalls;
    private List<IUpdate>? _updateListeners;
    private List<IPauseFocusChanged>? _pauseFocusListeners;
    private Timer?[] _timers = new Timer?[2];
    private readonly List<(Routine Routine, string Method)> _routines = [];

    public bool Paused => _paused;

    internal IReadOnlyList<Timer?> Timers => _timers;

    protected override void OnCreated() => SceneObject.MarkPersistent();

    public void AddDelayCall(DelayCallData call) => (_delayCalls ??= []).Add(call);

    public void AddUpdateListener(IUpdate update) => (_updateListeners ??= []).Add(update);

    public void RemoveUpdateListener(IUpdate update)
    {
        if (_updateListeners is null)
            return;
        _updateListeners.Remove(update);
        _updateListeners.RemoveAll(IsMissing);
    }

    public Timer AddTimer(Timer timer)
    {
        var slot = Array.IndexOf(_timers, null);
        if (slot < 0)
        {
            // With no free slot the array doubles and the timer takes the last new one: going from
            // 2 to 4 slots it lands at index 3, and the next timer finds index 2.
            Array.Resize(ref _timers, _timers.Length * 2);
            slot = _timers.Length - 1;
        }
        _timers[slot] = timer;
        Log.Info("Add Timer: " + timer, this);
        return timer;
    }

    public void DisposeTimer(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return;
        // A timer stopped earlier in this frame still holds its slot until the frame's tick: skip it, and stop
        // every live timer of the id.
        var stopped = false;
        foreach (var timer in _timers)
        {
            if (timer is null || timer.IsDisposed() || timer.Id != id)
                continue;
            timer.Dispose();
            stopped = true;
        }
        if (stopped)
            Log.Info("Timer stopped: " + id, this);
    }

    public void AddPauseFocusListener(IPauseFocusChanged handler) => (_pauseFocusListeners ??= []).Add(handler);

    public void RemovePauseFocusListeners(IPauseFocusChanged handler) => _pauseFocusListeners?.Remove(handler);

    /// <summary>Starts a routine and remembers the method that made it, so it can be stopped by that name.</summary>
    public Routine? StartTrackedRoutine(IEnumerator routine)
    {
        _routines.RemoveAll(r => !r.Routine.IsRunning);
        var started = StartRoutine(routine);
        if (started is not null)
            _routines.Add((started, MethodName(routine)));
        return started;
    }

    /// <summary>
    /// Reaches the routines started through StartTrackedRoutine; those from StartSafeRoutine are
    /// not in the list and run on.
    /// </summary>
    public void StopRoutine(string methodName)
    {
        foreach (var (routine, method) in _routines.ToArray())
            if (method == methodName)
                routine.Stop();
        _routines.RemoveAll(r => !r.Routine.IsRunning);
    }

    // An iterator's class is named "<Method>d__N" by the compiler.
    private static string MethodName(IEnumerator routine)
    {
        var name = routine.GetType().Name;
        var end = name.IndexOf('>', StringComparison.Ordinal);
        // For "<ResetLater>d__N" end is 11, and the slice 1..11 gives ResetLater; a name of
        // another form, or with nothing between the brackets, is kept whole.
        return name.StartsWith('<') && end > 1 ? name[1..end] : name;
    }

    protected override void OnAppPause(bool paused)
    {
        // Set before the listeners are told, so one that reads Paused sees the new state. They are
        // called from a copy, so one may remove itself meanwhile.
        _paused = paused;
        if (_pauseFocusListeners is not null)
            foreach (var listener in _pauseFocusListeners.ToArray())
                listener.OnPaused(paused);
        Log.Info("Application pause changed: " + (paused ? "True" : "False"), this);
    }

    protected override void OnAppQuit() => Log.Info("On App QUit", this);

    protected override void OnDestroyed()
    {
        _updateListeners?.Clear();
        _delayCalls?.Clear();
    }

    protected override void OnFrame()
    {
        if (_delayCalls is not null)
        {
            // Works on a copy, so a callback may add another delayed call; that one is first tried
            // in the next frame.
            foreach (var call in _delayCalls.ToArray())
                call.TryCall();
            _delayCalls.RemoveAll(c => c.IsInvoked);
            if (_delayCalls.Count == 0)
                _delayCalls = null;
        }
        for (var i = _timers.Length - 1; i >= 0; i--)
        {
            var timer = _timers[i];
            if (timer is null)
                continue;
            timer.OnTick();
            if (timer.IsDisposed())
                _timers[i] = null;
        }
        if (_updateListeners is not null)
        {
            for (var i = _updateListeners.Count - 1; i >= 0; i--)
            {
                // A listener may have removed several others: if the last of three removes two,
                // index 1 is past the end.
                if (i >= _updateListeners.Count)
                    continue;
                var listener = _updateListeners[i];
                if (IsMissing(listener))
                    _updateListeners.RemoveAt(i);
                else
                    listener.OnUpdate();
            }
        }
    }

    private static bool IsMissing(IUpdate? listener) => listener is null || (listener is EngineObject o && !EngineObject.IsAlive(o));
}
