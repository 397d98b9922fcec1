/*
 * Checks the static FrameDispatcher: timers, delayed calls, frame and pause listeners, and
 * routines. Nothing works until Initialize has found or made a FrameDispatcherHost, so nearly
 * every test makes a GameHost, initializes, registers callbacks and then steps simulated time.
 * Tests that care about storage fetch the host object and look at its Timers table, where a freed
 * slot reads as null. Because time moves only when the host is stepped, firing times can be stated
 * exactly.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Dispatcher;

public class FrameDispatcherTests
{
    /// <summary>
    /// Seconds per step; the expected firing times are multiples of it.
    /// </summary>
    private const float Frame = 0.1f;

    private sealed class Counter : IUpdate
    {
        public int Updates;

        public void OnUpdate() => Updates++;
    }

    private sealed class PauseListener : IPauseFocusChanged
    {
        public readonly List<bool> Pauses = [];

        public void OnPaused(bool paused) => Pauses.Add(paused);

        /// <summary>
        /// Throws so that a focus call would show up as a failure rather than pass unnoticed.
        /// </summary>
        public void OnFocus(bool focused) => throw new InvalidOperationException("the host reports pauses only");
    }

    /// <summary>The times (seconds of stepping) at which a callback ran.</summary>
    private static List<float> FiringTimes(GameHost host, float seconds, Action<Action> start, float frame = Frame)
    {
        var times = new List<float>();
        var elapsed = 0f;
        start(() => times.Add(MathF.Round(elapsed, 2)));
        // The step count is rounded, so 5 s at 0.1 s gives 50 steps despite float division. The
        // elapsed time is advanced before the step, so a callback records the end of the frame it
        // fires in, and rounding to two decimals hides the drift of repeated addition.
        for (var steps = (int)MathF.Round(seconds / frame); steps > 0; steps--)
        {
            elapsed += frame;
            host.Step(frame);
        }
        return times;
    }

    [Fact]
    public void EveryOperationBeforeInitialiseWarnsAndDoesNothing()
    {
        using var host = new GameHost();
        var counter = new Counter();

        FrameDispatcher.AddOnUpdate(counter);
        Assert.Null(FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1), () => { }, "t"));
        // The iterator's body runs only when it is advanced, and this one would throw at its first
        // step. The three refused calls account for the three warnings expected below.
        Assert.Null(FrameDispatcher.StartRoutine(Steps(new List<int>(), 1)));
        host.StepFrames(3);

        Assert.Equal(0, counter.Updates);
        Assert.Null(SceneManager.FindFirst<FrameDispatcherHost>());
        Assert.Equal(3, host.Logs.Messages(LogLevel.Warning).Count(m => m.StartsWith("FrameDispatcher is not initialized", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second Initialize must be a no-op, hence the single log message. Destroying the host
    /// immediately makes IsInitialized false in the same frame, after which a fresh host has to be
    /// made.
    /// </summary>
    [Fact]
    public void InitialiseFindsOrMakesOnePersistentHostAndAgainAfterItIsDestroyed()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        FrameDispatcher.Initialize();
        var first = SceneManager.FindFirst<FrameDispatcherHost>()!;
        host.Step();
        Assert.True(first.SceneObject.IsPersistent);
        Assert.Single(host.Logs.Messages(), m => m == "FrameDispatcher initialized");

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.False(FrameDispatcher.IsInitialized());
        FrameDispatcher.Initialize();
        Assert.True(FrameDispatcher.IsInitialized());
        Assert.NotSame(first, SceneManager.FindFirst<FrameDispatcherHost>());
    }

    /// <summary>
    /// With 0.1 s frames a 1.5 s timer fires at 1.5, 3.0 and 4.5. A null expectation stands for a
    /// firing on each of the 50 frames, which is what the zero interval gives.
    /// </summary>
    [Theory]
    [InlineData(1.5, new[] { 1.5f, 3.0f, 4.5f })]
    [InlineData(0.5, new[] { 0.5f, 1.0f, 1.5f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f })]
    [InlineData(0.0, null)]
    public void TimersKeepTheFractionOfTheirInterval(double interval, float[]? expected)
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();

        var times = FiringTimes(host, 5f, fire => FrameDispatcher.AddTimer(TimeSpan.FromSeconds(interval), fire, "beat"));

        // Of an interval shorter than a frame, a timer fires once per frame, never more.
        Assert.Equal(expected ?? Enumerable.Range(1, 50).Select(i => MathF.Round(i * Frame, 2)).ToArray(), times);
    }

    [Fact]
    public void ATimerStopsWhenToldByIdOrByDisposingIt()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var byId = 0;
        var disposed = 0;
        FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1.5), () => byId++, "beat");
        var timer = FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1.5), () => disposed++)!;

        // Far enough for one firing at 1.5 s and short of the second at 3.0 s, so any count above
        // one means that a stop failed.
        host.StepSeconds(1.6f, Frame);
        FrameDispatcher.StopTimer("beat");
        timer.Dispose();
        host.StepSeconds(5f, Frame);

        Assert.Equal((1, 1), (byId, disposed));
        Assert.True(host.Logs.Contains("Timer stopped: beat"));
        Assert.True(host.Logs.Contains("Add Timer: Timer: interval:1.50"));
        Assert.All(SceneManager.FindFirst<FrameDispatcherHost>()!.Timers, Assert.Null);
    }

    /// <summary>
    /// At time scale zero the scaled clock gets no time at all, while the real-time timer still
    /// fires at 1, 2 and 3 s. The extra 0.05 s keeps the end away from a firing moment, where float
    /// drift could decide the count.
    /// </summary>
    [Fact]
    public void ATimerOnGameTimeStandsStillAtTimeScaleZeroWhileOneOnRealTimeRuns()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var game = 0;
        var real = 0;
        FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1), () => game++);
        FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1), () => real++, unscaledTime: true);
        Time.TimeScale = 0;

        host.StepSeconds(3.05f, Frame);

        Assert.Equal((0, 3), (game, real));
    }

    [Fact]
    public void AddingATimerUnderAnIdInUseReplacesTheOldOne()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var calls = new List<string>();
        FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1), () => calls.Add("old"), "beat");
        FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1), () => calls.Add("new"), "beat");

        host.StepSeconds(2.05f, Frame);

        Assert.Equal(["new", "new"], calls);
    }

    /// <summary>
    /// The last timer added wins: with three adds the callbacks are numbered 0 to 2, and two
    /// seconds give [2, 2]. With stopAtOnce no frame passes between adding and stopping, so the
    /// stop must also catch timers that have never been stepped.
    /// </summary>
    [Theory]
    // timers added under the id in one frame, whether StopTimer comes in that frame too
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void TimersAddedUnderOneIdInOneFrameLeaveOneLiveTimerThatStopTimerStops(int adds, bool stopAtOnce)
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var calls = new List<int>();
        for (var i = 0; i < adds; i++)
        {
            // A for loop's variable is shared by all closures, so without this copy each callback
            // would record the final value of i.
            var n = i;
            FrameDispatcher.AddTimer(TimeSpan.FromSeconds(1), () => calls.Add(n), "beat");
        }
        if (!stopAtOnce)
        {
            host.StepSeconds(2.05f, Frame);
            Assert.Equal([adds - 1, adds - 1], calls);
        }

        FrameDispatcher.StopTimer("beat");
        var before = calls.Count;
        host.StepSeconds(3f, Frame);
        Assert.Equal(before, calls.Count);
        Assert.All(SceneManager.FindFirst<FrameDispatcherHost>()!.Timers, Assert.Null);
    }

    /// <summary>
    /// The timers go straight into the host object's table, because adding through FrameDispatcher
    /// would replace the first with the second. StopTimer must therefore go through the whole table
    /// and not end at its first match.
    /// </summary>
    [Fact]
    public void StopTimerStopsEveryLiveTimerOfTheId()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var dispatcher = SceneManager.FindFirst<FrameDispatcherHost>()!;
        var calls = new List<string>();
        // Two live timers of one id, as the dispatcher's own slots can hold them.
        dispatcher.AddTimer(new Timer(1, () => calls.Add("first"), "beat"));
        dispatcher.AddTimer(new Timer(1, () => calls.Add("second"), "beat"));

        FrameDispatcher.StopTimer("beat");
        host.StepSeconds(3f, Frame);

        Assert.Empty(calls);
        Assert.All(dispatcher.Timers, Assert.Null);
    }

    [Fact]
    public void AOneShotTimerFiresOnceAndFreesItsSlot()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();

        var times = FiringTimes(host, 3f, fire => FrameDispatcher.AddTimerOnce(TimeSpan.FromSeconds(1), fire));

        Assert.Equal([1.0f], times);
        Assert.All(SceneManager.FindFirst<FrameDispatcherHost>()!.Timers, Assert.Null);
    }

    /// <summary>
    /// The third add leaves four slots with the new timer at index 3 and a gap at index 2; the
    /// fourth add fills that gap instead of growing the table. The host is never stepped, so no
    /// timer fires and frees a slot in between.
    /// </summary>
    [Fact]
    public void TheTimerTableDoublesWhenFullAndFillsFreeSlotsFirst()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var table = SceneManager.FindFirst<FrameDispatcherHost>()!;
        var timers = Enumerable.Range(0, 4).Select(i => new Timer(10, () => { }, "t" + i)).ToList();

        table.AddTimer(timers[0]);
        table.AddTimer(timers[1]);
        table.AddTimer(timers[2]);
        Assert.Equal([timers[0], timers[1], null, timers[2]], table.Timers);
        table.AddTimer(timers[3]);
        Assert.Equal([timers[0], timers[1], timers[3], timers[2]], table.Timers);
    }

    /// <summary>
    /// A call runs only when time is strictly past its due moment, so even a zero delay waits
    /// through a step of length 0. The 0.25 s call is still waiting at 0.1 and 0.2 and runs at 0.3.
    /// The time scale of zero shows that unscaled time is used.
    /// </summary>
    [Fact]
    public void ADelayedCallRunsOnceTheUnscaledTimeIsPastItsDueTime()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        Time.TimeScale = 0;
        var calls = new List<string>();

        FrameDispatcher.DelayCallback(0, () => calls.Add("now"));
        FrameDispatcher.DelayCallback(0.25f, () => calls.Add("later"));
        host.Step(0);
        Assert.Empty(calls);
        host.Step(Frame);
        Assert.Equal(["now"], calls);
        host.Step(Frame);
        Assert.Equal(["now"], calls);
        host.Step(Frame);
        Assert.Equal(["now", "later"], calls);
    }

    /// <summary>
    /// Three frames are counted before the removal and none after it. Pause and resume arrive as
    /// true and then false.
    /// </summary>
    [Fact]
    public void FrameListenersRunUntilRemovedAndPauseListenersHearEveryPause()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var counter = new Counter();
        var pauses = new PauseListener();
        FrameDispatcher.AddOnUpdate(counter);
        FrameDispatcher.AddPauseFocusListener(pauses);

        host.StepFrames(3);
        FrameDispatcher.RemoveFromUpdate(counter);
        host.StepFrames(3);
        host.Pause(true);
        host.Pause(false);
        host.Quit();

        Assert.Equal(3, counter.Updates);
        Assert.Equal([true, false], pauses.Pauses);
        Assert.True(host.Logs.Contains("Application pause changed: True"));
        Assert.True(host.Logs.Contains("On App QUit"));
    }

    /// <summary>
    /// Records 1 to 3, one per frame, and throws before recording step failAt. A failAt of 0 never
    /// matches, so the routine then runs to its end.
    /// </summary>
    private static IEnumerator Steps(List<int> seen, int failAt)
    {
        for (var i = 1; i <= 3; i++)
        {
            if (i == failAt)
                throw new InvalidOperationException("step " + i);
            seen.Add(i);
            yield return null;
        }
    }

    /// <summary>
    /// A failure at step 2 leaves only 1 recorded and passes the exception to the callback; a
    /// normal end passes null. Either way there is exactly one report, and the error must not also
    /// appear in the log as an exception.
    /// </summary>
    [Theory]
    [InlineData(2, "step 2", new[] { 1 })]
    [InlineData(0, null, new[] { 1, 2, 3 })]
    public void ASafeRoutineReportsItsErrorOrNoneWhenItEnds(int failAt, string? error, int[] steps)
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var seen = new List<int>();
        var reports = new List<Exception?>();

        FrameDispatcher.StartSafeRoutine(Steps(seen, failAt), reports.Add);
        host.StepFrames(5);

        Assert.Equal(steps, seen);
        Assert.Equal(error, Assert.Single(reports)?.Message);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>
    /// Has no end of its own, so it runs until something stops it.
    /// </summary>
    private static IEnumerator Ticking(List<string> seen, string name)
    {
        while (true)
        {
            seen.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// A routine runs to its first yield inside StartRoutine, which is why "a" is seen once
    /// although it is stopped before any frame. "b" is seen once at the start and once in each of
    /// the two frames. After StopAllRoutines the count must stay at four.
    /// </summary>
    [Fact]
    public void RoutinesStopByHandleByTheirMethodsNameOrAllAtOnce()
    {
        using var host = new GameHost();
        FrameDispatcher.Initialize();
        var seen = new List<string>();
        var a = FrameDispatcher.StartRoutine(Ticking(seen, "a"));
        FrameDispatcher.StartRoutine(Ticking(seen, "b"));
        FrameDispatcher.StartRoutine(Steps([], 0));

        FrameDispatcher.StopRoutine(a);
        FrameDispatcher.StopRoutine(nameof(Steps));
        host.StepFrames(2);
        Assert.Equal(["a", "b", "b", "b"], seen);

        FrameDispatcher.StopAllRoutines();
        host.StepFrames(2);
        Assert.Equal(4, seen.Count);
    }
}
