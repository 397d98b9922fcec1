/*
 * Renders one small scene through a camera and compares all 64 pixels with a drawn map, so that
 * sorting, alpha blending, texture sampling and material tint are checked together.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class SceneRenderTests
{
    /// <summary>
    /// The camera's background in bytes: 0.2, 0.4 and 0.6 times 255 give 51, 102 and 153.
    /// </summary>
    private static readonly Color32 ClearC = new(51, 102, 153, 255);

    [Fact]
    public void KnownSceneReadsBackExactPixels()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(8, new Color(0.2f, 0.4f, 0.6f, 1f));
        // Red opaque 2x2 at (1,1); half-transparent blue 2x2 at (2,2) drawn after it by sorting order.
        Pictures.SpriteAt(Pictures.Solid(2, 2, new Color32(255, 0, 0, 255)), 1, 1, order: 0);
        Pictures.SpriteAt(Pictures.Solid(2, 2, new Color32(0, 0, 255, 128)), 2, 2, order: 1);
        // A 4x4 quad at (4..8, 4..8) showing a 2x2 texture through a tinted material.
        var checker = new Texture2D(2, 2, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
        checker.SetPixel32(0, 0, new Color32(200, 100, 50));
        checker.SetPixel32(1, 0, new Color32(10, 20, 30));
        checker.SetPixel32(0, 1, new Color32(255, 255, 255));
        checker.SetPixel32(1, 1, new Color32(0, 0, 0));
        checker.Apply();
        // The tint multiplies each texel, halving green only: (200, 100, 50) becomes (200, 50,
        // 50).
        var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = checker, Color = new Color(1f, 128 / 255f, 1f) };
        Pictures.Quad(material, new Vector3(6, 6, 0), new Vector3(4, 4, 1));

        var picture = Pictures.Snapshot(camera);

        // Rows run from the top (y = 7) down to y = 0. For 'b', blue at alpha 128 lies over the
        // background: red 51 * 127 / 255 = 25, green 102 * 127 / 255 = 51, blue 128 + 153 * 127 /
        // 255 = 204.
        Pictures.AssertPicture(picture,
        [
            "....WWKK",
            "....WWKK",
            "....AABB",
            "....AABB",
            "..bb....",
            ".RPb....",
            ".RR.....",
            "........",
        ], new Dictionary<char, Color32>
        {
            ['.'] = ClearC,
            ['R'] = new(255, 0, 0, 255),
            ['P'] = new(127, 0, 128, 255),
            ['b'] = new(25, 51, 204, 255),
            ['A'] = new(200, 50, 50, 255),
            ['B'] = new(10, 10, 30, 255),
            ['W'] = new(255, 128, 255, 255),
            ['K'] = new(0, 0, 0, 255),
        });
    }
}
