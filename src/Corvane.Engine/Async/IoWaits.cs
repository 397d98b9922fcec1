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
    private readonly SortedList<long, Action> _finished = [];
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

    public long Begin()
    {
        lock (_gate)
        {
            var id = ++_next;
            _running.Add(id);
            return id;
        }
    }

    /// <summary>Called on any thread when an operation has ended; its continuation goes to the loop.</summary>
    public void End(long id, Action continuation)
    {
        lock (_gate)
        {
            _running.Remove(id);
            _givenUp.Remove(id);
            if (Holds)
            {
                _finished.Add(id, continuation);
                Monitor.PulseAll(_gate);
                return;
            }
        }
        host.SyncContext.Post(static c => ((Action)c!)(), continuation);
    }

    /// <summary>
    /// Blocks until every operation still waited for has ended, at most <paramref name="limit"/> of the
    /// machine's clock, then posts the finished ones in start order. Operations still running at the limit
    /// are given up: later waits no longer block on them. False when nothing was handed over.
    /// </summary>
    public bool Settle(TimeSpan limit)
    {
        List<Action> release;
        lock (_gate)
        {
            var watch = Stopwatch.StartNew();
            while (_running.Count > _givenUp.Count)
            {
                var left = limit - watch.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    _givenUp.UnionWith(_running);
                    break;
                }
                Monitor.Wait(_gate, left);
            }
            release = [.. _finished.Values];
            _finished.Clear();
        }
        foreach (var continuation in release)
            host.SyncContext.Post(static c => ((Action)c!)(), continuation);
        return release.Count > 0;
    }
}
