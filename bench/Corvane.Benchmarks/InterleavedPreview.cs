using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>
/// `interleaved-preview`: the pause's preview of the booted game's colouring screen (preview mode on, a whole 512 shot
/// through the field's snapshot rig, preview mode off) and the unlit quad of a 512 × 512
/// texture rendered into a 512 target and read back in the same host, taken in turn, ten rounds of 50 of each
/// after a warm-up: medians of rounds side by side.
/// </summary>
internal static class InterleavedPreview
{
    private const int Width = 512;

    public static void Run(int rounds = 10, int each = 50)
    {
        using var game = new ColouringGame(ColouringGame.Plain(Width));
        var field = game.Player.Field;
        var rig = field.ScreenShootCamera!;
        var texture = new Texture2D(Width, Width, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        var random = new UniformRandom(1);
        var pixels = new Color32[Width * Width];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256), 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var quad = UnlitQuadScene.Build(texture, Width, new System.Numerics.Vector3(5000, 0, 0));
        var readBack = new Texture2D(Width, Width, TextureFormat.RGB24);

        void Preview()
        {
            field.SetPreviewMode(true);
            _ = rig.TakeScreenShoot(Width) ?? throw new InvalidOperationException("the preview saw nothing");
            field.SetPreviewMode(false);
        }

        for (var i = 0; i < 20; i++)
        {
            Preview();
            UnlitQuadScene.RenderInto(quad, readBack);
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
                Preview();
                p.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                UnlitQuadScene.RenderInto(quad, readBack);
                q.Add(sw.Elapsed.TotalMilliseconds);
            }
            var (mp, mq) = (Median(p), Median(q));
            previews.Add(mp);
            quads.Add(mq);
            ratios.Add(mp / mq);
            Console.WriteLine($"round {round}: preview {mp:F2} ms, quad {mq:F2} ms, {mp / mq:F2}x");
            game.Host.Step();
        }
        Console.WriteLine($"median of rounds: preview {Median(previews):F2} ms, quad {Median(quads):F2} ms, {Median(ratios):F2}x (rounds {ratios.Min():F2}x to {ratios.Max():F2}x)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
