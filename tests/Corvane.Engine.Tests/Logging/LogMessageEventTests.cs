/*
 * Checks whose lines reach Log.MessageReceived: the frame loop's own and those of work posted
 * through OffFrame, but not those of a plain thread, which still reach the host's log.
 */
namespace Corvane.Engine.Tests.Logging;

public class LogMessageEventTests
{
    [Fact]
    public void ListenersHearTheFrameLoopsLinesAndItsWorkersOnlyAndAFailingListenerNeverFailsTheCaller()
    {
        using var host = new GameHost();
        var heard = new List<string>();
        Action<string, string, LogLevel> listener = (message, _, level) =>
        {
            // The exception must stop inside Log, which records it as an error. That record is
            // missing from the heard list, so it is not sent back to the failing listener.
            if (message == "boom")
                throw new IOException("disk full");
            heard.Add(level + " " + message);
        };
        Log.MessageReceived += listener;

        Log.Info("one");
        Log.Assert("two");
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // With the thread finished, the line's absence from the heard list cannot be a matter of
        // timing.
        worker.Join();
        new SceneObject("hands").AddComponent<HandsOverALine>();
        host.StepFrames(1);
        Log.Error("boom");
        Log.MessageReceived -= listener;
        Log.Info("after");

        Assert.Equal(["Info one", "Assert two", "Info from the frame worker"], heard);
        Assert.Contains("from a worker", host.Logs.Messages(LogLevel.Warning));
        Assert.Contains("Log listener failed: disk full", host.Logs.Messages(LogLevel.Error));
    }

    private sealed class HandsOverALine : SceneComponent, IOffFrameWork
    {
        protected override void OnFrame() => OffFrame.Post(this);

        public void Run() => Log.Info("from the frame worker");
    }
}
