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
/// </summary>
public sealed class FrameWorker
{
    private readonly GameHost _host;
    private readonly object _gate = new();
    private readonly List<IOffFrameWork> _handed = new(4);
    private readonly Queue<IOffFrameWork> _queue = new(4);
    private Thread? _thread;
    private bool _busy;
    private bool _stopping;

    internal FrameWorker(GameHost host) => _host = host;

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
        if (Thread.CurrentThread == _thread)
            return;
        lock (_gate)
        {
            while (_busy || _queue.Count > 0)
                Monitor.Wait(_gate);
        }
    }

    // At the end of a frame: what the frame handed over starts.
    internal void Release()
    {
        if (_handed.Count == 0)
            return;
        Start();
        lock (_gate)
        {
            // A host that is ending has no thread left (or one that has stopped taking work): the work is done here.
            if (_thread is null || _stopping)
            {
                foreach (var work in _handed)
                    work.Run();
                _handed.Clear();
                return;
            }
            foreach (var work in _handed)
                _queue.Enqueue(work);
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
        while (true)
        {
            IOffFrameWork work;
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
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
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
}
