/*
 * Compares the texture's own JPEG and PNG encoders with SkiaSharp's on identical pixels. Each
 * benchmark class builds one picture holder in its global setup and disposes it in its global
 * cleanup, so making the picture stays outside the measured time. The holder fills one colour
 * array and writes it both to a texture and to a Skia bitmap. The benchmarks return the encoded
 * length, so the result of the work is used.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using SkiaSharp;

namespace Corvane.Benchmarks;

/// <summary>The shared 2048x2048 picture as JPEG at quality 100, against SkiaSharp encoding the same pixels directly.</summary>
public class JpegEncodeBenchmarks
{
    private Encoding _e = null!;

    [GlobalSetup]
    public void Setup() => _e = new Encoding(2048);

    [GlobalCleanup]
    public void Cleanup() => _e.Dispose();

    [Benchmark(Baseline = true)]
    public int SkiaEncode() => _e.SkiaEncode(SKEncodedImageFormat.Jpeg, 100);

    [Benchmark]
    public int TextureEncodeToJpg() => _e.Texture.EncodeToJPG(100).Length;
}

/// <summary>A 512x512 RGB picture as PNG, against SkiaSharp encoding the same pixels directly.</summary>
public class PngEncodeBenchmarks
{
    private Encoding _e = null!;

    [GlobalSetup]
    public void Setup() => _e = new Encoding(512);

    [GlobalCleanup]
    public void Cleanup() => _e.Dispose();

    [Benchmark(Baseline = true)]
    public int SkiaEncode() => _e.SkiaEncode(SKEncodedImageFormat.Png, 100);

    [Benchmark]
    public int TextureEncodeToPng() => _e.Texture.EncodeToPNG().Length;
}

/// <summary>A picture of a pattern: flat cells of random colours, as a preview holds.</summary>
internal sealed class Encoding : IDisposable
{
    private readonly GameHost _host = new();
    private readonly SKBitmap _bitmap;

    /// <summary>
    /// The size has to be a multiple of the cell side, 4, because each cell is filled whole;
    /// otherwise the last cells would spill into the next row or past the array.
    /// </summary>
    public Encoding(int size)
    {
        Texture = new Texture2D(size, size, TextureFormat.RGB24);
        var random = new UniformRandom(3);
        var pixels = new Color32[size * size];
        const int cell = 4;
        for (var y = 0; y < size; y += cell)
            for (var x = 0; x < size; x += cell)
            {
                var c = new Color32((byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256), 255);
                // One row of the cell per pass. With size 512, x 4, y 8 and dy 1 it fills indices
                // 4612 to 4615.
                for (var dy = 0; dy < cell; dy++)
                    pixels.AsSpan(x + (y + dy) * size, cell).Fill(c);
            }
        Texture.SetPixels32(pixels);
        Texture.Apply();
        _bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // A raw byte copy, so it relies on Color32 being laid out as R, G, B, A, matching
        // Rgba8888. The alpha of 255 written above agrees with the bitmap's opaque alpha type.
        MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(_bitmap.GetPixelSpan());
    }

    public Texture2D Texture { get; }

    public int SkiaEncode(SKEncodedImageFormat format, int quality)
    {
        using var data = _bitmap.PeekPixels().Encode(format, quality)!;
        return (int)data.Size;
    }

    public void Dispose()
    {
        _bitmap.Dispose();
        _host.Dispose();
    }
}
