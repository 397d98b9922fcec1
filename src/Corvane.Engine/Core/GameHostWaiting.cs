using System.Diagnostics;

namespace Corvane.Engine;

public static class GameHostWaiting
{
    /// <summary>
    /// Steps frames until the condition holds while real I/O (sockets, disk, worker threads) finishes in the
    /// background; bounded by the machine's clock, not by a frame count. Frames are zero seconds long by
    /// default, so waiting for I/O moves neither the game clock nor the real clock.
    /// </summary>
    public static bool StepUntilIo(this GameHost host, Func<bool> condition, TimeSpan? limit = null, float deltaSeconds = 0f)
    {
        var bound = limit ?? TimeSpan.FromSeconds(20);
        var watch = Stopwatch.StartNew();
        // One look at the condition a frame: a condition may read a file or a socket's state. A wait that goes on
        // backs off to short sleeps, so the thread it waits for (and every other process) gets the core.
        var holds = condition();
        var spin = new SpinWait();
        while (!holds)
        {
            if (watch.Elapsed > bound)
                return false;
            host.Step(deltaSeconds);
            holds = condition();
            if (!holds)
                spin.SpinOnce();
        }
        return true;
    }
}
