/*
 * Compares a bare array store with setting one pixel on an engine texture, both stepping through
 * cells by the same scattered walk.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>Writing one stitched cell into a 512x512 RGB24 progress texture and marking it for upload.</summary>
[MemoryDiagnoser]
public class TextureWriteBenchmarks
{
    private const int Size = 512;
    private GameHost _host = null!;
    private Texture2D _texture = null!;
    private Color32[] _raw = null!;
    private int _cell;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _texture = new Texture2D(Size, Size, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        _raw = new Color32[Size * Size];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void RawArrayStore()
    {
        // The mask wraps the index because Size * Size is a power of two (262,144), and the odd
        // step 7919 visits every cell before one repeats.
        var i = _cell = (_cell + 7919) & (Size * Size - 1);
        _raw[i] = new Color32(200, 100, (byte)i, 255);
    }

    [Benchmark]
    public bool SetPixelAndMark()
    {
        var i = _cell = (_cell + 7919) & (Size * Size - 1);
        // Column and row come from the flat index: 7919 gives x 239, y 15.
        _texture.SetPixel32(i % Size, i / Size, new Color32(200, 100, (byte)i, 255));
        return _texture.HasPendingChanges;
    }
}
