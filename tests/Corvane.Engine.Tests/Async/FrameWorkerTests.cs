/*
 * Checks work that a component hands over during a frame and a worker thread runs after it.
 * Components post work through OffFrame in OnFrame, the pieces write lines into a shared diary,
 * and the order of the lines shows when each ran; thread ids show where. The next frame, a pause
 * and the host's end must all wait for work already handed over. Other tests follow awaits made on
 * the worker back to it, and count the bytes allocated on each thread.
 */
namespace Corvane.Engine.Tests.Async;

public class FrameWorkerTests
{
    /// <summary>
    /// Written by the frame's thread and by the worker, hence the lock around each access.
    /// </summary>
    private sealed class Diary
    {
        private readonly List<string> _lines = [];

        public void Add(string line)
        {
            lock (_lines)
                _lines.Add(line);
        }

        public List<string> Lines
        {
            get
            {
                // Hands out a copy made under the lock, so a check can walk through it while lines
                // are still being added.
                lock (_lines)
                    return [.. _lines];
            }
        }
    }

    /// <summary>
    /// One piece of work that remembers its thread and writes one line when it is done.
    /// </summary>
    private sealed class Note(Diary diary, string line, Action? also = null) : IOffFrameWork
    {
        public int Thread { get; private set; }

        public void Run()
        {
            Thread = Environment.CurrentManagedThreadId;
            // Runs before the line is written, so a slow action delays the line and a throwing one
            // leaves it out.
            also?.Invoke();
            diary.Add(line);
        }
    }

    private sealed class Hands : SceneComponent
    {
        public Diary Diary = new();
        public List<IOffFrameWork> Work = [];
        /// <summary>
        /// Work is posted only in the frame with this number, so a test that sets new work for a
        /// later frame must move the number too.
        /// </summary>
        public int OnFrameNumber = 1;

        protected override void OnFrame()
        {
            Diary.Add("frame " + Time.FrameCount);
            if (Time.FrameCount != OnFrameNumber)
                return;
            foreach (var work in Work)
                OffFrame.Post(work);
        }

        /// <summary>
        /// Shows that handed-over work starts only after the late phase, not as soon as it is
        /// posted.
        /// </summary>
        protected override void OnLateFrame() => Diary.Add("late " + Time.FrameCount);

        protected override void OnAppPause(bool paused) => Diary.Add("pause");
    }

    [Fact]
    public void WorkHandedOverInAFrameRunsInOrderOnTheWorkerAfterTheFrameAndBeforeTheNext()
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<Hands>();
        // The second piece takes a while: the next frame still waits for it.
        Note a = new(hands.Diary, "a"), b = new(hands.Diary, "b", () => System.Threading.Thread.SpinWait(2_000_000));
        hands.Work = [a, b];

        host.StepFrames(2);

