using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Corvane.Engine;

/// <summary>
/// Work off the frame loop: on the thread pool, or on a thread of its own. Results come back on the loop of
/// the host that started the work, in a later frame's async phase, whatever the awaiting code captured.
/// </summary>
public static class Background
{
    /// <summary>Runs the work on the thread pool; its result or exception is delivered on the frame loop.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var host = GameHost.RequireCurrent();
        return ResumeOnLoop(host, Task.Run(work));
    }

    public static Task Run(Action work) => Run(() =>
    {
        work();
        return true;
    });

    /// <summary>
    /// Runs the works side by side and returns once every one has ended: CPU work the caller needs before it goes
    /// on, such as a pause's pictures. The first runs on the calling thread, the others on the thread pool (or on
    /// the calling thread after its own, when the pool has not taken them yet). When works threw, the first of
    /// them in order is thrown here, after all ended.
    /// </summary>
    public static void Together(params Action[] works)
    {
        ArgumentNullException.ThrowIfNull(works);
        if (works.Length == 0)
            return;
        var others = new Task[works.Length - 1];
        for (var i = 1; i < works.Length; i++)
            others[i - 1] = Task.Run(works[i]);
        Exception? first = null;
        try
        {
            works[0]();
        }
        catch (Exception e)
        {
            first = e;
        }
        foreach (var task in others)
        {
            try
            {
                task.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        if (first is not null)
            ExceptionDispatchInfo.Throw(first);
    }

    /// <summary>
    /// Runs the work once on a new thread of its own. An exception is caught and logged, never thrown; the
    /// task completes on the frame loop with true when the work ran to its end, false when it threw.
    /// </summary>
    public static Task<bool> StartThread(Action work, string? name = null)
    {
        var host = GameHost.RequireCurrent();
        var done = new TaskCompletionSource<bool>();
        var thread = new Thread(() =>
        {
            try
            {
                work();
                done.SetResult(true);
            }
            catch (Exception e)
            {
                // Written to the starting host's sinks: by now another host may be current.
                host.WriteLog(new LogEntry(LogLevel.Exception, e.GetType().Name + ": " + e.Message, name, e));
                done.SetResult(false);
            }
        })
        {
            IsBackground = true,
            Name = name ?? "Corvane worker",
        };
        thread.Start();
        return ResumeOnLoop(host, done.Task);
    }

    /// <summary>Completes on the frame loop once the task has finished anywhere, with its outcome.</summary>
    internal static async Task<T> ResumeOnLoop<T>(GameHost host, Task<T> task)
    {
        var io = host.Io.Begin();
        await ((Task)task).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await new LoopSwitch(host.Io, io);
        return await task;
    }

    private readonly struct LoopSwitch(IoWaits io, long id) : INotifyCompletion
    {
        public LoopSwitch GetAwaiter() => this;

        // Always posted, so the continuation runs in the loop's pump even when the task is already done.
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => io.End(id, continuation);

        public void GetResult()
        {
        }
    }
}
