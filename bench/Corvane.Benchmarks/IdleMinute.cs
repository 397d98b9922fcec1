using System.Globalization;
using Corvane.Player.Play;

namespace Corvane.Benchmarks;

/// <summary>
/// `idle-minute`: the booted game resting on the colouring screen of a 512 × 512 pattern, stepped frame by frame at
/// 60 a second for two minutes past its settling. Per minute: the frames that allocated on the frame thread and
/// what they made, what the frame worker made (the usage report, the backends' deliveries, the data lake's
/// upload) and what the whole process made, the HTTP client's part on the thread pool and the in-process
/// loopback servers included. The goal: no frame allocates but a music clip's first switch (under 2 KB, once a
/// clip), and a minute's network work off the frame thread stays under 128 KB.
/// </summary>
internal static class IdleMinute
{
    private const int MinuteFrames = 60 * 60;

    public static void Run(int minutes = 3)
    {
        using var game = new ColouringGame(ColouringGame.Plain(512));
        var host = game.Host;
        // The opening's queued work done: ten seconds.
        game.Session.StepSeconds(10);
        for (var minute = 1; minute <= minutes; minute++)
        {
            var frames = new List<string>();
            var onTheFrames = 0L;
            var worker = host.Worker.AllocatedBytes;
            var process = GC.GetTotalAllocatedBytes(precise: true);
            for (var frame = 0; frame < MinuteFrames; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(PlaySession.FrameSeconds);
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                host.Worker.Complete();
                if (made == 0)
                    continue;
                onTheFrames += made;
                frames.Add(frame + ": " + made.ToString(CultureInfo.InvariantCulture) + " B");
            }
            process = GC.GetTotalAllocatedBytes(precise: true) - process;
            worker = host.Worker.AllocatedBytes - worker;
            Console.WriteLine($"minute {minute}: {frames.Count} of {MinuteFrames} frames allocated on the frame thread, {onTheFrames} B" +
                (frames.Count > 0 ? " (" + string.Join(", ", frames) + ")" : "") +
                $"; the worker {worker / 1024.0:F1} KB; the whole process {process / 1024.0:F1} KB, the frame thread's included");
        }
    }
}
