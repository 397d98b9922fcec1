using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Benchmarks;

/// <summary>
/// The preview of the booted game's colouring screen of a 512 × 512 pattern: preview mode on, a whole 512 shot
/// through the field's snapshot rig, preview mode off; against the unlit quad of a 512 × 512 point-sampled texture
/// rendered into a 512 target and read back in the same host.
/// </summary>
[MemoryDiagnoser]
public class PausePreviewBenchmark
{
    private const int Width = 512;

    private ColouringGame _game = null!;
    private StitchControllerGame _field = null!;
    private ScreenShootQuadCamera _rig = null!;
    private Camera _quad = null!;
    private Texture2D _readBack = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new ColouringGame(ColouringGame.Plain(Width));
        _field = _game.Player.Field;
        _rig = _field.ScreenShootCamera!;
        var texture = new Texture2D(Width, Width, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        var random = new UniformRandom(1);
        var pixels = new Color32[Width * Width];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256), 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        _quad = UnlitQuadScene.Build(texture, Width, new System.Numerics.Vector3(5000, 0, 0));
        _readBack = new Texture2D(Width, Width, TextureFormat.RGB24);
        if (Preview() is null)
            throw new InvalidOperationException("the preview saw nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public Texture2D UnlitQuad()
    {
        UnlitQuadScene.RenderInto(_quad, _readBack);
        return _readBack;
    }

    [Benchmark]
    public Texture2D? Preview()
    {
        _field.SetPreviewMode(true);
        try
        {
            return _rig.TakeScreenShoot(Width);
        }
        finally
        {
            _field.SetPreviewMode(false);
        }
    }
}
