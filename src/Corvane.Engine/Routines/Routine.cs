/*
 * Steps a routine by running its innermost iterator until it yields a wait, then records that wait
 * for `IsReady` to test against the host's frame count, clocks or the awaited object. `Advance`
 * doesn't check the wait itself, so the caller asks `IsReady` first. A new routine has kind
 * `None`, which is never ready, so its first `Advance` can't depend on that test. Ending, failing
 * and being stopped all go through `Stop`, which takes the routine off its runner.
 */
using System.Collections;

namespace Corvane.Engine;

/// <summary>A running timed step routine: a stack of iterators advanced by the frame loop.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the iterator now running; those beneath wait for it to finish.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineRunner _runner;

    internal Routine(RoutineRunner runner, SceneComponent owner, IEnumerator body)
    {
        _runner = runner;
        Owner = owner;
        _stack.Push(body);
    }

    public SceneComponent Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; private set; }

    internal long ReadyFrame { get; private set; }

    internal double ReadyTime { get; private set; }

    internal YieldInstruction? Custom { get; private set; }

    internal Routine? Awaited { get; private set; }

    internal Task? AwaitedTask { get; private set; }

    public void Stop()
    {
        // Makes a repeated call harmless: the runner is told of the removal once.
        if (!IsRunning)
            return;
        IsRunning = false;
        _stack.Clear();
        _runner.Remove(this);
    }

    internal bool IsReady(GameHost host, bool endOfFramePhase)
    {
        if (!IsRunning)
            return false;
        // Only `EndOfFrame` waits pass in the end-of-frame phase, and they pass in no other. An
        // awaited routine counts as done when stopped too, and a task when faulted or cancelled.
        return Kind switch
        {
            WaitKind.EndOfFrame => endOfFramePhase && host.FrameCount >= ReadyFrame,
            WaitKind.NextFrame => !endOfFramePhase && host.FrameCount >= ReadyFrame,
            WaitKind.GameSeconds => !endOfFramePhase && host.Clock.GameTime >= ReadyTime,
            WaitKind.RealSeconds => !endOfFramePhase && host.Clock.RealTime >= ReadyTime,
            WaitKind.Custom => !endOfFramePhase && !Custom!.KeepWaiting,
            WaitKind.Routine => !endOfFramePhase && !Awaited!.IsRunning,
            WaitKind.Task => !endOfFramePhase && AwaitedTask!.IsCompleted,
            _ => false,
        };
    }

    /// <summary>Runs the routine until its next wait, or its end.</summary>
    internal void Advance(GameHost host)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole routine, outer iterators included; it doesn't reach
                // the caller.
                Log.Exception(e, Owner);
                Stop();
                return;
            }
            // The body may have stopped its own routine during `MoveNext`; the stack is then
            // empty, and `Pop` would throw.
            if (!IsRunning)
                return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                // A nested iterator starts within this same call, and its parent likewise resumes
                // without losing a frame.
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case null:
                    SetWait(WaitKind.NextFrame);
                    ReadyFrame = host.FrameCount + 1;
                    return;
                case EndOfFrameWait:
                    SetWait(WaitKind.EndOfFrame);
                    // Yielded in frame 10 before its end-of-frame point, this is ready in frame
                    // 10; yielded later or outside a step, in frame 11.
                    ReadyFrame = host.InStep && !host.PastEndOfFrame ? host.FrameCount : host.FrameCount + 1;
                    return;
                case SecondsWait s:
                    SetWait(s.RealTime ? WaitKind.RealSeconds : WaitKind.GameSeconds);
                    ReadyTime = (s.RealTime ? host.Clock.RealTime : host.Clock.GameTime) + s.Seconds;
                    return;
                case Routine other:
                    SetWait(WaitKind.Routine);
                    Awaited = other;
                    return;
                case Task task:
                    SetWait(WaitKind.Task);
                    AwaitedTask = task;
                    return;
                case YieldInstruction custom:
                    SetWait(WaitKind.Custom);
                    Custom = custom;
                    return;
                default:
                    SetWait(WaitKind.NextFrame);
                    ReadyFrame = host.FrameCount + 1;
                    return;
            }
        }
        if (IsRunning)
            Stop();
    }

    private void SetWait(WaitKind kind)
    {
        Kind = kind;
        // Clears the previous wait's object, so callers set theirs after this call.
        Custom = null;
        Awaited = null;
        AwaitedTask = null;
    }
}

internal enum WaitKind
{
    None,
    NextFrame,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
    Custom,
    Routine,
    Task,
}
