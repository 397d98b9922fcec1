using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// The host's real I/O in flight (pool work, worker threads, transfers). A host that waits for I/O keeps
/// finished operations here and hands them to the frame loop in the order they were started, so neither the
/// speed of the machine nor the order in which transfers happen to end shows in the frames.
/// </summary>
internal sealed class IoWaits(GameHost host)
{
    private readonly object _gate = new();
    private readonly HashSet<long> _running = [];
    private readonly HashSet<long> _givenUp = [];
    private readonly HashSet<long> _fromWorker = [];
    private readonly SortedList<long, (Action Continuation, bool ToWorker)> _finished = [];
    private readonly List<(Action Continuation, bool ToWorker)> _release = [];
    private long _next;

    public bool Holds => host.Options.WaitForIo;

    /// <summary>Operations the host still waits for, or finished ones not yet handed to the loop.</summary>
    public bool HasWork
    {
        get
        {
            lock (_gate)
                return _finished.Count > 0 || _running.Count > _givenUp.Count;
        }
    }

    /// <summary>Starts waiting for an operation; it resumes on the worker when the worker started it, else on the loop.</summary>
    public long Begin()
    {
        var fromWorker = host.Worker.IsCurrent;
        lock (_gate)
        {
            var id = ++_next;
            _running.Add(id);
            if (fromWorker)
                _fromWorker.Add(id);
            return id;
        }
    }

    /// <summary>Called on any thread when an operation has ended; its continuation goes to the thread that started it.</summary>
    public void End(long id, Action continuation)
    {
        bool toWorker;
        lock (_gate)
        {
            _running.Remove(id);
            _givenUp.Remove(id);
            toWorker = _fromWorker.Remove(id);
            if (Holds)
            {
                _finished.Add(id, (continuation, toWorker));
                Monitor.PulseAll(_gate);
                return;
            }
        }
        Resume(continuation, toWorker);
    }

    private void Resume(Action continuation, bool toWorker) =>
        (toWorker ? host.Worker.Context : host.SyncContext).Post(static c => ((Action)c!)(), continuation);

    /// <summary>
    /// Blocks until every operation still waited for has ended, at most <paramref name="limit"/> of the
    /// machine's clock, then posts the finished ones in start order. Operations still running at the limit
    /// are given up: later waits no longer block on them. False when nothing was handed over.
    /// </summary>
    public bool Settle(TimeSpan limit)
    {
        // Only the loop settles; the list is kept, so settling makes nothing.
        var release = _release;
        lock (_gate)
        {
            var start = Stopwatch.GetTimestamp();
            while (_running.Count > _givenUp.Count)
            {
                var left = limit - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero)
                {
                    _givenUp.UnionWith(_running);
                    break;
                }
                Monitor.Wait(_gate, left);
            }
            var finished = _finished.Values;
            for (var i = 0; i < finished.Count; i++)
                release.Add(finished[i]);
            _finished.Clear();
        }
        try
        {
            foreach (var (continuation, toWorker) in release)
                Resume(continuation, toWorker);
            return release.Count > 0;
        }
        finally
        {
            release.Clear();
        }
    }
}
