using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;

namespace Corvane.Engine;

/// <summary>
/// Lays out and rasterises text with the style's font file, else the one the host names (<see cref="HostOptions.FontFile"/>).
/// Unhinted outlines at whole-pixel positions, coverage blended by the engine: the same pixels on every run
/// and machine. Without a readable font file texts measure as nothing and draw nothing, with one error logged.
/// </summary>
public static class TextRasterizer
{
    private static readonly ConcurrentDictionary<string, SKTypeface?> Typefaces = new(StringComparer.Ordinal);

    public static string FontFile => GameHost.Current?.Options.FontFile ?? new HostOptions().FontFile;

    public static bool IsFontAvailable => Typeface(FontFile) is not null;

    /// <summary>Whether a font file holds a typeface; an unreadable one logs its error once per host.</summary>
    public static bool IsReadable(string fontFile) => Typeface(fontFile) is not null;

    public static float MeasureWidth(string text, TextStyle style)
    {
        using var font = CreateFont(style);
        return font is null ? 0 : font.MeasureText(text);
    }

    public static float LineHeight(TextStyle style)
    {
        using var font = CreateFont(style);
        return font is null ? 0 : font.Spacing * style.LineSpacing;
    }

    /// <summary>The lines the text breaks into: at line breaks, and between words past the width when wrapping.</summary>
    public static List<string> Lines(string text, TextStyle style, float maxWidth = float.PositiveInfinity)
    {
        using var font = CreateFont(style);
        return font is null ? [] : Lines(text, style, maxWidth, font);
    }

    /// <summary>The width of the widest line and the height of all lines.</summary>
    public static Vector2 PreferredSize(string text, TextStyle style, float maxWidth = float.PositiveInfinity)
    {
        using var font = CreateFont(style);
        if (font is null || string.IsNullOrEmpty(text))
            return Vector2.Zero;
        var lines = Lines(text, style, maxWidth, font);
        var width = lines.Count == 0 ? 0 : lines.Max(l => font.MeasureText(l));
        return new Vector2(width, lines.Count * font.Spacing * style.LineSpacing);
    }

    /// <summary>Coverage (0..255) of a width × height box, top row first, or null without a font.</summary>
    public static byte[]? Rasterize(string text, TextStyle style, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return null;
        using var font = CreateFont(style);
        if (font is null)
            return null;
        var lines = Lines(text, style, width, font);
        var lineHeight = font.Spacing * style.LineSpacing;
        var total = lines.Count * lineHeight;
        var row = (int)style.Alignment / 3;
        var column = (int)style.Alignment % 3;
        var top = row switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true })
        {
            var ascent = -font.Metrics.Ascent;
            for (var i = 0; i < lines.Count; i++)
            {
                var w = font.MeasureText(lines[i]);
                var x = column switch { 0 => 0, 1 => (width - w) / 2, _ => width - w };
                var baseline = top + i * lineHeight + ascent;
                canvas.DrawText(lines[i], MathF.Round(x), MathF.Round(baseline), SKTextAlign.Left, font, paint);
            }
        }
        var coverage = new byte[width * height];
        var bytes = bitmap.GetPixelSpan();
        var stride = bitmap.RowBytes;
        for (var y = 0; y < height; y++)
            bytes.Slice(y * stride, width).CopyTo(coverage.AsSpan(y * width, width));
        return coverage;
    }

    /// <summary>Blends text in a colour over a target, inside a pixel rectangle and a clip.</summary>
    internal static void Draw(string text, Rect pixels, TextStyle style, Color color, Color32[] target, int targetWidth, PixelBounds clip)
    {
        var x0 = (int)MathF.Round(pixels.XMin);
        var y0 = (int)MathF.Round(pixels.YMin);
        var width = (int)MathF.Round(pixels.XMax) - x0;
        var height = (int)MathF.Round(pixels.YMax) - y0;
        // A text wholly outside the clip (a read of one part of the screen draws every text) changes no pixel:
        // it is not laid out, only its font looked up, which logs a missing one as drawing it would.
        if (width > 0 && height > 0 && (x0 + width <= clip.X0 || x0 >= clip.X1 || y0 + height <= clip.Y0 || y0 >= clip.Y1))
        {
            Typeface(style.FontFile ?? FontFile);
            return;
        }
        var coverage = Kept.Coverage(text, style, width, height);
        if (coverage is null)
            return;
        var c = (Color32)color;
        for (var by = 0; by < height; by++)
        {
            // The picture's top row lands on the rectangle's top row: targets count rows upward.
            var ty = y0 + height - 1 - by;
            if (ty < clip.Y0 || ty >= clip.Y1)
                continue;
            for (var bx = 0; bx < width; bx++)
            {
                var tx = x0 + bx;
                var k = coverage[bx + by * width];
                if (k == 0 || tx < clip.X0 || tx >= clip.X1)
                    continue;
                var a = (byte)((c.A * k + 127) / 255);
                ref var d = ref target[tx + ty * targetWidth];
                d = a == 255 ? c with { A = 255 } : Rasterizer.Over(c with { A = a }, d);
            }
        }
    }

    // Every read of the screen draws its texts again, the same few hundred from frame to frame: their coverage is
    // kept, up to a budget, by what makes it (the text, its style and font file, the box).
    private static readonly KeptCoverage Kept = new(8 * 1024 * 1024);

    private sealed class KeptCoverage(int byteBudget)
    {
        private readonly Dictionary<(string Text, TextStyle Style, string Font, int Width, int Height), byte[]> _kept = [];
        private readonly Queue<(string, TextStyle, string, int, int)> _order = new();
        private readonly Lock _lock = new();
        private long _bytes;

        public byte[]? Coverage(string text, TextStyle style, int width, int height)
        {
            var key = (text, style, style.FontFile ?? FontFile, width, height);
            lock (_lock)
                if (_kept.TryGetValue(key, out var known))
                    return known;
            // None kept without a font: the missing font's error is logged as each host meets it.
            var coverage = Rasterize(text, style, width, height);
            if (coverage is null || coverage.Length > byteBudget)
                return coverage;
            lock (_lock)
            {
                if (!_kept.TryAdd(key, coverage))
                    return _kept[key];
                _order.Enqueue(key);
                _bytes += coverage.Length;
                while (_bytes > byteBudget && _order.TryDequeue(out var oldest))
                {
                    _bytes -= _kept[oldest].Length;
                    _kept.Remove(oldest);
                }
            }
            return coverage;
        }
    }

    private static List<string> Lines(string text, TextStyle style, float maxWidth, SKFont font)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!style.Wrap || font.MeasureText(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && font.MeasureText(candidate) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    private static SKFont? CreateFont(TextStyle style)
    {
        var typeface = Typeface(style.FontFile ?? FontFile);
        if (typeface is null)
            return null;
        return new SKFont(typeface, style.FontSize)
        {
            Hinting = SKFontHinting.None,
            Subpixel = false,
            Edging = SKFontEdging.Antialias,
            LinearMetrics = true,
            Embolden = style.Bold,
        };
    }

    private static SKTypeface? Typeface(string path)
    {
        var typeface = Typefaces.GetOrAdd(path, static p => File.Exists(p) ? SKTypeface.FromFile(p) : null);
        if (typeface is null && GameHost.Current is { } host && host.Service<MissingFontReport>().Reported.Add(path))
            Log.Error("Text: cannot load the font file " + path);
        return typeface;
    }

    private sealed class MissingFontReport
    {
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }
}
