using Corvane.Engine;

namespace Corvane.Player.Samples;

/// <summary>
/// The source pictures of the bundled patterns, as an author puts them in the raw folders the packager reads:
/// pixel art as PNG (one folder per state of the cut-background switch) and a painted picture as JPEG for the
/// default format. The settings files and the raw "meta" beside them are the author's own, not drawn here.
/// </summary>
internal static class SampleSources
{
    public const string PixelFolder = "pixel";
    public const string CutFolder = "pixel-cut";
    public const string DefaultFolder = "default";
    public const int SunsetSize = 320;
    public const int SunsetQuality = 90;

    /// <summary>Every source picture by its path under the raw content folder.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Bytes)> All { get; } =
    [
        (CutFolder + "/sample_heart.png", () => Png(SamplePatterns.Heart())),
        (PixelFolder + "/mushroom.png", () => Png(SamplePatterns.Mushroom())),
        (PixelFolder + "/village.png", () => Png(SamplePatterns.Village())),
        (DefaultFolder + "/sunset.jpg", Sunset),
        (PixelFolder + "/" + TutorialSamples.PatternId + ".png", () => Png(TutorialSamples.Pattern())),
        .. CatalogSamples.All.Select(p => (PixelFolder + "/" + p.Id + ".png", (Func<byte[]>)(() => Png(p)))),
    ];

    /// <summary>Writes every source picture under <paramref name="rawFolder"/>; gives the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string rawFolder)
    {
        var written = new List<string>();
        foreach (var (path, bytes) in All)
        {
            var file = Path.Combine(rawFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes());
            written.Add(file);
        }
        return written;
    }

    /// <summary>One pixel a cell, bottom row first as textures store it.</summary>
    public static byte[] Png(SamplePattern pattern)
    {
        var texture = new Texture2D(pattern.Width, pattern.Width, TextureFormat.RGB24);
        texture.SetPixels32(pattern.Cells.Select(i => pattern.Palette[i]).ToArray());
        try
        {
            return texture.EncodeToPNG();
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>A sun setting over the sea behind a hill, in smooth gradients (integer arithmetic: the same bytes everywhere).</summary>
    public static byte[] Sunset()
    {
        const int size = SunsetSize, horizon = 200, sunX = 160, sunTop = 175, sunRadius = 48;
        var texture = new Texture2D(size, size, TextureFormat.RGB24);
        for (var top = 0; top < size; top++)
            for (var x = 0; x < size; x++)
            {
                Color32 colour;
                int dx = x - sunX, dt = top - sunTop;
                var hill = top > 120 + (x - 70) * (x - 70) / 60 && top < horizon + 20 && x < 190;
                if (hill)
                    colour = Lerp(new Color32(70, 40, 70), new Color32(35, 25, 45), top - 120, horizon + 20 - 120);
                else if (top < horizon && dx * dx + dt * dt <= sunRadius * sunRadius)
                    colour = Lerp(new Color32(255, 236, 150), new Color32(255, 170, 80), top - (sunTop - sunRadius), 2 * sunRadius);
                else if (top < horizon)
                    colour = Lerp(new Color32(80, 60, 150), new Color32(250, 140, 70), top, horizon);
                else if (Math.Abs(dx) < 44 - (top - horizon) / 4 && top / 6 % 2 == 0)
                    colour = new Color32(235, 160, 90);
                else
                    colour = Lerp(new Color32(60, 80, 140), new Color32(20, 35, 80), top - horizon, size - horizon);
                texture.SetPixel32(x, size - 1 - top, colour);
            }
        try
        {
            return texture.EncodeToJPG(SunsetQuality);
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, int step, int steps)
    {
        step = Math.Clamp(step, 0, steps);
        return new Color32((byte)(a.R + (b.R - a.R) * step / steps), (byte)(a.G + (b.G - a.G) * step / steps), (byte)(a.B + (b.B - a.B) * step / steps));
    }
}
