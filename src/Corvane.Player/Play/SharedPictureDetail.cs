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
    /// <summary>The pixels' errors (the largest channel's difference, 0 to 255) in the inner halves of the weighed cells.</summary>
    public static List<int> Errors(Color32[] pixels, int width, int height, PatternMetaData meta, IReadOnlyList<int> cells, float sx, float sy)
    {
        var side = meta.Width;
        var rows = meta.CellCount / side;
        var errors = new List<int>();
        foreach (var cell in cells)
        {
            var (x, y) = (meta.GetPixelX(cell), meta.GetPixelY(cell));
            var colour = meta.GetPixelColor(x, y);
            float Px(float at) => width * (0.5f + (at / side - 0.5f) * sx);
            float Py(float at) => height * (0.5f + (at / rows - 0.5f) * sy);
            var (x0, x1) = ((int)MathF.Ceiling(Px(x + 0.25f)), (int)MathF.Floor(Px(x + 0.75f)));
            var (y0, y1) = ((int)MathF.Ceiling(Py(y + 0.25f)), (int)MathF.Floor(Py(y + 0.75f)));
            for (var py = Math.Max(0, y0); py < Math.Min(height, y1); py++)
                for (var px = Math.Max(0, x0); px < Math.Min(width, x1); px++)
                {
                    var seen = pixels[px + py * width];
                    errors.Add(Math.Max(Math.Abs(seen.R - colour.R), Math.Max(Math.Abs(seen.G - colour.G), Math.Abs(seen.B - colour.B))));
                }
        }
        return errors;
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
