using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.ContentApp;

public partial class StichContentPackager
{
    /// <summary>
    /// The default-format metadata: the picture cut into Width × Height cells, each cell the mean of its pixels,
    /// the cell colours reduced to at most ColorsAmount by median cut (split the box with the widest channel at
    /// its median until there are enough boxes; each box's mean is a colour), every cell mapped to its nearest
    /// colour. Unused colours are dropped; the palette is ordered by first appearance, bottom row first, each colour
    /// as <see cref="PlayableColours"/> makes it.
    /// Integer arithmetic throughout, so every machine builds the same record. None when it cannot be built.
    /// </summary>
    public PatternMetaData? CreatePatternMetaData(RawPatternMetaData? meta, Texture2D? texture)
    {
        if (texture == null || meta is null || meta.ColorsAmount <= 0)
        {
            Log.Error("CreatePatternMetaData : " + (texture == null ? "no texture" : meta is null ? "no raw meta" : $"a raw meta of {meta.ColorsAmount} colours"), this);
            return null;
        }
        int w = meta.Width, h = meta.Height;
        if (w <= 0 || h <= 0 || w > texture!.Width || h > texture.Height)
        {
            Log.Error($"CreatePatternMetaData : a grid of {w}x{h} cells does not fit the {texture!.Width}x{texture.Height} picture", this);
            return null;
        }
        var cells = CellColours(texture.GetPixels32(), texture.Width, texture.Height, w, h);
        var boxes = MedianCut(cells, meta.ColorsAmount);
        var colours = boxes.Select(b => PlayableColours.Of(Mean(b))).ToArray();

        var pixels = new int[cells.Length];
        var order = new Dictionary<int, int>();
        var palette = new List<Color32>();
        for (var i = 0; i < cells.Length; i++)
        {
            var nearest = Nearest(colours, cells[i]);
            if (!order.TryGetValue(nearest, out var index))
            {
                index = palette.Count;
                order.Add(nearest, index);
                palette.Add(colours[nearest]);
            }
            pixels[i] = index;
        }
        return new PatternMetaData(pixels, palette.ToArray(), w, h, FormatVersion, PatternFormatType.Default);
    }

    // Cell (x, y) covers pixels [x·W/w, (x+1)·W/w) × [y·H/h, (y+1)·H/h), rows counted from the bottom as in a texture.
    private static Color32[] CellColours(Color32[] picture, int width, int height, int w, int h)
    {
        var cells = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            int y0 = y * height / h, y1 = (y + 1) * height / h;
            for (var x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = (x + 1) * width / w;
                long r = 0, g = 0, b = 0;
                for (var py = y0; py < y1; py++)
                    for (var px = x0; px < x1; px++)
                    {
                        var c = picture[px + py * width];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                long n = (x1 - x0) * (y1 - y0);
                cells[x + y * w] = new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n));
            }
        }
        return cells;
    }

    private static List<Color32[]> MedianCut(Color32[] cells, int count)
    {
        var boxes = new List<Color32[]> { cells };
        while (boxes.Count < count)
        {
            var best = -1;
            var bestRange = 0;
            var bestChannel = 0;
            for (var i = 0; i < boxes.Count; i++)
            {
                for (var channel = 0; channel < 3; channel++)
                {
                    var range = Range(boxes[i], channel);
                    if (range > bestRange)
                        (best, bestRange, bestChannel) = (i, range, channel);
                }
            }
            if (best < 0)
                break;
            var box = boxes[best];
            var sorted = box.OrderBy(c => Channel(c, bestChannel)).ThenBy(c => c.R).ThenBy(c => c.G).ThenBy(c => c.B).ToArray();
            var median = sorted.Length / 2;
            // Equal values stay together, so both halves are non-empty and differ.
            var cut = median;
            while (cut > 0 && Channel(sorted[cut - 1], bestChannel) == Channel(sorted[cut], bestChannel))
                cut--;
            if (cut == 0)
            {
                cut = median;
                while (cut < sorted.Length && Channel(sorted[cut - 1], bestChannel) == Channel(sorted[cut], bestChannel))
                    cut++;
            }
            boxes[best] = sorted[..cut];
            boxes.Insert(best + 1, sorted[cut..]);
        }
        return boxes;
    }

    private static int Range(Color32[] box, int channel)
    {
        int min = 255, max = 0;
        foreach (var c in box)
        {
            var v = Channel(c, channel);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        return max - min;
    }

    private static int Channel(Color32 c, int channel) => channel switch
    {
        0 => c.R,
        1 => c.G,
        _ => c.B,
    };

    private static Color32 Mean(Color32[] box)
    {
        long r = 0, g = 0, b = 0, n = box.Length;
        foreach (var c in box)
        {
            r += c.R;
            g += c.G;
            b += c.B;
        }
        return new Color32((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n));
    }

    private static int Nearest(Color32[] colours, Color32 c)
    {
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < colours.Length; i++)
        {
            int dr = c.R - colours[i].R, dg = c.G - colours[i].G, db = c.B - colours[i].B;
            var d = dr * dr + dg * dg + db * db;
            if (d < bestDistance)
                (best, bestDistance) = (i, d);
        }
        return best;
    }
}
