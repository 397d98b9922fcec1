namespace Corvane.Engine;

/// <summary>Awaitable waits on the frame loop. Awaits resume on the loop's thread.</summary>
public static class Frames
{
    /// <summary>Completes in the next frame's async phase.</summary>
    public static Task NextFrame(CancellationToken cancellation = default) =>
        GameHost.RequireCurrent().Awaits.Add(AwaitKind.NextFrame, 0, null, cancellation);

    /// <summary>Completes at the end of the current frame (or the next one, between frames).</summary>
    public static Task EndOfFrame(CancellationToken cancellation = default) =>
        GameHost.RequireCurrent().Awaits.Add(AwaitKind.EndOfFrame, 0, null, cancellation);

    /// <summary>Waits seconds of game time, or of real time when <paramref name="realTime"/> is set.</summary>
    public static Task Delay(float seconds, bool realTime = false, CancellationToken cancellation = default) =>
        GameHost.RequireCurrent().Awaits.Add(realTime ? AwaitKind.RealDelay : AwaitKind.GameDelay, seconds, null, cancellation);

    /// <summary>Completes in the first frame whose async phase finds the condition true.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        GameHost.RequireCurrent().Awaits.Add(AwaitKind.Condition, 0, condition, cancellation);
}

internal enum AwaitKind
{
    NextFrame,
    EndOfFrame,
    GameDelay,
    RealDelay,
    Condition,
}

internal sealed class AwaitScheduler(GameHost host)
{
    private sealed class Pending
    {
        public required AwaitKind Kind;
        public required TaskCompletionSource Source;
        public long Frame;
        public double Until;
        public Func<bool>? Condition;
        public CancellationToken Cancellation;
        public Exception? Failure;
        public Action<Pending>? Complete;
    }

    private readonly WalkList<Pending> _pending = new();

    public int Count => _pending.Count;

    public Task Add(AwaitKind kind, float seconds, Func<bool>? condition, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled(cancellation);
        var p = new Pending
        {
            Kind = kind,
            Source = new TaskCompletionSource(),
            Condition = condition,
            Cancellation = cancellation,
        };
        switch (kind)
        {
            case AwaitKind.NextFrame:
                p.Frame = host.FrameCount + 1;
                break;
            case AwaitKind.EndOfFrame:
                p.Frame = host.InStep && !host.PastEndOfFrame ? host.FrameCount : host.FrameCount + 1;
                break;
            case AwaitKind.GameDelay:
                p.Until = host.Clock.GameTime + seconds;
                break;
            case AwaitKind.RealDelay:
                p.Until = host.Clock.RealTime + seconds;
                break;
        }
        if (!host.OwnsLoop)
            throw new InvalidOperationException("Frame waits are made on the frame loop's thread or its worker");
        _pending.Add(p);
        return p.Source.Task;
    }

    /// <summary>
    /// Finds the waits that are over and posts their completions to the loop's context, so their continuations
    /// run in the one order of everything posted there, after work posted before them. True when any was posted.
    /// </summary>
    public bool Tick(bool endOfFramePhase)
    {
        if (_pending.Count == 0)
            return false;
        var posted = false;
        foreach (var p in _pending.Walk())
        {
            bool done;
            if (p.Cancellation.IsCancellationRequested)
            {
                _pending.Remove(p);
                Finish(p, static p => p.Source.TrySetCanceled(p.Cancellation));
                posted = true;
                continue;
            }
            try
            {
                done = p.Kind switch
                {
                    AwaitKind.EndOfFrame => endOfFramePhase && host.FrameCount >= p.Frame,
                    AwaitKind.NextFrame => !endOfFramePhase && host.FrameCount >= p.Frame,
                    AwaitKind.GameDelay => !endOfFramePhase && host.Clock.GameTime >= p.Until,
                    AwaitKind.RealDelay => !endOfFramePhase && host.Clock.RealTime >= p.Until,
                    AwaitKind.Condition => !endOfFramePhase && p.Condition!(),
                    _ => false,
                };
            }
            catch (Exception e)
            {
                _pending.Remove(p);
                p.Failure = e;
                Finish(p, static p => p.Source.TrySetException(p.Failure!));
                posted = true;
                continue;
            }
            if (!done)
                continue;
            _pending.Remove(p);
            Finish(p, static p => p.Source.TrySetResult());
            posted = true;
        }
        return posted;
    }

    // The wait itself is the state: posting it makes nothing.
    private void Finish(Pending p, Action<Pending> complete)
    {
        p.Complete = complete;
        host.SyncContext.Post(static state =>
        {
            var pending = (Pending)state!;
            pending.Complete!(pending);
        }, p);
    }
}
