using System.Diagnostics;

namespace Corvane.Benchmarks;

/// <summary>
/// `interleaved-fill`: the fill tap of <see cref="AreaBoosterBenchmark"/> in the booted game and its plain flood
/// fill taken in turn in one process, rounds after a warm-up, with every frame after each tap to the effects'
/// end: on a machine whose load moves a benchmark process's figures by twice, the medians of rounds side by side
/// compare the two.
/// </summary>
internal static class InterleavedFill
{
    public static void Run(int rounds = 30)
    {
        var bench = new AreaBoosterBenchmark();
        bench.Setup();
        try
        {
            var taps = new List<double>();
            var plains = new List<double>();
            var frames = new List<double>();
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
                var longest = 0.0;
                for (var i = 0; i < 90; i++)
                {
                    sw.Restart();
                    bench.IdleFrame();
                    longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine($"round {round}: tap {tap:F2} ms, plain {plain:F2} ms, longest frame {longest:F2} ms");
                if (round < rounds / 3)
                    continue;
                taps.Add(tap);
                plains.Add(plain);
                frames.Add(longest);
            }
            static double Median(IEnumerable<double> v) => v.Order().ElementAt(v.Count() / 2);
            Console.WriteLine($"medians of {taps.Count} rounds: tap {Median(taps):F2} ms, plain flood fill {Median(plains):F2} ms, " +
                $"ratio {Median(taps.Zip(plains, (t, p) => t / p)):F2}; longest frame of a fill {Median(frames):F2} ms (most {frames.Max():F2} ms)");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
