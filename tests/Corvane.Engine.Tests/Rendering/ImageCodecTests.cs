/*
 * Takes pictures through PNG and JPEG encoding and back through Texture2D.LoadImage. Gradient and
 * Quadrants build the sources; PNG results are compared exactly, JPEG ones within a small
 * tolerance. Other tests cover refused data, which must leave the texture as it was, and repeated
 * loads of the same bytes, which must not be affected by earlier loads or by edits to their
 * textures.
 */
namespace Corvane.Engine.Tests.Rendering;

public class ImageCodecTests
{
    /// <summary>
    /// Width and height must be at least 2, since the ramps divide by w - 1 and h - 1. Alpha falls
    /// by 10 per column, 255 down to 215 for a width of 5; past column 25 the value turns negative
    /// and the byte cast wraps it.
    /// </summary>
    private static Texture2D Gradient(int w, int h, TextureFormat format)
    {
        var t = new Texture2D(w, h, format);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 255 / (w - 1)), (byte)(y * 255 / (h - 1)), 90, (byte)(255 - x * 10)));
        t.Apply();
        return t;
    }

    // Four flat 8x8 quadrants: JPEG keeps flat blocks almost exactly, and a flipped picture shows at once.
    private static Texture2D Quadrants()
    {
        var t = new Texture2D(16, 16, TextureFormat.RGB24);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                t.SetPixel32(x, y, (x < 8, y < 8) switch
                {
                    (true, true) => new Color32(200, 40, 40),
                    (false, true) => new Color32(40, 200, 40),
                    (true, false) => new Color32(40, 40, 200),
                    _ => new Color32(230, 230, 60),
                });
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData("picture.jpg")]
    [InlineData("picture.png")]
    [InlineData("no-extension")]
    public void DecodesByContentWhateverTheFileName(string fileName)
    {
        using var host = new GameHost();
        var source = Quadrants();
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // The PNG is stored under the given name, the JPEG under another, misleading one.
            var pngPath = Path.Combine(folder, fileName);
            // The two names must differ, or the JPEG would overwrite the PNG. For "picture.jpg"
            // the PNG gets that name and the JPEG becomes "picture.png"; for "no-extension" the
            // JPEG becomes "no-extension.jpg.png".
            var jpgPath = Path.Combine(folder, fileName.EndsWith(".jpg", StringComparison.Ordinal) ? "picture.png" : fileName + ".jpg.png");
            File.WriteAllBytes(pngPath, source.EncodeToPNG());
            File.WriteAllBytes(jpgPath, source.EncodeToJPG(100));

            var png = new Texture2D(1, 1);
            Assert.True(png.LoadImage(File.ReadAllBytes(pngPath)));
            // The texture started as 1 x 1, so loading replaces its size, and its format follows
            // the picture: no alpha in, RGB24 out.
            Assert.Equal((16, 16, TextureFormat.RGB24), (png.Width, png.Height, png.Format));
            Assert.Equal(source.GetPixels32(), png.GetPixels32());

            var jpg = new Texture2D(1, 1);
            Assert.True(jpg.LoadImage(File.ReadAllBytes(jpgPath)));
            Assert.Equal((16, 16, TextureFormat.RGB24), (jpg.Width, jpg.Height, jpg.Format));
            // One point inside each quadrant, away from the borders where JPEG blurs. The three
            // channel differences together may come to 6.
            foreach (var (x, y) in new[] { (2, 2), (13, 2), (2, 13), (13, 13) })
            {
                var a = source.GetPixel32(x, y);
                var b = jpg.GetPixel32(x, y);
                Assert.InRange(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B), 0, 6);
            }
        }
        finally
        {
            // Runs on a failed assertion too, so no folder is left behind.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void PngKeepsAlphaOfRgbaTextures()
    {
        using var host = new GameHost();
        var source = Gradient(5, 3, TextureFormat.RGBA32);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(source.EncodeToPNG()));
        Assert.Equal(TextureFormat.RGBA32, decoded.Format);
        // Alpha differs from column to column in the source, so a lost or constant alpha would
        // show here.
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void RejectsWhatIsNotAPictureAndKeepsTheTexture(byte[] data)
    {
        using var host = new GameHost();
        var texture = Pictures.Solid(2, 3, new Color32(1, 2, 3, 4));
        Assert.False(texture.LoadImage(data));
        // A refused load returns false rather than throwing, and both size and pixels stay those
        // of the texture before.
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel32(1, 2));
    }

    [Fact]
    public void JpegQualityTradesSizeForFidelityAndEncodingRepeats()
    {
        using var host = new GameHost();
        var source = Gradient(64, 64, TextureFormat.RGB24);
        var low = source.EncodeToJPG(10);
        var high = source.EncodeToJPG(100);
        Assert.True(low.Length < high.Length);
        // Encoding the same pixels twice must give the same bytes.
        Assert.Equal(high, source.EncodeToJPG(100));
        Assert.Equal(source.EncodeToPNG(), source.EncodeToPNG());
    }

    [Fact]
    public void LoadImageCanGiveUpTheCpuCopy()
    {
        using var host = new GameHost();
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Pictures.Solid(2, 2, Color32.White).EncodeToPNG(), markNonReadable: true));
        Assert.False(texture.IsReadable);
        // Without the CPU copy there is nothing to read pixels from, so the call throws instead of
        // returning a colour.
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel32(0, 0));
    }

    [Fact]
    public void APictureDecodedAgainIsItsOwnCopy()
    {
        using var host = new GameHost();
        // A picture no other test decodes: its first load is the one that decodes it.
        var source = Gradient(7, 5, TextureFormat.RGBA32);
        var png = source.EncodeToPNG();
        var original = source.GetPixels32();
        // Each texture drawn on after its load: the next load of the same bytes must not see it.
        for (var i = 0; i < 3; i++)
        {
            var texture = new Texture2D(1, 1);
            Assert.True(texture.LoadImage(png));
            Assert.Equal(original, texture.GetPixels32());
            // The source holds (0, 0, 90) at this corner, so the mark changes it. If loads shared
            // one pixel array, the comparison with the original would fail in the next round.
            texture.SetPixel32(0, 0, new Color32(1, 2, (byte)i));
            texture.Apply();
            Assert.Equal(new Color32(1, 2, (byte)i), texture.GetPixel32(0, 0));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APictureCutShortIsRefusedWhenAWholeOneIsAskedWhateverWasDecodedBefore(bool paddedFirst)
    {
        using var host = new GameHost();
        var whole = Gradient(64, 64, TextureFormat.RGBA32).EncodeToPNG();
        // Two thirds of the bytes keep the start of the file but lose the end of the pixel data.
        var cut = whole[..(whole.Length * 2 / 3)];
        var padded = new Texture2D(1, 1);
        var strict = new Texture2D(1, 1);

        // Tuple elements are evaluated from left to right, so the order written here is the order
        // of the loads. Both orders are tried because the outcome of one load must not decide the
        // other.
        var (firstLoaded, secondLoaded) = paddedFirst
            ? (padded.LoadImage(cut, false, requireComplete: false), strict.LoadImage(cut, false, requireComplete: true))
            : (strict.LoadImage(cut, false, requireComplete: true), padded.LoadImage(cut, false, requireComplete: false));

        // The tolerant load succeeds and the strict one fails in either order. With paddedFirst
        // the results are (true, false), otherwise (false, true).
        Assert.Equal(paddedFirst, firstLoaded);
        Assert.Equal(!paddedFirst, secondLoaded);
        // The tolerant load takes the full size of the picture, while the refused one leaves its
        // texture at 1 x 1.
        Assert.Equal((64, 64), (padded.Width, padded.Height));
        Assert.Equal((1, 1), (strict.Width, strict.Height));
    }
}
