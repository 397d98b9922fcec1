/*
 * Checks how a GameHost that waits for I/O fits background work into its frames. Each test builds
 * its own host, starts tasks with Background.Run or DataFiles, steps the host and then reads the
 * frame count and the clocks. Events hold a background task open until the test or another task
 * sets them, so the order of completion is under the test's control. Their ten-second timeouts
 * keep a failing test from hanging for good.
 */
namespace Corvane.Engine.Tests.Async;

/// <summary>A host that waits for I/O: continuations in zero-second frames, in start order, bounded by the machine's clock.</summary>
public class IoWaitTests
{
    [Fact]
    public void IoEndsInZeroSecondFramesInTheOrderItStarted()
    {
        using var host = new GameHost(new HostOptions { WaitForIo = true });
        using var secondDone = new ManualResetEventSlim();
        var resumed = new List<(string Name, long Frame, double RealTime, double GameTime)>();
        // The first ends only after the second has: the loop still sees the first first.
        var first = Resume("first", Background.Run(() => secondDone.Wait(TimeSpan.FromSeconds(10))));
        var second = Resume("second", Background.Run(secondDone.Set));
        // Each write starts only after the one before it has resumed, so the chain needs three
        // rounds where first and second need one.
        var chain = Chain();

        host.Step(0.1f);

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully && chain.IsCompletedSuccessfully);
        Assert.Equal(["first", "second", "chain 1", "chain 2", "chain 3"], resumed.Select(r => r.Name));
        Assert.All(resumed, r => Assert.Equal((0d, 0d), (r.RealTime, r.GameTime)));
        // One zero-second frame per link of the chain, then the frame asked for.
        Assert.Equal([1, 1, 1, 2, 3], resumed.Select(r => r.Frame));
        // Three zero-second frames plus the 0.1 second one make four, while the clock shows only
        // the 0.1 that was asked for.
        Assert.Equal(4, host.FrameCount);
        Assert.Equal(0.1, host.Clock.RealTime, 6);

        async Task Resume(string name, Task work)
        {
            await work;
            resumed.Add((name, host.FrameCount, host.Clock.RealTime, host.Clock.GameTime));
        }

        async Task Chain()
        {
            for (var i = 1; i <= 3; i++)
            {
                await DataFiles.WriteTextAsync("chain.txt", i.ToString(), atomic: true);
                resumed.Add(("chain " + i, host.FrameCount, host.Clock.RealTime, host.Clock.GameTime));
            }
        }
    }

    [Fact]
    public void IoThatOutlastsTheLimitIsLeftBehindAndStillEndsOnTheLoop()
    {
        // With a limit of zero a step has no time to wait, so both steps below run at full length
        // and reach 0.2 seconds with the task still open.
        using var host = new GameHost(new HostOptions { WaitForIo = true, IoWaitLimit = TimeSpan.Zero });
        using var gate = new ManualResetEventSlim();
        var stuck = Background.Run(() => gate.Wait(TimeSpan.FromSeconds(10)));

        host.Step(0.1f);
        host.Step(0.1f);

        Assert.False(stuck.IsCompleted);
        Assert.Equal((2L, 0.2), (host.FrameCount, Math.Round(host.Clock.RealTime, 6)));
        gate.Set();
        // Setting the gate only lets the background work end; the host has to be stepped until the
        // task completes.
        Assert.True(host.StepUntilIo(() => stuck.IsCompleted));
        Assert.True(stuck.IsCompletedSuccessfully);
    }

    [Fact]
    public void AHostThatDoesNotWaitStepsOnWhileIoRuns()
    {
        using var host = new GameHost();
        using var gate = new ManualResetEventSlim();
        var running = Background.Run(() => gate.Wait(TimeSpan.FromSeconds(10)));

        host.Step(0.1f);

        Assert.False(running.IsCompleted);
        Assert.Equal(1, host.FrameCount);
        gate.Set();
        Assert.True(host.StepUntilIo(() => running.IsCompleted));
    }
}
