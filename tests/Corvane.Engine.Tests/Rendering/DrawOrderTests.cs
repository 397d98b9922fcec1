/*
 * Renders small scenes through a camera and checks single pixels: which of two overlapping sprites
 * ends on top, what culling masks and clear flags leave visible, how vertex colours blend, and
 * where perspective puts texels and clipped geometry. Each test opens a GameHost before it makes
 * scene objects and disposes it at the end. Pictures.Snapshot renders the camera and reads its
 * target back into a texture, where pixel (0, 0) is the bottom-left one.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class DrawOrderTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    [Theory]
    // layer, order, z of red; layer, order, z of green; which colour ends on top
    [InlineData(0, 0, 0f, 0, 1, 0f, "green")]
    [InlineData(0, 5, 0f, 0, 1, 0f, "red")]
    [InlineData(1, 0, 0f, 0, 9, 0f, "red")]
    [InlineData(0, 0, 0f, 0, 0, 2f, "red")]   // the farther one draws first
    [InlineData(0, 0, 2f, 0, 0, 0f, "green")]
    [InlineData(0, 0, 0f, 0, 0, 0f, "green")] // all equal: creation order
    public void DrawingFollowsSortingLayerThenOrderThenDistance(int lr, int or, float zr, int lg, int og, float zg, string top)
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(2, Color.Black);
        var red = Pictures.SpriteAt(Pictures.Solid(2, 2, Red), 0, 0);
        red.SortingLayer = lr;
        red.SortingOrder = or;
        red.Transform.Position = new Vector3(0, 0, zr);
        var green = Pictures.SpriteAt(Pictures.Solid(2, 2, Green), 0, 0);
        green.SortingLayer = lg;
        green.SortingOrder = og;
        green.Transform.Position = new Vector3(0, 0, zg);

        // Both sprites cover the whole 2 x 2 target, so one pixel tells which was drawn last. The
        // camera looks along +Z from z = -10: with layers and orders equal, green at z = 2 is
        // farther than red at z = 0, so it is drawn first and red covers it.
        Assert.Equal(top == "red" ? Red : Green, Pictures.Snapshot(camera).GetPixel32(1, 1));
    }

    [Fact]
    public void CullingMaskDisabledRenderersAndClearFlagsDecideWhatShows()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(2, Color.Blue);
        var sprite = Pictures.SpriteAt(Pictures.Solid(1, 1, Red), 0, 0);
        sprite.SceneObject.Layer = 5;

        // All bits but bit 5 are set, so the camera skips the sprite's layer and the background
        // shows.
        camera.CullingMask = ~(1 << 5);
        Assert.Equal(new Color32(0, 0, 255, 255), Pictures.Snapshot(camera).GetPixel32(0, 0));
        camera.CullingMask = 1 << 5;
        Assert.Equal(Red, Pictures.Snapshot(camera).GetPixel32(0, 0));

        sprite.Enabled = false;
        // With a depth-only clear and the sprite disabled, this render paints no colour, so the
        // target still holds the picture of the snapshot before: red at (0, 0), blue elsewhere.
        // The checks below depend on that earlier render into the same target.
        camera.ClearFlags = CameraClearFlags.Depth;
        var picture = Pictures.Snapshot(camera);
        Assert.Equal(Red, picture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), picture.GetPixel32(1, 1));
    }

    [Fact]
    public void VertexColoursOfASharedMeshBlendAcrossEachTriangle()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(4, Color.Black);
        var quad = Pictures.Quad(new Material(Shader.Find("Unlit/Color")!), new Vector3(2, 2, 0), new Vector3(4, 4, 1));
        var mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!;
        // Bottom-left, top-right, bottom-right, top-left.
        mesh.Colors = [Color.Red, Color.Blue, Color.Green, Color.White];

        // The quad spans the target exactly, so pixel x has its centre at (x + 0.5) / 4 of the
        // width. Centre (1.5, 1.5) lies 3/8 along the diagonal: 5/8 of 255 rounds to red 159 and
        // 3/8 to blue 96.
        var picture = Pictures.Snapshot(camera);

        // (3, 0) weighs the corners 1/8 red, 1/8 blue, 3/4 green; (0, 3) 1/8, 1/8 and 3/4 white; the diagonal
        // (1, 1) is a quarter of the way from red to blue.
        Assert.Equal(new Color32(32, 191, 32, 255), picture.GetPixel32(3, 0));
        Assert.Equal(new Color32(223, 191, 223, 255), picture.GetPixel32(0, 3));
        Assert.Equal(new Color32(159, 0, 96, 255), picture.GetPixel32(1, 1));
    }

    [Fact]
    public void PerspectiveRenderingAgreesWithRayCastsOnATiltedQuad()
    {
        using var host = new GameHost();
        const int size = 64;
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.BackgroundColor = Color.Black;
            c.TargetTexture = new RenderTexture(size, size);
        });
        // A texture whose texel (x, y) holds (x, y) in red and green shows which texel each pixel sampled.
        var coded = new Texture2D(32, 32) { FilterMode = FilterMode.Point };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                coded.SetPixel32(x, y, new Color32((byte)x, (byte)y, 255, 255));
        var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = coded };
        // The right-hand factor turns first: a tilt about X, then a turn about Y. Depth then
        // varies along both texture axes, so interpolation that ignores perspective would pick
        // wrong texels.
        Pictures.Quad(material, new Vector3(0.3f, -0.2f, 4), new Vector3(3, 3, 1),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));

        var picture = Pictures.Snapshot(camera);

        var checkedPixels = 0;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var drawn = picture.GetPixel32(x, y);
                var hitSomething = Physics.Raycast(camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f)), out var hit);
                if (!hitSomething)
                    continue;
                var tx = hit.TextureCoord.X * 32;
                var ty = hit.TextureCoord.Y * 32;
                // Skip centres within a hair of a texel border, where rounding may go either way.
                if (tx - MathF.Floor(tx) is < 0.01f or > 0.99f || ty - MathF.Floor(ty) is < 0.01f or > 0.99f)
                    continue;
                // Blue is 255 in every texel and 0 in the background, so this proves that the
                // pixel was drawn where the ray hits.
                Assert.Equal(255, drawn.B);
                // A hit at (0.40, 0.70) scales to (12.8, 22.4), so the pixel must hold red 12 and
                // green 22.
                Assert.Equal(((int)tx, (int)ty), (drawn.R, drawn.G));
                checkedPixels++;
            }
        // Keeps the loop from passing without having compared anything, for instance when the rays
        // miss.
        Assert.True(checkedPixels > 300, $"only {checkedPixels} pixels were covered");
    }

    [Fact]
    public void NearPlaneClipsWhatComesTooClose()
    {
        using var host = new GameHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 90;
            c.NearClipPlane = 1;
            c.BackgroundColor = Color.Black;
            c.TargetTexture = new RenderTexture(8, 8);
        });
        var material = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Red };
        // A floor from z = 0 to z = 4 below the camera: only the part beyond the near plane shows.
        Pictures.Quad(material, new Vector3(0, -1, 2), new Vector3(2, 4, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));

        var picture = Pictures.Snapshot(camera);

        // The floor starts at z = 0, level with the camera, where a perspective divide has no
        // finite result. This pixel looks upwards and must stay black.
        Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel32(4, 7));
        // The ray through this centre falls 0.875 per unit of depth and meets y = -1 at z of about
        // 1.14, just beyond the near plane at 1.
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(4, 0));
    }
}
