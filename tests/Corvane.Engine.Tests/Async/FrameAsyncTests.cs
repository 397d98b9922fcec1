/*
 * Checks that awaits on frames, delays and pool work resume on the thread that steps the host.
 * Each test starts an async method, which runs up to its first await, and then steps the host by
 * hand, so nothing that waits on frames moves between steps. The order of log lines and the frame
 * numbers in them show in which phase of which frame the code went on.
 */
namespace Corvane.Engine.Tests.Async;

public class FrameAsyncTests
{
    [Fact]
    public void AwaitedDelayResumesOnTheLoopThreadInALaterFrame()
    {
        using var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedThread = null;
        long resumedFrame = -1;
        var task = Run();
        Assert.False(task.IsCompleted);
        // Four frames reach 0.4 s, short of the delay of 0.5 s. The fifth reaches it, hence the
        // resumed frame 5 below.
        host.StepSeconds(0.4f, 0.1f);
        Assert.False(task.IsCompleted);
        host.StepFrames(2, 0.1f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedThread);
        Assert.Equal(5, resumedFrame);

        async Task Run()
        {
            await Frames.Delay(0.5f);
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
    }

    public static TheoryData<bool, float, bool> DelayClocks => new()
    {
        // real time, time scale, completes within 10 frames of 0.1 s
        { false, 1f, true },
        { false, 0f, false },
        { true, 0f, true },
    };

    [Theory]
    [MemberData(nameof(DelayClocks))]
    public void DelayFollowsGameOrRealTime(bool realTime, float timeScale, bool completes)
    {
        using var host = new GameHost();
        // Game time stands still at a scale of 0, so a delay on it does not end however many
        // frames pass, while one on real time does.
        host.Clock.TimeScale = timeScale;
        var task = Frames.Delay(0.5f, realTime);
        host.StepFrames(10, 0.1f);
        Assert.Equal(completes, task.IsCompleted);
    }

    [Fact]
    public void ThreadPoolWorkResumesOnTheLoop()
    {
        using var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var value = 0;
        var work = Task.Run(() => 42);
        var task = Run();
        // Join the pool work first so the test never races the machine's thread pool.
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(30)));
        // The pool work is done here, but the awaiting method still needs the loop to run its
        // continuation, so frames are stepped until it has.
        Assert.True(host.StepUntil(() => task.IsCompleted, maxFrames: 100_000, deltaSeconds: 0.001f));
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(42, value);

        async Task Run()
        {
            value = await work;
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void NextFrameEndOfFrameAndWaitUntil()
    {
        using var host = new GameHost();
        var log = new List<string>();
        // Marks each frame's rendering, so that the other lines can be placed before or after it.
        host.Render += () => log.Add($"render{Time.FrameCount}");
        var flag = false;
        Run().Forget();
        host.StepFrames(3);
        // Raised after frame 3, so the condition is first found true in frame 4, before that frame
        // renders.
        flag = true;
        host.StepFrames(2);
        // Awaits resume in the async phase, before that frame's rendering; end-of-frame waits after it.
        Assert.Equal(["render1", "eof1", "next2", "render2", "render3", "until4", "render4", "render5"], log);

        async Task Run()
        {
            await Frames.EndOfFrame();
            log.Add($"eof{Time.FrameCount}");
            await Frames.NextFrame();
            log.Add($"next{Time.FrameCount}");
            await Frames.WaitUntil(() => flag);
            log.Add($"until{Time.FrameCount}");
        }
    }

    [Fact]
    public void FrameWaitsResumeBehindWorkPostedBeforeThem()
    {
        using var host = new GameHost();
        var loop = SynchronizationContext.Current!;
        var log = new List<string>();
        // The frame number is read when the posted callback runs, not when it is posted, so the
        // line with 1 shows that it ran within frame 1.
        host.Render += () => loop.Post(_ => log.Add($"posted while rendering {Time.FrameCount}"), null);
        Run().Forget();
        // Posted after Run has begun to wait, and still logged before it: the waiting method only
        // goes on behind work already in the loop's queue.
        loop.Post(_ => log.Add("posted first"), null);
        host.StepFrames(2);
        // No line for the rendering of frame 2 appears, as that callback is still queued when the
        // stepping stops. A delay of 0 still waits for the next frame.
        Assert.Equal(["posted first", "next 1", "posted while rendering 1", "end of 1", "delay 2"], log);

        async Task Run()
        {
            await Frames.NextFrame();
            log.Add($"next {Time.FrameCount}");
            await Frames.EndOfFrame();
            log.Add($"end of {Time.FrameCount}");
            await Frames.Delay(0);
            log.Add($"delay {Time.FrameCount}");
        }
    }

    [Fact]
    public void CancelledDelayEndsAsCancelled()
    {
        using var host = new GameHost();
        using var cts = new CancellationTokenSource();
        // Ten seconds cannot pass in two steps, so only the token can end this task.
        var task = Frames.Delay(10f, realTime: true, cts.Token);
        host.Step();
        cts.Cancel();
        host.Step();
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void FireAndForgetLogsTheExceptionInsteadOfThrowingIntoTheLoop()
    {
        using var host = new GameHost();
        // Nobody awaits this task, so the log is the one place where its exception can be seen.
        Fails().Forget();
        host.StepFrames(3);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("async failure"));

        static async Task Fails()
        {
            // Puts the throw into a later step of the loop, not into the call that starts the
            // method.
            await Frames.NextFrame();
            throw new InvalidOperationException("async failure");
        }
    }
}
