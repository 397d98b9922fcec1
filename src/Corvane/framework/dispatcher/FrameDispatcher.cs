using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Lets plain code run work on the frame loop: delayed calls, per-frame updates, timers, routines with error
/// capture and pause notifications. Everything runs on one persistent <see cref="FrameDispatcherHost"/>,
/// found or made by <see cref="Initialize"/>; before that every operation warns and does nothing.
/// </summary>
public static class FrameDispatcher
{
    private static FrameDispatcherHost? _instance;
    private static bool _isInitialized;

    static FrameDispatcher() => GameHost.RegisterStaticReset(() =>
    {
        _instance = null;
        _isInitialized = false;
    });

    public static void Initialize()
    {
        if (_isInitialized && EngineObject.IsAlive(_instance))
            return;
        _instance = SceneManager.FindFirst<FrameDispatcherHost>();
        if (!EngineObject.IsAlive(_instance))
            _instance = new SceneObject("FrameDispatcher").AddComponent<FrameDispatcherHost>();
        _isInitialized = true;
        Log.Info("FrameDispatcher initialized", _instance);
    }

    public static bool IsInitialized()
    {
        if (_isInitialized && EngineObject.IsAlive(_instance))
            return true;
        Log.Warning("FrameDispatcher is not initialized! Call FrameDispatcher.Initialize() first");
        return false;
    }

    /// <summary>Calls back once the seconds of unscaled time have passed.</summary>
    public static void DelayCallback(float delay, Action callback)
    {
        if (IsInitialized())
            _instance!.AddDelayCall(new DelayCallData(delay, callback));
    }

    public static void AddOnUpdate(IUpdate update)
    {
        if (IsInitialized())
            _instance!.AddUpdateListener(update);
    }

    public static void RemoveFromUpdate(IUpdate update)
    {
        if (IsInitialized())
            _instance!.RemoveUpdateListener(update);
    }

    public static void AddPauseFocusListener(IPauseFocusChanged handler)
    {
        if (IsInitialized())
            _instance!.AddPauseFocusListener(handler);
    }

    public static void RemovePauseFocusListeners(IPauseFocusChanged handler)
    {
        if (IsInitialized())
            _instance!.RemovePauseFocusListeners(handler);
    }

    /// <summary>A timer without id that fires once.</summary>
    public static Timer? AddTimerOnce(TimeSpan interval, Action callback, bool unscaledTime = false) =>
        IsInitialized() ? _instance!.AddTimer(new Timer(interval.TotalSeconds, callback, null, autoDispose: true, unscaledTime)) : null;

    /// <summary>A repeating timer; one already running under the same id is stopped first. Disposing the timer stops it.</summary>
    public static Timer? AddTimer(TimeSpan interval, Action callback, string? id = null, bool unscaledTime = false)
    {
        if (!IsInitialized())
            return null;
        _instance!.DisposeTimer(id);
        return _instance.AddTimer(new Timer(interval.TotalSeconds, callback, id, autoDispose: false, unscaledTime));
    }

    public static void StopTimer(string id)
    {
        if (IsInitialized())
            _instance!.DisposeTimer(id);
    }

    public static Routine? StartRoutine(IEnumerator routine) => IsInitialized() ? _instance!.StartTrackedRoutine(routine) : null;

    public static void StopRoutine(Routine? routine)
    {
        if (IsInitialized())
            _instance!.StopRoutine(routine);
    }

    /// <summary>Stops the routines made by the method of that name.</summary>
    public static void StopRoutine(string methodName)
    {
        if (IsInitialized())
            _instance!.StopRoutine(methodName);
    }

    public static void StopAllRoutines()
    {
        if (IsInitialized())
            _instance!.StopAllRoutines();
    }

    /// <summary>Runs the routine on the host; <paramref name="done"/> gets its error, or none when it ends.</summary>
    public static Routine? StartSafeRoutine(IEnumerator routine, Action<Exception?> done) =>
        IsInitialized() ? _instance!.StartRoutine(RunThrowingIterator(routine, done)) : null;

    /// <summary>The same on another component.</summary>
    public static Routine? StartSafeRoutineEx(SceneComponent component, IEnumerator routine, Action<Exception?> done) =>
        IsInitialized() ? component.StartRoutine(RunThrowingIterator(routine, done)) : null;

    /// <summary>Advances the wrapped routine a step at a time, passing on what it yields; an error ends it and goes to <paramref name="done"/>.</summary>
    public static IEnumerator RunThrowingIterator(IEnumerator enumerator, Action<Exception?> done)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!enumerator.MoveNext())
                    break;
                current = enumerator.Current;
            }
            catch (Exception e)
            {
                done(e);
                yield break;
            }
            yield return current;
        }
        done(null);
    }
}
