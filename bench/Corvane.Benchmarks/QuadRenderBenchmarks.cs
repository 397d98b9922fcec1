/*
 * Draws one random 512-cell picture enlarged to 2048 pixels, once through the engine's camera and
 * once through SkiaSharp. Setup feeds the same pixel array to both sides and creates the targets,
 * which the benchmarks then reuse, so neither picture nor target creation is timed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using SkiaSharp;

namespace Corvane.Benchmarks;

/// <summary>
/// The shared picture: a 512x512-cell textured quad rendered into a 2048x2048 target and read back, against
/// SkiaSharp scaling the same bitmap with point sampling into a 2048x2048 surface.
/// </summary>
public class QuadRenderBenchmarks
{
    private const int Cells = 512;
    private const int Target = 2048;
    private GameHost _host = null!;
    private Camera _camera = null!;
    private Texture2D _readBack = null!;
    private SKImage _image = null!;
    private SKSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        var cells = new Texture2D(Cells, Cells, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        // The fixed seed keeps the picture the same from run to run.
        var random = new UniformRandom(1);
        var pixels = new Color32[Cells * Cells];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256), 255);
        cells.SetPixels32(pixels);
        cells.Apply();

        _camera = UnlitQuadScene.Build(cells, Target, Vector3.Zero);
        _readBack = new Texture2D(Target, Target, TextureFormat.RGB24);

        var info = new SKImageInfo(Cells, Cells, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // Reinterprets the array as raw bytes, so Color32 must stay four bytes in red, green,
        // blue, alpha order to match Rgba8888. Skia takes a copy, and the alpha of 255 set above
        // agrees with Opaque.
        _image = SKImage.FromPixelCopy(info, MemoryMarshal.AsBytes(pixels.AsSpan()));
        _surface = SKSurface.Create(new SKImageInfo(Target, Target, SKColorType.Rgba8888, SKAlphaType.Premul));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _image.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SkiaPointScaledDraw()
    {
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.Black);
        // Nearest sampling turns each cell into a hard-edged block of 2048 / 512 = 4 by 4 pixels,
        // as the engine texture's Point filter does.
        canvas.DrawImage(_image, new SKRect(0, 0, Target, Target), new SKSamplingOptions(SKFilterMode.Nearest));
        canvas.Flush();
    }

    [Benchmark]
    public void RenderAndReadBack() => UnlitQuadScene.RenderInto(_camera, _readBack);
}
