namespace Corvane.Engine.Tweening;

/// <summary>
/// A running change of a value over time. Tweens play from the frame after they are made, on game time unless
/// set to real time; their start value is taken when their delay has passed. Settings chain:
/// <c>Tweens.Move(t, to, 1).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(done)</c>. A tween whose target
/// is destroyed is killed without completing.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private TaskCompletionSource? _completion;
    private float _position;
    private bool _started;

    private readonly float _duration;

    protected Tween(float duration) => _duration = MathF.Max(0, duration);

    /// <summary>Seconds of one loop.</summary>
    public float Duration => LoopDuration;

    internal virtual float LoopDuration => _duration;

    public float Delay { get; private set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool IsRealTime { get; private set; }

    public object? Target { get; private set; }

    /// <summary>A name tweens share, for killing them together.</summary>
    public object? Id { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Running or waiting: neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => MathF.Max(0, _position - Delay);

    public int CompletedLoops => Duration > 0 ? (int)MathF.Floor(Elapsed / Duration) : IsComplete ? Math.Max(Loops, 1) : 0;

    /// <summary>Seconds of all loops (infinity for endless loops), without the delay.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task Completion
    {
        get
        {
            _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!IsActive)
                _completion.TrySetResult();
            return _completion.Task;
        }
    }

    internal bool Nested { get; set; }

    /// <summary>Whether the host's runner holds the tween (from its making or a restart until it is dropped).</summary>
    internal bool InRunner { get; set; }

    // ---- settings ----

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Plays on real time, unaffected by the time scale.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        IsRealTime = realTime;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>What the tween changes, for killing by target.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        _onStart += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    // ---- ending ----

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        Invoke(_onKill);
        _completion?.TrySetResult();
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        EnsureStarted();
        var end = Loops < 0 ? (CompletedLoops + 1) * Duration : FullDuration;
        _position = Delay + end;
        Evaluate(ProgressAt(end));
        Invoke(_onUpdate);
        Finish();
    }

    /// <summary>
    /// Plays the tween again from its start, whether it is running, complete or killed: its start value is taken
    /// anew when its delay has passed, and it plays from the next frame. A tween its owner keeps replays without
    /// being made again. A tween inside a sequence plays with its sequence.
    /// </summary>
    public Tween Restart()
    {
        if (Nested)
            throw new InvalidOperationException("A tween inside a sequence restarts with its sequence");
        IsComplete = false;
        IsKilled = false;
        _started = false;
        _position = 0;
        if (_completion is { Task.IsCompleted: true })
            _completion = null;
        if (!InRunner)
            TweenRunner.Current.Add(this);
        return this;
    }

    // ---- playing ----

    /// <summary>Advances by the frame's time; true while the tween stays active.</summary>
    internal bool Step(float gameDelta, float realDelta)
    {
        if (!IsActive)
            return false;
        if (Target is { } t && IsTargetGone(t))
        {
            IsKilled = true;
            _completion?.TrySetResult();
            return false;
        }
        if (IsPaused)
            return true;
        GoTo(_position + (IsRealTime ? realDelta : gameDelta));
        return IsActive;
    }

    /// <summary>Sets the tween to a time since it began (its delay included), firing callbacks on the way.</summary>
    internal void GoTo(float position)
    {
        IsComplete = false;
        _position = MathF.Max(0, position);
        if (_position < Delay)
            return;
        if (!_started)
            EnsureStarted();
        var played = _position - Delay;
        var finished = Loops >= 0 && played >= FullDuration;
        Evaluate(ProgressAt(finished ? FullDuration : played));
        Invoke(_onUpdate);
        if (finished)
            Finish();
    }

    /// <summary>Back to before its start value was taken applied, for a sequence that loops.</summary>
    internal void Rewind()
    {
        if (!_started)
            return;
        _position = 0;
        Evaluate(0);
        IsComplete = false;
    }

    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        Startup();
        Invoke(_onStart);
    }

    private void Finish()
    {
        IsComplete = true;
        Invoke(_onComplete);
        _completion?.TrySetResult();
    }

    // Raw progress within the current loop, yoyo loops running backwards every second loop.
    private float ProgressAt(float played)
    {
        if (Duration <= 0)
            return 1;
        if (Loops >= 0 && played >= FullDuration)
        {
            var lastLoop = Loops - 1;
            return LoopType == LoopType.Yoyo && lastLoop % 2 == 1 ? 0 : 1;
        }
        var loop = (int)MathF.Floor(played / Duration);
        var local = (played - loop * Duration) / Duration;
        return LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1 - local : local;
    }

    private static bool IsTargetGone(object target) => target switch
    {
        EngineObject o => !EngineObject.IsAlive(o),
        Transform t => !EngineObject.IsAlive(t.SceneObject),
        _ => false,
    };

    private void Invoke(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, Target);
        }
    }

    /// <summary>Takes the start value; runs once, when the delay has passed.</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Applies the value at a raw progress 0..1 of one loop (the ease is the tween's to apply).</summary>
    protected abstract void Evaluate(float progress);

    protected float Eased(float progress) => Easing.Evaluate(Ease, progress);
}
