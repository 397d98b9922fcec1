using System.Diagnostics;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// `interleaved-fill`: the fill tap of <see cref="AreaBoosterBenchmark"/> in the booted game and its plain flood
/// fill taken in turn in one process, rounds after a warm-up, with every frame after each tap until the field is
/// idle (its stitch effects ended), and idle frames of the same game beside them: on a machine whose load moves a
/// benchmark process's figures by twice, the medians of rounds side by side compare the two.
/// </summary>
internal static class InterleavedFill
{
    // The effects end within a second; a fill whose field is not idle by then is reported.
    private const int MostFrames = 120;
    private const int IdleFrames = 30;

    public static void Run(int rounds = 30)
    {
        var bench = new AreaBoosterBenchmark();
        bench.Setup();
        try
        {
            var effect = bench.StitchEffect;
            var taps = new List<double>();
            var plains = new List<double>();
            var frames = new List<double>();
            var idles = new List<double>();
            var counts = new List<int>();
            var sw = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                bench.FreshArrays();
                sw.Restart();
                bench.PlainFloodFill();
                var plain = sw.Elapsed.TotalMilliseconds;
                bench.FreshPattern();
                sw.Restart();
                bench.FillBooster();
                var tap = sw.Elapsed.TotalMilliseconds;
                var (longest, at, count) = (0.0, 0, 0);
                while (effect.CountSpawned() > 0 && count < MostFrames)
                {
                    sw.Restart();
                    bench.IdleFrame();
                    var frame = sw.Elapsed.TotalMilliseconds;
                    if (frame > longest)
                        (longest, at) = (frame, count);
                    count++;
                }
                var idle = new List<double>(IdleFrames);
                for (var i = 0; i < IdleFrames; i++)
                {
                    sw.Restart();
                    bench.IdleFrame();
                    idle.Add(sw.Elapsed.TotalMilliseconds);
                }
                var idleFrame = Median(idle);
                Console.WriteLine($"round {round}: tap {tap:F2} ms, plain {plain:F2} ms, {count} frames to idle, longest {longest:F2} ms (frame {at + 1}), idle frame {idleFrame:F3} ms");
                if (round < rounds / 3)
                    continue;
                taps.Add(tap);
                plains.Add(plain);
                frames.Add(longest);
                idles.Add(idleFrame);
                counts.Add(count);
            }
            Console.WriteLine($"medians of {taps.Count} rounds: tap {Median(taps):F2} ms, plain flood fill {Median(plains):F2} ms, " +
                $"ratio {Median(taps.Zip(plains, (t, p) => t / p)):F2}; tap against twice the flood fill plus the longest frame " +
                $"{Median(taps.Select((t, i) => t / (2 * plains[i] + frames[i]))):F2}; longest frame until idle {Median(frames):F2} ms " +
                $"(most {frames.Max():F2} ms, {counts.Min()} to {counts.Max()} frames), idle frame {Median(idles):F3} ms");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
