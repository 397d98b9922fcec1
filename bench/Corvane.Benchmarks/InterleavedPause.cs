using System.Diagnostics;

namespace Corvane.Benchmarks;

/// <summary>
/// `interleaved-pause`: the later pause of <see cref="PauseSaveBenchmark"/> and its plain baseline taken in turn in
/// one process, ten rounds of ten of each after a warm-up: the machine's load moves the disk's flushes between two
/// benchmark processes by more than the pause's own work, so the medians of rounds side by side compare the two.
/// </summary>
internal static class InterleavedPause
{
    public static void Run(int rounds = 10, int each = 10)
    {
        var bench = new PauseSaveBenchmark();
        bench.Setup();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                bench.PauseSave();
                bench.EncodeAndWriteWithFile();
            }
            var pauses = new List<double>();
            var plains = new List<double>();
            var ratios = new List<double>();
            var sw = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                var pause = new List<double>();
                var plain = new List<double>();
                for (var i = 0; i < each; i++)
                {
                    sw.Restart();
                    bench.PauseSave();
                    pause.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    bench.EncodeAndWriteWithFile();
                    plain.Add(sw.Elapsed.TotalMilliseconds);
                }
                var (p, q) = (Median(pause), Median(plain));
                pauses.Add(p);
                plains.Add(q);
                ratios.Add(p / q);
                Console.WriteLine($"round {round}: pause {p:F1} ms, baseline {q:F1} ms, {p / q:F2}x");
            }
            Console.WriteLine($"median of rounds: pause {Median(pauses):F1} ms, baseline {Median(plains):F1} ms, {Median(ratios):F2}x (rounds {ratios.Min():F2}x to {ratios.Max():F2}x)");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
