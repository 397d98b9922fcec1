using System.Globalization;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// How closely the shared picture keeps the finished field: inside each cell clear of the stickers the field is
/// drawn in the cell's one colour, so every pixel of the cell's inner half is weighed against that colour.
/// </summary>
internal static class SharedPictureDetail
{
    /// <summary>
    /// How much of the picture the pattern fills each way about its middle: it follows the screen's shape, so of the
    /// framings that show the most cells clear of the stickers in their colour at their middles, the one whose
    /// cells' inner halves stay closest to their colours is taken. A cell's middle keeps its colour over a range of
    /// framings; the first of the range puts the inner halves over the lines between cells.
    /// </summary>
    public static (float Sx, float Sy) Framing(Color32[] pixels, int width, int height, PatternMetaData meta, bool[] covered)
    {
        int InColour(float sx, float sy)
        {
            var shown = 0;
            for (var cell = 0; cell < meta.CellCount; cell++)
                if (!covered[cell] && Shown(pixels, width, height, meta, cell, sx, sy))
                    shown++;
            return shown;
        }
        var grid = new List<(float Sx, float Sy, int Shown)>();
        for (var sx = 0.3f; sx <= 1.001f; sx += 0.05f)
            for (var sy = 0.3f; sy <= 1.001f; sy += 0.05f)
                grid.Add((sx, sy, InColour(sx, sy)));
        var most = grid.Max(g => g.Shown);
        var tied = grid.Where(g => g.Shown == most).ToList();
        var clear = Enumerable.Range(0, meta.CellCount).Where(c => !covered[c]).ToList();
        var fits = new List<(float Sx, float Sy, int Off)>();
        for (var sx = tied.Min(g => g.Sx) - 0.05f; sx <= tied.Max(g => g.Sx) + 0.051f; sx += 0.01f)
            for (var sy = tied.Min(g => g.Sy) - 0.05f; sy <= tied.Max(g => g.Sy) + 0.051f; sy += 0.01f)
                if (InColour(sx, sy) >= most)
                    fits.Add((sx, sy, Weigh(pixels, width, height, meta, clear, sx, sy, 4, null)));
        if (fits.Count == 0)
            return (1f, 1f);
        // The inner halves stay clear of the lines over a small range of framings too: its middle is taken.
        var fewest = fits.Min(f => f.Off);
        var closest = fits.Where(f => f.Off == fewest).ToList();
        var best = ((closest.Min(f => f.Sx) + closest.Max(f => f.Sx)) / 2, (closest.Min(f => f.Sy) + closest.Max(f => f.Sy)) / 2);
        return InColour(best.Item1, best.Item2) >= most ? best : (closest[0].Sx, closest[0].Sy);
    }

    /// <summary>Whether the picture, so framed, shows the cell at its middle in about the cell's own colour.</summary>
    public static bool Shown(Color32[] pixels, int width, int height, PatternMetaData meta, int cell, float sx, float sy)
    {
        var (x, y) = (meta.GetPixelX(cell), meta.GetPixelY(cell));
        var px = (int)(width * (0.5f + ((x + 0.5f) / meta.Width - 0.5f) * sx));
        var py = (int)(height * (0.5f + ((y + 0.5f) / (meta.CellCount / meta.Width) - 0.5f) * sy));
        if (px < 0 || py < 0 || px >= width || py >= height)
            return false;
        var (seen, colour) = (pixels[px + py * width], meta.GetPixelColor(x, y));
        return Math.Abs(seen.R - colour.R) + Math.Abs(seen.G - colour.G) + Math.Abs(seen.B - colour.B) <= 48;
    }

    /// <summary>
    /// The pixels' errors (the largest channel's difference, 0 to 255) in the inner halves of the weighed cells,
    /// of every pixel or of one in <paramref name="every"/> each way.
    /// </summary>
    public static List<int> Errors(Color32[] pixels, int width, int height, PatternMetaData meta, IReadOnlyList<int> cells, float sx, float sy, int every = 1)
    {
        var errors = new List<int>();
        Weigh(pixels, width, height, meta, cells, sx, sy, every, errors);
        return errors;
    }

    // The errors into the list, when one is given; how many are over the bound. The framing weighs a hundred
    // framings and wants the count alone.
    private static int Weigh(Color32[] pixels, int width, int height, PatternMetaData meta, IReadOnlyList<int> cells, float sx, float sy, int every, List<int>? errors)
    {
        var side = meta.Width;
        var rows = meta.CellCount / side;
        var over = 0;
        foreach (var cell in cells)
        {
            var (x, y) = (meta.GetPixelX(cell), meta.GetPixelY(cell));
            var colour = meta.GetPixelColor(x, y);
            float Px(float at) => width * (0.5f + (at / side - 0.5f) * sx);
            float Py(float at) => height * (0.5f + (at / rows - 0.5f) * sy);
            var (x0, x1) = ((int)MathF.Ceiling(Px(x + 0.25f)), (int)MathF.Floor(Px(x + 0.75f)));
            var (y0, y1) = ((int)MathF.Ceiling(Py(y + 0.25f)), (int)MathF.Floor(Py(y + 0.75f)));
            for (var py = Math.Max(0, y0); py < Math.Min(height, y1); py += every)
                for (var px = Math.Max(0, x0); px < Math.Min(width, x1); px += every)
                {
                    var seen = pixels[px + py * width];
                    var error = Math.Max(Math.Abs(seen.R - colour.R), Math.Max(Math.Abs(seen.G - colour.G), Math.Abs(seen.B - colour.B)));
                    errors?.Add(error);
                    if (error > Bound)
                        over++;
                }
        }
        return over;
    }

    // A high-quality JPEG keeps a flat colour within a level or two; a coarse one shifts whole blocks by ten and more.
    public const int Bound = 4;

    /// <summary>Ends the run when a pixel inside a weighed cell is further off its cell's colour than the bound.</summary>
    public static void Expect(string pattern, string file, IReadOnlyList<int> errors)
    {
        var off = errors.Count(e => e > Bound);
        PlaySession.Expect("pixels of the shared picture " + file + " in the inner halves of " + pattern + "'s cells clear of the stickers more than "
            + Bound + " levels off their cell's colour (of " + errors.Count + ")", "none",
            off == 0 ? "none" : off + ", " + (100.0 * off / errors.Count).ToString("0.#", CultureInfo.InvariantCulture) + " %, the worst " + errors.Max() + " levels off");
    }
}
