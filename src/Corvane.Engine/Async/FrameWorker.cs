using System.Collections.Concurrent;

namespace Corvane.Engine;

/// <summary>Work a frame hands to the host's worker: made once and handed over again each time, so handing it over makes nothing.</summary>
public interface IOffFrameWork
{
    void Run();
}

/// <summary>
/// The host's worker thread. Work handed over during a frame starts once the frame has ended, in the order it
/// was handed over, and is finished before the next frame starts (and before a pause, focus or quit broadcast,
/// and the host's end): no frame runs beside it, so it sees the world as its frame left it. The host's helpers
/// that step many frames return with it done; after a single step, <see cref="Complete"/> waits for it. Work
/// handed over outside a frame runs at once, on the caller's thread.
/// <para>
/// Work on the worker may start web requests and frame waits: what awaits them resumes on the worker too, after
/// the frame in which it is due (before the work that frame hands over), never on the frame.
/// </para>
/// </summary>
public sealed class FrameWorker
{
    private readonly GameHost _host;
    private readonly object _gate = new();
    private readonly List<IOffFrameWork> _handed = new(4);
    private readonly Queue<Item> _queue = new(8);
    private readonly ConcurrentQueue<Item> _posted = new();
    private Thread? _thread;
    private bool _busy;
    private bool _stopping;
    private long _allocated;

    internal FrameWorker(GameHost host)
    {
        _host = host;
        Context = new WorkerContext(this);
    }

    /// <summary>The context of work on the worker: what it posts runs on the worker after the next frame.</summary>
    internal SynchronizationContext Context { get; }

    /// <summary>
    /// What the worker's thread has allocated, read after each piece of work or continuation it ran: with the loop
    /// thread's own count, what the frames and the work they handed over cost.
    /// </summary>
    public long AllocatedBytes => Interlocked.Read(ref _allocated);

    /// <summary>Whether the caller runs on the worker's thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    // One piece of work or one continuation posted to the worker's context.
    private readonly record struct Item(IOffFrameWork? Work, SendOrPostCallback? Callback, object? State)
    {
        public void Run()
        {
            if (Work is not null)
                Work.Run();
            else
                Callback!(State);
        }
    }

    /// <summary>Makes the thread, so that the first hand-over makes nothing on the frame.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_thread is not null || _stopping)
                return;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Corvane frame worker" };
            _thread.Start();
        }
    }

    public void Post(IOffFrameWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!_host.IsMainThread)
            throw new InvalidOperationException("Work is handed to the frame worker from the frame loop's thread");
        if (_host.InStep)
        {
            _handed.Add(work);
            return;
        }
        Complete();
        work.Run();
    }

    /// <summary>Waits until all work handed over has been done; on the worker itself, returns at once.</summary>
    public void Complete()
    {
        if (IsCurrent)
            return;
        lock (_gate)
        {
            while (_busy || _queue.Count > 0)
                Monitor.Wait(_gate);
        }
    }

    // At the end of a frame: the continuations posted to the worker so far, then what the frame handed over, start.
    internal void Release()
    {
        if (_handed.Count == 0 && _posted.IsEmpty)
            return;
        Start();
        lock (_gate)
        {
            // A host that is ending has no thread left (or one that has stopped taking work): the work is done here.
            var inline = _thread is null || _stopping;
            for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var item); count--)
            {
                if (inline)
                    item.Run();
                else
                    _queue.Enqueue(item);
            }
            foreach (var work in _handed)
            {
                if (inline)
                    work.Run();
                else
                    _queue.Enqueue(new Item(work, null, null));
            }
            if (!inline)
                Monitor.PulseAll(_gate);
        }
        _handed.Clear();
    }

    internal void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            thread = _thread;
        }
        thread?.Join();
    }

    private void Loop()
    {
        SynchronizationContext.SetSynchronizationContext(Context);
        while (true)
        {
            Item work;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping)
                    Monitor.Wait(_gate);
                if (_queue.Count == 0)
                    return;
                work = _queue.Dequeue();
                _busy = true;
            }
            try
            {
                work.Run();
            }
            catch (Exception e)
            {
                _host.WriteLog(new LogEntry(LogLevel.Exception, e.GetType().Name + ": " + e.Message, "frame worker", e));
            }
            finally
            {
                Interlocked.Exchange(ref _allocated, GC.GetAllocatedBytesForCurrentThread());
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private sealed class WorkerContext(FrameWorker worker) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => worker._posted.Enqueue(new Item(null, d, state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (!worker.IsCurrent)
                throw new InvalidOperationException("Work is sent to the frame worker only from the worker");
            d(state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}

/// <summary>The current host's <see cref="FrameWorker"/>.</summary>
public static class OffFrame
{
    /// <summary>Readies the worker thread; nothing without a host.</summary>
    public static void Prepare() => GameHost.Current?.Worker.Start();

    /// <summary>Hands the work to the worker: done after this frame, before the next; false without a host (nothing done).</summary>
    public static bool Post(IOffFrameWork work)
    {
        if (GameHost.Current is not { } host)
            return false;
        host.Worker.Post(work);
        return true;
    }

    /// <summary>Hands the work to the worker; without a host it is done at once.</summary>
    public static void Run(IOffFrameWork work)
    {
        if (!Post(work))
            work.Run();
    }
}
