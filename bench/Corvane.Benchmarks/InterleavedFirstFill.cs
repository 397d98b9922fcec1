using System.Diagnostics;
using System.Globalization;

namespace Corvane.Benchmarks;

/// <summary>
/// `first-fill`: <see cref="FirstFillBenchmark"/> with both taken in the same round: each round boots a fresh game,
/// times the plain flood fill, then the booster's first fill in that game; medians of the rounds after a
/// warm-up, with the machine's load average before and after.
/// </summary>
internal static class InterleavedFirstFill
{
    public static void Run(int rounds = 40, int warmUp = 5)
    {
        var loadBefore = LoadAverage();
        var fills = new List<double>();
        var plains = new List<double>();
        var sw = new Stopwatch();
        for (var round = 0; round < warmUp + rounds; round++)
        {
            using var fresh = new FreshFill();
            sw.Restart();
            fresh.PlainFloodFill();
            var plain = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var stitched = fresh.Fill();
            var fill = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"round {round}: first fill {fill:F2} ms ({stitched} cells), plain {plain:F2} ms, ratio {fill / plain:F2}");
            if (round < warmUp)
                continue;
            fills.Add(fill);
            plains.Add(plain);
        }
        var ratios = fills.Zip(plains, (f, p) => f / p).ToList();
        Console.WriteLine($"medians of {fills.Count} rounds, a fresh game each: first fill {Median(fills):F2} ms, plain flood fill " +
            $"{Median(plains):F2} ms, ratio {Median(ratios):F2} (rounds {ratios.Min():F2} to {ratios.Max():F2}); " +
            $"load average {loadBefore} before, {LoadAverage()} after");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
