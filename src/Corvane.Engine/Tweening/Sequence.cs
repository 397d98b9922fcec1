namespace Corvane.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline. Appended items follow one another, joined ones start with the last
/// appended, inserted ones start at a given time. A tween put into a sequence is played by it alone. The
/// sequence's own ease (linear unless set) warps the time of the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = [];
    private readonly List<(float At, Action Callback)> _callbacks = [];
    private float _lastAppendStart;
    private float _end;
    private float _previous = -1;
    private int _previousLoop;

    internal Sequence()
        : base(0) => SetEase(Ease.Linear);

    /// <summary>Seconds of one pass over the timeline.</summary>
    public float TimelineDuration => _end;

    public Sequence Append(Tween tween) => Insert(_end, tween, append: true);

    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween, append: false);

    public Sequence Insert(float atPosition, Tween tween) => Insert(atPosition, tween, append: false);

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = _end;
        _end += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((MathF.Max(0, atPosition), callback));
        _end = MathF.Max(_end, atPosition);
        return this;
    }

    private Sequence Insert(float at, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Nested || ReferenceEquals(tween, this))
            throw new InvalidOperationException("A tween can be in one sequence only");
        at = MathF.Max(0, at);
        tween.Nested = true;
        TweenRunner.Current.Remove(tween);
        _items.Add((at, tween));
        if (append)
            _lastAppendStart = at;
        var span = tween.Delay + (float.IsFinite(tween.FullDuration) ? tween.FullDuration : tween.Duration);
        _end = MathF.Max(_end, at + span);
        return this;
    }

    internal override float LoopDuration => _end;

    protected override void Evaluate(float progress)
    {
        var time = Eased(progress) * _end;
        var loop = Loops >= 0 ? Math.Min(CompletedLoops, Loops - 1) : CompletedLoops;
        if (loop != _previousLoop)
        {
            if (loop > _previousLoop && LoopType == LoopType.Restart)
            {
                // The pass that ended plays out to its end before everything is rewound, latest first.
                Play(_end);
                for (var i = _items.Count - 1; i >= 0; i--)
                    _items[i].Tween.Rewind();
                _previous = -1;
            }
            _previousLoop = loop;
        }
        Play(time);
    }

    private void Play(float time)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var (start, tween) = _items[i];
            if (time < start + tween.Delay)
                tween.Rewind();
        }
        foreach (var (start, tween) in _items)
        {
            var local = time - start;
            if (local < tween.Delay)
                continue;
            // A tween done in this pass is left at its end, so its completion fires once.
            if (tween.IsComplete && local >= tween.Delay + tween.FullDuration)
                continue;
            tween.GoTo(local);
        }
        // Callbacks fire when the time passes them, forwards or (in a yoyo pass) backwards.
        foreach (var (at, callback) in _callbacks)
        {
            var passed = time >= _previous
                ? (at > _previous || (_previous < 0 && at == 0)) && at <= time
                : at < _previous && at >= time;
            if (passed)
                Run(callback);
        }
        _previous = time;
    }

    private void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, Target);
        }
    }
}
