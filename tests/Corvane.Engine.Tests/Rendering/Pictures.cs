/*
 * Builds cameras, textures, sprites and quads for the picture tests, and reads rendered pictures
 * back. With PixelCamera, world units and pixels coincide, so a test can place objects by pixel
 * position and work out the result by hand. Snapshot goes through the shared RenderTexture.Active
 * and sets it to null afterwards. Scene objects need a running GameHost, which the tests open
 * first.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

/// <summary>Small scene builders shared by the picture tests.</summary>
internal static class Pictures
{
    /// <summary>An orthographic camera on −Z that maps one world unit to one pixel of a size × size target.</summary>
    public static Camera PixelCamera(int size, Color clear, RenderTexture? target = null, string name = "Camera")
    {
        var obj = new SceneObject(name);
        // Centred on the target, with half its height as orthographic size, the view spans 0 to
        // size on both axes. A target passed in must be size x size for that to hold.
        obj.Transform.Position = new Vector3(size / 2f, size / 2f, -10);
        return obj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = size / 2f;
            c.BackgroundColor = clear;
            c.TargetTexture = target ?? new RenderTexture(size, size);
        });
    }

    public static Texture2D Solid(int w, int h, Color32 color, TextureFormat format = TextureFormat.RGBA32)
    {
        // Point filtering keeps a texel's colour from mixing with its neighbours when it is drawn.
        var t = new Texture2D(w, h, format) { FilterMode = FilterMode.Point };
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public static SpriteRenderer SpriteAt(Texture2D texture, float x, float y, int order = 0)
    {
        var obj = new SceneObject("Sprite");
        obj.Transform.Position = new Vector3(x, y, 0);
        // A zero pivot and one pixel per unit put the bottom-left corner at (x, y): a 2 x 2
        // texture at (0, 0) covers pixels 0 and 1 both ways.
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 1f);
        return obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
        });
    }

    /// <summary>
    /// The position is the quad's centre: (2, 2) with scale (4, 4) covers 0 to 4 on both axes. It
    /// also gets a collider, so rays can hit what is drawn.
    /// </summary>
    public static SceneObject Quad(Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var obj = new SceneObject("Quad");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        obj.AddComponent<MeshCollider>();
        return obj;
    }

    /// <summary>Renders the camera and reads its whole target back into a new texture.</summary>
    public static Texture2D Snapshot(Camera camera, TextureFormat format = TextureFormat.RGBA32)
    {
        camera.Render();
        var target = camera.TargetTexture!;
        var result = new Texture2D(target.Width, target.Height, format);
        // ReadPixels reads from the active target, so this must come before it. Resetting to null
        // lets later reads take the screen again.
        RenderTexture.Active = target;
        result.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = null;
        result.Apply();
        return result;
    }

    /// <summary>Checks every pixel against a map drawn top row first, one legend character per pixel.</summary>
    public static void AssertPicture(Texture2D picture, string[] rows, IReadOnlyDictionary<char, Color32> legend)
    {
        Assert.Equal(picture.Height, rows.Length);
        for (var r = 0; r < rows.Length; r++)
        {
            Assert.Equal(picture.Width, rows[r].Length);
            for (var x = 0; x < rows[r].Length; x++)
            {
                // Row 0 of the map is the top, but y counts from the bottom: in a picture 4 high,
                // row 0 is y = 3.
                var y = picture.Height - 1 - r;
                // A character missing from the legend throws here instead of counting as a
                // mismatch.
                var expected = legend[rows[r][x]];
                var actual = picture.GetPixel32(x, y);
                if (expected != actual)
                    Assert.Fail($"pixel ({x}, {y}) is {actual}, expected '{rows[r][x]}' = {expected}");
            }
        }
    }
}
