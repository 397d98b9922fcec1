using Corvane.Engine;

namespace Corvane.ContentApp;

public partial class StitchPixelperfectContentConverter
{
    /// <summary>
    /// Recolours in place. The background is the colour of the first (bottom-left) pixel, taken before any
    /// change: with <paramref name="cutBackground"/> its pixels take <paramref name="newBgColor"/>, or alpha 0
    /// when none is given, and nothing else. Every other pixel turns grey when asked, then is tinted.
    /// </summary>
    public static void ConvertPixelTexture(Color[] pixels, bool cutBackground, bool monochrome, Color? colorForBlend, Color? newBgColor)
    {
        if (pixels.Length == 0)
            return;
        var background = pixels[0];
        for (var i = 0; i < pixels.Length; i++)
        {
            if (cutBackground && pixels[i] == background)
            {
                pixels[i] = newBgColor ?? pixels[i] with { A = 0 };
                continue;
            }
            if (monochrome)
                PixelToMonochromeColor(ref pixels[i]);
            if (colorForBlend is { } blend)
                PixelBlendColor(ref pixels[i], blend);
        }
    }

    /// <summary>The BT.709 luma of the channels taken as whole numbers of 0..255; alpha unchanged.</summary>
    public static void PixelToMonochromeColor(ref Color pixel)
    {
        var y = (0.2126f * Whole(pixel.R) + 0.7152f * Whole(pixel.G) + 0.0722f * Whole(pixel.B)) / 255f;
        pixel = new Color(y, y, y, pixel.A);
    }

    /// <summary>Multiplies red, green and blue by the tint's; alpha unchanged.</summary>
    public static void PixelBlendColor(ref Color pixel, Color blendColor) =>
        pixel = new Color(pixel.R * blendColor.R, pixel.G * blendColor.G, pixel.B * blendColor.B, pixel.A);

    /// <summary>
    /// Every source pixel becomes an s × s block. Without a background picture the result is the enlarged
    /// picture. With one and <paramref name="cutBgTexture"/> off, the enlarged picture is laid centred on the
    /// background's own pixels and transparent pixels let it show; with <paramref name="cutBgTexture"/> on, the
    /// result is the enlarged size and transparent blocks take the background's pixels from its bottom-left corner.
    /// </summary>
    public static Color[] ScaleUpPixelTexture(Color[] pixels, int oldTextureWidth, int oldTextureHeight, int pixelSize, Texture2D? bgTexture,
        bool cutBgTexture)
    {
        int w = oldTextureWidth, h = oldTextureHeight, s = pixelSize;
        if (s < 1)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), "The scale factor must be at least 1");
        if (pixels.Length != w * h)
            throw new ArgumentException($"Expected {w * h} pixels, got {pixels.Length}", nameof(pixels));
        var width = w * s;
        var height = h * s;
        Color[]? background = null;
        var bgWidth = 0;
        if (bgTexture != null)
        {
            if (bgTexture!.Width < width || bgTexture.Height < height)
                throw new InvalidOperationException(
                    $"StitchPixelperfectContentConverter: the background picture {bgTexture.Width}x{bgTexture.Height} is smaller than the enlarged pattern {width}x{height}");
            background = bgTexture.GetPixels();
            bgWidth = bgTexture.Width;
        }

        if (background is not null && !cutBgTexture)
        {
            var ox = (bgWidth - width) / 2;
            var oy = (bgTexture!.Height - height) / 2;
            for (var i = 0; i < pixels.Length; i++)
            {
                if (pixels[i].A == 0)
                    continue;
                Fill(background, bgWidth, ox + i % w * s, oy + i / w * s, s, pixels[i]);
            }
            return background;
        }

        var target = new Color[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            var x0 = i % w * s;
            var y0 = i / w * s;
            if (background is not null && pixels[i].A == 0)
            {
                for (var y = y0; y < y0 + s; y++)
                    Array.Copy(background, x0 + y * bgWidth, target, x0 + y * width, s);
            }
            else
            {
                Fill(target, width, x0, y0, s, pixels[i]);
            }
        }
        return target;
    }

    private static void Fill(Color[] target, int targetWidth, int x0, int y0, int s, Color colour)
    {
        for (var y = y0; y < y0 + s; y++)
            target.AsSpan(x0 + y * targetWidth, s).Fill(colour);
    }

    // A channel read from a byte comes back as a float a hair off its whole value; truncation must not drop it.
    private static int Whole(float channel) => (int)(channel * 255f + 1e-3f);
}
