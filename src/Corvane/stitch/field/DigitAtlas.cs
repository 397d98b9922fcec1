/*
 * Renders the numbers once through a temporary camera and text objects into a render target, then
 * copies the pixels into a texture that outlives them. Get returns the copy held in the current
 * host's Slot and calls Draw only when that copy is missing, destroyed or of another size.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The field's digit atlas: 6 × 6 glyph cells, cell (i mod 6, floor(i / 6)) (y upward) showing the number
/// i + 1 in white on black. Drawn once per host with the engine's text and kept for the host's life.
/// </summary>
public static class DigitAtlas
{
    // A layer no scene camera draws, so the glyphs never show anywhere else.
    private const int Layer = 31;

    public static Texture2D Get(int cellPixels = 48)
    {
        var slot = GameHost.RequireCurrent().Service<Slot>();
        // The size is compared by width: 48-pixel cells in rows of 6 need 288. A call with another
        // cell size replaces the atlas that later calls share.
        if (!EngineObject.IsAlive(slot.Atlas) || slot.Atlas!.Width != cellPixels * StichConstants.DigitsTextureRow)
            slot.Atlas = Draw(cellPixels);
        return slot.Atlas;
    }

    private static Texture2D Draw(int cell)
    {
        var row = StichConstants.DigitsTextureRow;
        var size = cell * row;
        var root = new SceneObject("DigitAtlas") { Layer = Layer };
        try
        {
            var target = new RenderTexture(size, size);
            var camera = new SceneObject("DigitAtlasCamera", root) { Layer = Layer };
            // Centred on the square with a half-height of size / 2, so one world unit covers one
            // atlas pixel and glyphs can be placed in pixels.
            camera.Transform.Position = new Vector3(size / 2f, size / 2f, -10);
            var cam = camera.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.OrthographicSize = size / 2f;
                c.BackgroundColor = Color.Black with { A = 1f };
                c.CullingMask = 1 << Layer;
                c.TargetTexture = target;
            });
            for (var i = 0; i < row * row; i++)
            {
                var glyph = new SceneObject("Digit" + (i + 1), root) { Layer = Layer };
                // Integer division gives the row. With 48-pixel cells, i = 7 is column 1, row 1,
                // centred at (72, 72), and shows 8.
                glyph.Transform.Position = new Vector3((i % row + 0.5f) * cell, (i / row + 0.5f) * cell, 0);
                var text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                glyph.AddComponent<TextMesh>(t =>
                {
                    t.Text = text;
                    t.FontSize = (int)(cell * 0.55f);
                    t.CharacterSize = 10f;
                    t.Anchor = TextAnchor.MiddleCenter;
                    t.Alignment = TextAnchor.MiddleCenter;
                    t.Color = Color.White;
                });
            }
            cam.Render();
            var atlas = new Texture2D(size, size, TextureFormat.RGB24) { Name = "DigitAtlas", FilterMode = FilterMode.Bilinear };
            var previous = RenderTexture.Active;
            // ReadPixels copies from the active target, so ours is set only for the copy and the
            // caller's is put back.
            RenderTexture.Active = target;
            atlas.ReadPixels(new Rect(0, 0, size, size), 0, 0);
            RenderTexture.Active = previous;
            atlas.Apply();
            EngineObject.DestroyImmediate(target);
            return atlas;
        }
        finally
        {
            // Also runs when drawing throws, so the camera and glyphs under the root do not stay
            // in the scene.
            EngineObject.DestroyImmediate(root);
        }
    }

    internal sealed class Slot
    {
        public Texture2D? Atlas;
    }
}