        Assert.Equal(["frame 1", "late 1", "a", "b", "frame 2", "late 2"], hands.Diary.Lines);
        Assert.NotEqual(Environment.CurrentManagedThreadId, a.Thread);
        // Both pieces share one thread, which is not the one that steps the host.
        Assert.Equal(a.Thread, b.Thread);
    }

    // A worker whose thread has stopped leaves no work queued for nobody: the frame's end does it itself.
    [Fact]
    public void WorkHandedOverAfterTheWorkerStoppedIsDoneAtTheFramesEnd()
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<Hands>();
        hands.Work = [new Note(hands.Diary, "before")];
        host.StepFrames(1);
        // The work of frame 1 is finished by now; what frame 2 posts finds no running worker and
        // is done on the stepping thread, after the late phase.
        host.Worker.Stop();
        var after = new Note(hands.Diary, "after");
        hands.Work = [after];
        hands.OnFrameNumber = 2;

        host.StepFrames(1);

        Assert.Equal(["frame 1", "late 1", "before", "frame 2", "late 2", "after"], hands.Diary.Lines);
        Assert.Equal(Environment.CurrentManagedThreadId, after.Thread);
    }

    [Fact]
    public void TheHelpersThatStepManyFramesReturnAndAskTheirConditionWithTheWorkDone()
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<Hands>();
        var slow = () => System.Threading.Thread.SpinWait(2_000_000);
        hands.Work = [new Note(hands.Diary, "first", slow)];

        host.StepFrames(1);
        // Read straight after the call, with no wait in between: StepFrames has to return with the
        // slow piece done.
        Assert.Equal(["frame 1", "late 1", "first"], hands.Diary.Lines);

        hands.Work = [new Note(hands.Diary, "second", slow)];
        hands.OnFrameNumber = 2;
        Assert.True(host.StepUntil(() => hands.Diary.Lines.Contains("second"), 5));
        // The condition must hold right after frame 2. Had it been asked before the work was done,
        // a line for frame 3 would follow.
        Assert.Equal(["frame 1", "late 1", "first", "frame 2", "late 2", "second"], hands.Diary.Lines);
    }

    [Fact]
    public void WorkHandedOverOutsideAFrameRunsAtOnceAfterWhatTheLastFrameHandedOver()
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<Hands>();
        hands.Work = [new Note(hands.Diary, "from the frame", () => System.Threading.Thread.SpinWait(2_000_000))];
        host.Step();
        var outside = new Note(hands.Diary, "outside");

        // The slow piece may still be running on the worker at this point. The call has to wait
        // for it, then run the new piece on the calling thread before it returns.
        OffFrame.Post(outside);

        Assert.Equal(["frame 1", "late 1", "from the frame", "outside"], hands.Diary.Lines);
        Assert.Equal(Environment.CurrentManagedThreadId, outside.Thread);
    }

    [Fact]
    public void WorkThatThrowsIsLoggedAndTheWorkAfterItStillRuns()
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<Hands>();
        // The first piece throws before it writes its line, so "never" must be missing from the
        // diary, while its exception is in the log.
        hands.Work = [new Note(hands.Diary, "never", () => throw new InvalidOperationException("broken")), new Note(hands.Diary, "after")];

        host.StepFrames(2);

        Assert.Equal(["frame 1", "late 1", "after", "frame 2", "late 2"], hands.Diary.Lines);
        Assert.Contains("InvalidOperationException: broken", host.Logs.Messages(LogLevel.Exception));
    }

    [Fact]
    public void APauseAndTheHostsEndWaitForTheWorkHandedOver()
    {
        // Held without using, because the call to Dispose is itself part of what is checked.
        var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<Hands>();
        var slow = () => System.Threading.Thread.SpinWait(2_000_000);
        hands.Work = [new Note(hands.Diary, "before the pause", slow)];
        host.Step();
        // The pause line must come after the slow work of frame 1. The frame stepped afterwards
        // still runs, paused or not.
        host.Pause(true);
        hands.Work = [new Note(hands.Diary, "before the end", slow)];
        hands.OnFrameNumber = 2;
        host.Step();

        host.Dispose();

        Assert.Equal(["frame 1", "late 1", "before the pause", "pause", "frame 2", "late 2", "before the end"], hands.Diary.Lines);
    }

    public static TheoryData<string> Awaits => ["frame wait", "pool work", "web request"];

    // What the worker's work awaits comes back to the worker after the frame in which it is due, and nothing of
    // its way back runs on the frame; a host that waits for I/O waits for the worker's too.
    [Theory]
    [MemberData(nameof(Awaits))]
    public void WhatWorkOnTheWorkerAwaitsResumesOnTheWorkerAfterAFrameAndMakesNothingOnIt(string kind)
    {
        using var host = new GameHost(new HostOptions { WaitForIo = true });
        var file = Path.Combine(host.DataFolder, "answer.txt");
        // A file address lets the web request case run without a network; the content matches the
        // answer of the other two kinds.
        File.WriteAllText(file, "42");
        var job = new Awaiting(host, kind, new Uri(file).AbsoluteUri);
        var hands = new SceneObject("hands").AddComponent<HandsOnce>();
        // A first round readies what the way back keeps (its lists grown, its code run once).
        for (var round = 0; round < 2; round++)
        {
            hands.Work = job;
            host.Step();
            // Waits for the worker, so that what the job has recorded can be read from this
            // thread.
            host.Worker.Complete();
            var started = host.FrameCount;
            Assert.Equal(started, job.Started.Frame);
            // The job has started but is still waiting, so its answer must not be there yet.
            Assert.Null(job.Answer);

            // Counts only what this thread allocates; whatever the worker makes meanwhile does not
            // show up in it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Worker.Complete();

            // Back after the next step's first frame: a zero-second one for I/O, its own for the frame wait.
            Assert.Equal((started + 1, "42"), (job.Resumed.Frame, job.Answer));
            Assert.NotEqual(Environment.CurrentManagedThreadId, job.Started.Thread);
            Assert.Equal(job.Started.Thread, job.Resumed.Thread);
            if (round == 1)
                Assert.Equal(0, allocated);
        }
    }

    /// <summary>
    /// Clears its work after posting it, so the step in which the job comes back does not start it
    /// again.
    /// </summary>
    private sealed class HandsOnce : SceneComponent
    {
        public IOffFrameWork? Work;

        protected override void OnFrame()
        {
            if (Work is { } work)
                OffFrame.Post(work);
            Work = null;
        }
    }

    private sealed class Awaiting(GameHost host, string kind, string url) : IOffFrameWork
    {
        public (int Thread, long Frame) Started { get; private set; }

        public (int Thread, long Frame) Resumed { get; private set; }

        public string? Answer { get; private set; }

        public void Run()
        {
            Started = (Environment.CurrentManagedThreadId, host.FrameCount);
            // The same job is used for both rounds, so the answer of the first must be cleared
            // before the second is checked.
            Answer = null;
            Await().Forget();
        }

        private async Task Await()
        {
            // Each kind gives "42" by another way: after a frame wait, from the thread pool, or
            // read from the file.
            var answer = kind switch
            {
                "frame wait" => await NextFrame(),
                "pool work" => await Background.Run(() => "42"),
                _ => (await WebRequests.Get(url)).Text,
            };
            Resumed = (Environment.CurrentManagedThreadId, host.FrameCount);
            Answer = answer;
        }

        private static async Task<string> NextFrame()
        {
            await Frames.NextFrame();
            return "42";
        }
    }

    [Fact]
    public void HandingWorkOverMakesNothingOnTheFrame()
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<HandsEveryFrame>();
        // Starts the worker ahead of the measured frames, so that setting up its thread is not
        // counted; three more frames let the hand-over settle.
        host.Worker.Start();
        host.StepFrames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The work of the last frame must be finished before its runs are read.
        host.Worker.Complete();

        Assert.Equal(0, allocated);
        // 3 frames before the measurement and 10 within it, with one run in each.
        Assert.Equal(13, hands.Work.Runs);
    }

    // What the frames' hand-overs cost is counted where they ran: the worker's count holds what its work made (and
    // what that work's awaits made when they resumed there), the frame's thread none of it.
    [Theory]
    [InlineData(0)]
    [InlineData(4096)]
    public void TheWorkersCountHoldsWhatItsWorkMade(int bytes)
    {
        using var host = new GameHost();
        var hands = new SceneObject("hands").AddComponent<HandsEveryFrame>();
        hands.Work.Makes = bytes;
        host.Worker.Start();
        host.StepFrames(3);

        var (frame, worker) = (GC.GetAllocatedBytesForCurrentThread(), host.Worker.AllocatedBytes);
        host.StepFrames(10);
        var onTheFrame = GC.GetAllocatedBytesForCurrentThread() - frame;
        // A difference between two readings, so what the worker made during the first three frames
        // does not count.
        var onTheWorker = host.Worker.AllocatedBytes - worker;

        Assert.Equal(0, onTheFrame);
        // At 4096 bytes, ten frames make at least 40960 bytes; up to 64 more per frame are allowed
        // for what an array needs beside its content, so at most 41600. At 0 bytes the count must
        // be exactly 0.
        Assert.InRange(onTheWorker, 10L * bytes, 10L * bytes + (bytes > 0 ? 10 * 64 : 0));
    }

    private sealed class HandsEveryFrame : SceneComponent
    {
        /// <summary>
        /// One object posted again in each frame, so that the component itself allocates nothing
        /// while handing over.
        /// </summary>
        public readonly Count Work = new();

        protected override void OnFrame() => OffFrame.Post(Work);
    }

    private sealed class Count : IOffFrameWork
    {
        public int Runs;
        public int Makes;
        /// <summary>
        /// Holds the latest array, so that it outlives Run as a real heap allocation.
        /// </summary>
        public byte[]? Made;

        public void Run()
        {
            Runs++;
            if (Makes > 0)
                Made = new byte[Makes];
        }
    }
}
