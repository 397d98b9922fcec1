/*
 * Checks text drawing by rasterising short strings and looking at the pixels that come out. The
 * screen tests hand an IRenderable to DrawScreen, which registers it, reads the screen into a
 * texture and unregisters it; Ink then reduces that texture to the bounds of whatever differs from
 * the background. The hash test compares whole pictures instead, the measuring test calls
 * TextRasterizer directly, and the text mesh test takes its picture through a camera. A GameHost
 * has to be alive while any of this runs, so each picture is made inside a using scope.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace Corvane.Engine.Tests.Rendering;

public class TextTests
{
    /// <summary>
    /// Ink compares against this exactly, alpha included, so even a faint antialiased edge pixel
    /// counts as drawn.
    /// </summary>
    private static readonly Color32 Back = new(0, 0, 0, 255);

    /// <summary>Draws text through the screen overlay into a fresh w × h screen and reads it back.</summary>
    private sealed class Label(string text, Rect rect, TextStyle style, Color color) : IRenderable
    {
        public int SortingLayer => 0;

        public int SortingOrder => 0;

        /// <summary>
        /// A null camera means the screen pass, so the label is drawn there and skipped for every
        /// real camera.
        /// </summary>
        public bool IsVisibleTo(Camera? camera) => camera is null;

        public float SortDistance(Camera camera) => 0;

        public void Draw(RenderContext context) => context.DrawText(text, rect, style, color);
    }

    /// <summary>
    /// No frame is stepped between registering and reading, so the items must already be in the
    /// registry when ReadPixels runs and must stay there until it returns.
    /// </summary>
    private static Texture2D DrawScreen(GameHost host, int w, int h, params IRenderable[] items)
    {
        host.Screen.SetSize(w, h);
        foreach (var item in items)
            RenderRegistry.Add(item);
        // RGB24 reads back with alpha 255, which lets untouched pixels equal Back whatever alpha
        // the screen holds.
        var picture = new Texture2D(w, h, TextureFormat.RGB24);
        RenderTexture.Active = null;
        picture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        foreach (var item in items)
            RenderRegistry.Remove(item);
        return picture;
    }

    /// <summary>
    /// Bounds are inclusive on both ends: a single drawn pixel at (3, 4) gives (3, 4, 3, 4).
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1)? Ink(Texture2D picture)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
                if (picture.GetPixel32(x, y) != Back)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
        // Drawn pixels raise x1 to 0 or more, so a negative x1 can only mean that nothing was
        // drawn.
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    private static string TextPictureHash()
    {
        using var host = new GameHost();
        var picture = DrawScreen(host, 120, 40, new Label("Stitch 0123456789", new Rect(0, 0, 120, 40),
            new TextStyle(16, TextAnchor.MiddleCenter), Color.White));
        // Four bytes a pixel, 120 × 40 × 4 = 19200 in all, so a change of one channel in one pixel
        // gives another hash.
        var bytes = picture.GetPixels32().SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray();
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    [Fact]
    public void TheSameTextGivesTheSamePixelsInEveryHostAndOnEveryMachine()
    {
        // The two calls use separate hosts one after the other, so state left behind by the first
        // would show up as a different second hash.
        var hash = TextPictureHash();
        Assert.Equal(hash, TextPictureHash());
        // Fixed by the font file (Debian's DejaVu Sans) and the pinned SkiaSharp: a change here means pictures
        // would differ between machines.
        Assert.Equal("CD1754EFAEACD939B38F3B391D9CDF3BE26763142EABA276FC128F59BFA5E82E", hash);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, true, true)]
    [InlineData(TextAnchor.LowerRight, false, false)]
    public void TextSitsInItsRectangleByAlignment(TextAnchor alignment, bool left, bool top)
    {
        using var host = new GameHost();
        // The rectangle covers columns 10 to 109 and rows 10 to 69, counted from the bottom;
        // left-aligned ink must start before column 40, and top-aligned ink must reach above row
        // 50.
        var rect = new Rect(10, 10, 100, 60);
        var picture = DrawScreen(host, 120, 80, new Label("88", rect, new TextStyle(20, alignment), Color.White));

        var ink = Ink(picture) ?? throw new Xunit.Sdk.XunitException("no text drawn");
        Assert.True(ink.X0 >= 10 && ink.X1 < 110 && ink.Y0 >= 10 && ink.Y1 < 70, $"ink {ink} leaves the rectangle");
        Assert.Equal(left, ink.X0 < 40);
        Assert.Equal(top, ink.Y1 > 50);
    }

    [Fact]
    public void ClipAndColourApplyToText()
    {
        using var host = new GameHost();
        var item = new ClippedLabel();
        var picture = DrawScreen(host, 60, 30, item);
        var ink = Ink(picture) ?? throw new Xunit.Sdk.XunitException("no text drawn");
        Assert.True(ink.X1 < 20, $"ink {ink} passes the clip");
        // Glyph edges blend towards black, so only the pixel with the most red is sure to show the
        // unmixed text colour. The index runs over all 1800 pixels, row by row.
        var reddest = Enumerable.Range(0, 60 * 30).Select(i => picture.GetPixel32(i % 60, i / 60)).MaxBy(c => c.R);
        Assert.Equal(new Color32(255, 0, 0, 255), reddest);
    }

    private sealed class ClippedLabel : IRenderable
    {
        public int SortingLayer => 0;

        public int SortingOrder => 0;

        public bool IsVisibleTo(Camera? camera) => camera is null;

        public float SortDistance(Camera camera) => 0;

        public void Draw(RenderContext context)
        {
            // The text rectangle is 60 wide but the clip only 20, so the last column that may hold
            // ink is 19.
            context.Clip = new Rect(0, 0, 20, 30);
            context.DrawText("WWWWWW", new Rect(0, 0, 60, 30), new TextStyle(24), Color.Red);
            // The clip belongs to the context, not to the single call, and would otherwise stay
            // set after this item has drawn.
            context.Clip = null;
        }
    }

    [Fact]
    public void MeasuringAndWrapping()
    {
        using var host = new GameHost();
        var style = new TextStyle(20);
        Assert.True(TextRasterizer.IsFontAvailable);
        var one = TextRasterizer.MeasureWidth("ab", style);
        Assert.True(one > 0);
        // Widths add up to within two decimals, so joining two strings brings no extra space at
        // the seam.
        Assert.Equal(2 * one, TextRasterizer.MeasureWidth("abab", style), 2);
        // The limit is one unit more than "one two" needs, so "three" has to move down; the space
        // at the break belongs to neither line.
        Assert.Equal(["one two", "three"], TextRasterizer.Lines("one two three", style with { Wrap = true }, TextRasterizer.MeasureWidth("one two", style) + 1));
        // Without Wrap the width of 10 is ignored and the text stays on one line.
        Assert.Equal(["one two three"], TextRasterizer.Lines("one two three", style, 10));
        Assert.Equal(["a", "b"], TextRasterizer.Lines("a\nb", style));
        var size = TextRasterizer.PreferredSize("a\nb", style);
        Assert.Equal(2 * TextRasterizer.LineHeight(style), size.Y, 3);
        // Bold may come out equally wide, so only a narrower result fails.
        Assert.True(TextRasterizer.MeasureWidth("WW", style with { Bold = true }) >= TextRasterizer.MeasureWidth("WW", style));
    }

    [Fact]
    public void AMissingFontFileIsReportedOnceAndDrawsNothing()
    {
        using var host = new GameHost(new HostOptions { FontFile = "/nonexistent/font.ttf" });
        var picture = DrawScreen(host, 40, 20, new Label("Hi", new Rect(0, 0, 40, 20), new TextStyle(12), Color.White));
        Assert.Null(Ink(picture));
        Assert.Equal(Vector2.Zero, TextRasterizer.PreferredSize("Hi", new TextStyle(12)));
        // Both the drawing and the measuring above needed the font, yet the log may hold this
        // error just once; the check therefore comes after both.
        Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "Text: cannot load the font file /nonexistent/font.ttf");
    }

    [Fact]
    public void ATextMeshDrawsAtItsObjectByItsAnchor()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(64, Color.Black);
        // The anchor names the corner of the text that sits on the object. At (32, 32), the middle
        // of the 64-pixel picture, a lower-left anchor pushes the ink up and right, and an
        // upper-right one pushes it down and left.
        var obj = new SceneObject("Label");
        obj.Transform.Position = new Vector3(32, 32, 0);
        // One raster pixel per world unit (character size 10), so one per target pixel.
        var text = obj.AddComponent<TextMesh>(t =>
        {
            t.Text = "7";
            t.FontSize = 24;
            t.CharacterSize = 10;
            t.Anchor = TextAnchor.LowerLeft;
            t.Color = Color.Green;
        });

        var ink = Ink(Pictures.Snapshot(camera, TextureFormat.RGB24));
        Assert.NotNull(ink);
        Assert.True(ink.Value.X0 >= 32 && ink.Value.Y0 >= 32, $"ink {ink} should lie up and right of the object");

        // The host is not stepped after this change, so the next snapshot itself must pick up the
        // new anchor.
        text.Anchor = TextAnchor.UpperRight;
        var moved = Ink(Pictures.Snapshot(camera, TextureFormat.RGB24));
        Assert.True(moved!.Value.X1 < 32 && moved.Value.Y1 < 32, $"ink {moved} should lie down and left of the object");
    }
}
