/*
 * Runs the preview shot and the plain quad shot alternately in one process and prints a line per
 * round, then a summary over the rounds. It drives the benchmark class by hand, so it must call
 * that class's setup before any shot and its cleanup at the end. Each round is reduced to medians,
 * and the summary is the median of those.
 */
using System.Diagnostics;

namespace Corvane.Benchmarks;

/// <summary>
/// `interleaved-preview`: the two shots of <see cref="PausePreviewBenchmark"/> taken in turn in one process, ten rounds of 50 of each
/// after a warm-up: medians of rounds side by side.
/// </summary>
internal static class InterleavedPreview
{
    public static void Run(int rounds = 10, int each = 50)
    {
        var bench = new PausePreviewBenchmark();
        bench.Setup();
        try
        {
            // Twenty untimed pairs, so that first-use costs such as compilation fall outside the
            // rounds.
            for (var i = 0; i < 20; i++)
            {
                bench.Preview();
                bench.UnlitQuad();
            }
            var previews = new List<double>();
            var quads = new List<double>();
            var ratios = new List<double>();
            var sw = new Stopwatch();
            for (var round = 0; round < rounds; round++)
            {
                var p = new List<double>();
                var q = new List<double>();
                for (var i = 0; i < each; i++)
                {
                    sw.Restart();
                    bench.Preview();
                    p.Add(sw.Elapsed.TotalMilliseconds);
                    sw.Restart();
                    bench.UnlitQuad();
                    q.Add(sw.Elapsed.TotalMilliseconds);
                }
                var (mp, mq) = (Median(p), Median(q));
                previews.Add(mp);
                quads.Add(mq);
                // The ratio is kept per round, so the summary shows the median of ratios, not the
                // ratio of the two medians.
                ratios.Add(mp / mq);
                Console.WriteLine($"round {round}: preview {mp:F2} ms, quad {mq:F2} ms, {mp / mq:F2}x");
            }
            Console.WriteLine($"median of rounds: preview {Median(previews):F2} ms, quad {Median(quads):F2} ms, {Median(ratios):F2}x (rounds {ratios.Min():F2}x to {ratios.Max():F2}x)");
        }
        finally
        {
            // Runs even when a shot throws, so the host built by the setup is released.
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Takes the upper middle value for an even count: of 10 values, the sixth smallest. An empty
    /// list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
