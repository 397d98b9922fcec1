using System.Diagnostics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// `interleaved-fill`: the fill tap of <see cref="AreaBoosterBenchmark"/> in the booted game and its plain flood
/// fill taken in turn in one process, rounds after a warm-up, with the frame after each tap: on a machine whose
/// load moves a benchmark process's figures by twice, the medians of rounds side by side compare the two.
/// </summary>
internal static class InterleavedFill
{
    public static void Run(int rounds = 30)
    {
        using var game = new ColouringGame(ColouringGame.Plain(512));
        var field = game.Player.Field;
        var fill = SceneManager.FindAll<FillBooster>().Single();
        var camera = field._camera!;
        var taps = new List<double>();
        var plains = new List<double>();
        var frames = new List<double>();
        var longest = 0.0;
        for (var round = 0; round < rounds; round++)
        {
            game.Host.StepSeconds(3);
            Fresh(field);
            var meta = field.CurrentPattern!.MetaData;
            var sw = Stopwatch.StartNew();
            var cells = AreaSearch.ConnectedArea(meta, new(256, 256), meta.GetPixelColor(256, 256));
            var a = sw.Elapsed.TotalMilliseconds; sw.Restart();
            var near = ColourAreaBooster.NearestCells(cells, new(256, 256), 256);
            var b = sw.Elapsed.TotalMilliseconds; sw.Restart();
            foreach (var i in near)
                field.PlayStitchEffect(cells[i].X, cells[i].Y, Color.White, 0.1f);
            var c = sw.Elapsed.TotalMilliseconds; sw.Restart();
            field.ColorCells(cells, Color.White, true);
            var d = sw.Elapsed.TotalMilliseconds; sw.Restart();
            var plain = PlainFloodFill();
            var e = sw.Elapsed.TotalMilliseconds;
            game.Host.StepSeconds(3);
            Fresh(field);
            var p = camera.WorldToScreenPoint(field.GetPixelWorldPosition(256, 256));
            sw.Restart();
            fill.UseBoosterOnPlace(new System.Numerics.Vector2(p.X, p.Y));
            var t = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            game.Host.Step();
            var fr = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"area {a:F2} nearest {b:F2} effects {c:F2} colorcells {d:F2} plain {e:F2} | tap {t:F2} frame {fr:F2} ratio {t / e:F2}");
            // The effects' frames after the first, to their end.
            for (var i = 0; i < 90; i++)
            {
                sw.Restart();
                game.Host.Step();
                fr = Math.Max(fr, sw.Elapsed.TotalMilliseconds);
            }
            if (round < rounds / 3)
                continue;
            taps.Add(t);
            plains.Add(e);
            frames.Add(fr);
            longest = Math.Max(longest, fr);
        }
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine($"medians of {taps.Count} rounds: tap {Median(taps):F2} ms, plain flood fill {Median(plains):F2} ms, " +
            $"ratio {Median(taps.Zip(plains, (t, p) => t / p).ToList()):F2}; longest frame of a fill {Median(frames):F2} ms (most {longest:F2} ms)");
    }

    private static int PlainFloodFill()
    {
        const int w = 512;
        var cells = new int[w * w];
        var visited = new bool[cells.Length];
        var plain = new Color32[cells.Length];
        var stack = new Stack<int>();
        var count = 0;
        stack.Push(w / 2 + w / 2 * w);
        while (stack.Count > 0)
        {
            var cell = stack.Pop();
            if (visited[cell]) continue;
            visited[cell] = true;
            if (cells[cell] != 0) continue;
            plain[cell] = new Color32(200, 40, 40);
            count++;
            int x = cell % w, y = cell / w;
            if (y > 0) stack.Push(cell - w);
            if (y + 1 < w) stack.Push(cell + w);
            if (x > 0) stack.Push(cell - 1);
            if (x + 1 < w) stack.Push(cell + 1);
        }
        return count;
    }

    private static void Fresh(StitchControllerGame field)
    {
        var pattern = new Pattern("bench");
        pattern.OverrideManifest(new ContentManifest(1));
        var meta = new PatternMetaData(new int[512 * 512], [new Color32(200, 40, 40)], 512, 512, 1, PatternFormatType.Default);
        pattern.AddBinaryToContent(System.Text.Encoding.UTF8.GetBytes(meta.ToJson()),
            new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        field.Init(pattern);
        field.SetActiveColorKey(0);
    }
}
