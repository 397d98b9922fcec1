/*
 * Measures a snapshot of a half-stitched pattern against rendering and reading back a plain
 * textured quad of the same size. The setup builds both scenes in one host: the pattern is
 * assembled in memory, given to a field, stitched on every other cell and switched to preview mode
 * before the first shot is taken. The benchmarks then only render through the rig or the quad's
 * camera. Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Benchmarks;

/// <summary>
/// The field's 512-pixel snapshot in preview mode (the picture the pause saves) of a half-stitched 512 × 512
/// pattern over a 512-pixel picture, through its snapshot rig, against the engine's unlit quad of a 512 × 512
/// point-sampled texture rendered into a 512-pixel target and read back.
/// </summary>
public class FieldSnapshotBenchmark
{
    private const int Width = 512;

    private GameHost _host = null!;
    private ScreenShootQuadCamera _rig = null!;
    private Camera _quadCamera = null!;
    private Texture2D _readBack = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        var random = new UniformRandom(1);
        Color32[] palette = [new(200, 40, 40), new(40, 160, 60), new(40, 60, 200), new(230, 200, 40), new(120, 40, 160), new(30, 30, 30)];
        var cells = new int[Width * Width];
        // Division runs before the sum, giving diagonal steps of colour 7 columns wide and 11 rows
        // high. Cell 5652 is column 20, row 11: 20 / 7 + 11 / 11 = 3, the fourth palette colour.
        for (var i = 0; i < cells.Length; i++)
            cells[i] = (i % Width / 7 + i / Width / 11) % palette.Length;
        var pattern = new Pattern("bench");
        pattern.OverrideManifest(new ContentManifest(1));
        var meta = new PatternMetaData(cells, palette, Width, Width, 1, PatternFormatType.Default);
        pattern.AddBinaryToContent(System.Text.Encoding.UTF8.GetBytes(meta.ToJson()),
            new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        var picture = new Texture2D(Width, Width, TextureFormat.RGB24);
        var pixels = new Color32[Width * Width];
        // The picture gets each cell's own palette colour, so it agrees with the meta cell for
        // cell.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = palette[cells[i]];
        picture.SetPixels32(pixels);
        picture.Apply();
        pattern.AddTextureToContent(picture, new FileProperties(StichConstants.TextureOriginal, FileFormat.TextureJPG, DownloadPriority.Critical, false));

        // The field's quad at the origin, its snapshot rig looking at it from in front.
        var quad = new SceneObject("Quad");
        quad.Transform.LocalScale = new Vector3(10, 10, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        var rigObject = new SceneObject("Snapshot");
        rigObject.Transform.Position = new Vector3(0, 0, -10);
        var rigCamera = rigObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            // Half of the quad's scale of 10, so that the square view frames the quad edge to
            // edge.
            c.OrthographicSize = 5;
        });
        _rig = rigObject.AddComponent<ScreenShootQuadCamera>(r => r.Camera = rigCamera);
        var field = new SceneObject("Field").AddComponent<StitchController>(f =>
        {
            f._coloringObject = renderer;
            f._stitchMaterials = [new Material(StitchFieldShader.Plain), new Material(StitchFieldShader.Fading)];
            f._defaultMaterialIndex = 1;
            f._screenShootCamera = _rig;
        });
        field.Init(pattern);
        var half = new List<PixelColorCommand>();
        // Takes 131,072 of the 262,144 cells. The width is even, so the even indices are the even
        // columns of each row, and the stitched cells form vertical stripes, not a checkerboard.
        for (var i = 0; i < cells.Length; i += 2)
            half.Add(new PixelColorCommand(i % Width, i / Width, palette[cells[i]]));
        field.ColorPixels(half, withSave: true);
        field.SetPreviewMode(true);

        // The unlit quad far to the side, with a camera of its own.
        var texture = new Texture2D(Width, Width, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        // Reuses the pixel array for random opaque colours, now that the pattern's picture has
        // been set from it.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)random.Range(0, 256), (byte)random.Range(0, 256), (byte)random.Range(0, 256), 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        // The offset of 1000 units keeps this quad out of the rig's view, and the field's quad out
        // of this camera's.
        _quadCamera = UnlitQuadScene.Build(texture, Width, new Vector3(1000, 0, 0));
        _readBack = new Texture2D(Width, Width, TextureFormat.RGB24);
        // Takes one shot before measuring, so a rig that yields no picture stops the run here
        // instead of being timed returning null.
        if (_rig.TakeScreenShoot(Width) is null)
            throw new InvalidOperationException("the snapshot rig saw nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public Texture2D UnlitQuad()
    {
        UnlitQuadScene.RenderInto(_quadCamera, _readBack);
        return _readBack;
    }

    [Benchmark]
    public Texture2D? FieldSnapshot() => _rig.TakeScreenShoot(Width);
}
