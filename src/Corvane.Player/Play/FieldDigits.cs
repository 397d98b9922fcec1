using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The number a cell still to stitch shows is its colour's place on the palette, counted from 1 (the number its
/// swatch shows). Read on the screen's pixels, on one cell of each of a few colours left, the one nearest the
/// screen's middle that no button covers: the cell's dark glyph is weighed against every number a palette can
/// have, drawn with the host's font as the field draws its digits (0.55 of a cell high, in its middle), and the
/// likest is the number the cell shows.
/// </summary>
internal static class FieldDigits
{
    private const float GlyphOfCell = 0.55f;

    // The size the numbers weighed against are drawn at, in pixels a cell.
    private const int Drawn = 48;

    /// <summary>A cell narrower than this on the screen draws its number too small to tell it from another.</summary>
    public const float ReadableCell = 20f;

    private const int MostColours = 6;

    // A palette holds at most 36 colours.
    private const int MostNumber = 36;

    // A glyph nearer its cell's ground than this is not drawn at all, as far as a player can tell.
    private const int Unseen = 24;

    // Below this likeness to every number the glyph reads as none of them.
    private const double Alike = 0.6;

    // The field's edge and grid lines lie in a cell's outer tenth.
    private const float Margin = 0.1f;

    private static readonly ConcurrentDictionary<(string Font, int Number), double[]?> Glyphs = new();

    /// <summary>
    /// The cells read and their numbers, in a few words for the report; none when the field is drawn too small to
    /// read or no cell is clear. A number other than its colour's ends the run.
    /// </summary>
    public static string? Expect(GameHost host, ColoringScreen screen, string how, DrawnScreen? drawnAlready = null) =>
        Expect(host, screen, how, drawnAlready, true);

    /// <summary>
    /// At the widest view the field draws its picture without numbers: the same cells read, each expected to show
    /// none.
    /// </summary>
    public static string? ExpectNone(GameHost host, ColoringScreen screen, string how) => Expect(host, screen, how, null, false);

    private static string? Expect(GameHost host, ColoringScreen screen, string how, DrawnScreen? drawnAlready, bool numbered)
    {
        if (screen._stitchController is not StitchControllerGame field || screen.CurrentPattern is not { } pattern
            || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return null;
        var camera = screen._cameraController?.TargetCamera ?? Camera.Main;
        if (camera is null)
            return null;
        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        Vector2 ScreenOf(int x, int y)
        {
            var p = camera.WorldToScreenPoint(field.GetPixelWorldPosition(x, y));
            return new Vector2(p.X, p.Y);
        }
        var pitch = Vector2.Distance(ScreenOf(0, 0), ScreenOf(1, 0));
        if (pitch < ReadableCell)
            return null;
        var (width, height) = (host.Screen.Width, host.Screen.Height);
        var middle = new Vector2(width / 2f, height / 2f);
        Rect CellRect(Vector2 c) => new(c.X - pitch / 2, c.Y - pitch / 2, pitch, pitch);
        bool Clear(Rect r) => r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height
            && new[] { r.Center, new Vector2(r.XMin + 1, r.YMin + 1), new Vector2(r.XMax - 1, r.YMin + 1), new Vector2(r.XMin + 1, r.YMax - 1), new Vector2(r.XMax - 1, r.YMax - 1) }.All(p => !PatternPlayer.OverInterface(p));

        var colours = meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);
        var picked = new List<(int Cell, int Colour, Rect Rect)>();
        foreach (var colour in Enumerable.Range(0, colours).Where(c => !progress.IsAllSegmentsOfColorColored(c)).Take(MostColours))
        {
            // Nearest first: the interface is asked about as few cells as it takes.
            var nearest = Enumerable.Range(0, meta.CellCount)
                .Where(i => meta.Pixels[i] == colour && !progress.IsSegmentColored(i))
                .Select(i => (Cell: i, Rect: CellRect(ScreenOf(meta.GetPixelX(i), meta.GetPixelY(i)))))
                .OrderBy(c => Vector2.DistanceSquared(c.Rect.Center, middle))
                .Where(c => Clear(c.Rect))
                .Take(1).ToList();
            if (nearest is [var cell])
                picked.Add((cell.Cell, colour, cell.Rect));
        }
        if (picked.Count == 0)
            return null;
        var region = picked.Select(p => p.Rect).Aggregate((a, b) => Span(a, b));
        // The cells' part of the screen only, unless the whole is read already.
        var drawn = drawnAlready ?? DrawnScreen.Read(host, region);
        string Name(int cell) => "(" + N(meta.GetPixelX(cell)) + ", " + N(meta.GetPixelY(cell)) + ")";
        var due = picked.Select(p => Name(p.Cell) + " " + (numbered ? N(p.Colour + 1) : "none")).ToList();
        var shown = picked.Select(p => Name(p.Cell) + " " + (Read(drawn, p.Rect) is { } n ? N(n) : "none")).ToList();
        Log.Info("Play: the numbers on " + pattern.ID + "'s field " + how + ", a cell " + pitch.ToString("0.#", CultureInfo.InvariantCulture) + " px wide: " + string.Join(", ", shown));
        PlaySession.Expect("the numbers on " + pattern.ID + "'s field " + how + " as drawn, on a cell of each colour left nearest the screen's middle ("
            + (numbered ? "a cell shows its colour's place on the palette, from 1" : "the numbers show at every zoom but the widest") + ")",
            string.Join(", ", due), string.Join(", ", shown));
        return numbered
            ? "the numbers on " + N(picked.Count) + " of its cells read, each its colour's place on the palette"
            : N(picked.Count) + " of its cells read, none drawing a number";
    }

    /// <summary>
    /// The number a cell's pixels show, or none: the likest of every number a palette can have, drawn as the field
    /// draws them (a glyph 0.55 of the box high, in its middle). The glyph is darker than its ground unless
    /// <paramref name="lightInk"/>.
    /// </summary>
    public static int? Read(DrawnScreen drawn, Rect cell, bool lightInk = false)
    {
        // A pixel's place across its cell follows from its column alone, its place up from its row alone.
        var (x0, x1) = ((int)MathF.Floor(cell.XMin + cell.Width * Margin), (int)MathF.Ceiling(cell.XMax - cell.Width * Margin));
        var (y0, y1) = ((int)MathF.Floor(cell.YMin + cell.Height * Margin), (int)MathF.Ceiling(cell.YMax - cell.Height * Margin));
        var (us, vs) = (new float[Math.Max(0, x1 - x0)], new float[Math.Max(0, y1 - y0)]);
        for (var x = x0; x < x1; x++)
            us[x - x0] = (x + 0.5f - cell.XMin) / cell.Width;
        for (var y = y0; y < y1; y++)
            vs[y - y0] = (y + 0.5f - cell.YMin) / cell.Height;
        var inner = new List<(int Column, int Row, int Level)>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (u, v) = (us[x - x0], vs[y - y0]);
                if (u < Margin || u > 1 - Margin || v < Margin || v > 1 - Margin || drawn.At(x, y) is not { } pixel)
                    continue;
                inner.Add((x - x0, y - y0, lightInk ? 255 - Level(pixel) : Level(pixel)));
            }
        if (inner.Count == 0)
            return null;
        // The ground is what most of the cell shows around its glyph; the glyph is darker (light ink reads inverted).
        var ground = inner.Select(p => p.Level).Order().ElementAt(inner.Count * 9 / 10);
        var ink = inner.Select(p => (double)Math.Max(0, ground - p.Level)).ToArray();
        if (ink.Max() < Unseen)
            return null;
        var font = TextRasterizer.FontFile;
        var style = new TextStyle(Drawn * GlyphOfCell, TextAnchor.MiddleCenter);
        // The ink's spread from its mean is the same against every placement of every number.
        var inkMean = ink.Average();
        var (spread, inkSpread) = (new double[ink.Length], 0d);
        for (var i = 0; i < ink.Length; i++)
        {
            spread[i] = ink[i] - inkMean;
            inkSpread += spread[i] * spread[i];
        }
        // Each placement (a pixel's rounding either way across and up) puts every pixel of the cell at one point of
        // the glyph's grid, whatever the number: worked out once, then weighed against each number's glyph.
        var shift = 1f / cell.Width;
        var placements = new Placement[9][];
        for (var dy = -1; dy <= 1; dy++)
        {
            var rows = new Between[vs.Length];
            for (var r = 0; r < rows.Length; r++)
                rows[r] = Between.Of((1 - (vs[r] - dy * shift)) * Drawn - 0.5f);
            for (var dx = -1; dx <= 1; dx++)
            {
                var columns = new Between[us.Length];
                for (var c = 0; c < columns.Length; c++)
                    columns[c] = Between.Of((us[c] - dx * shift) * Drawn - 0.5f);
                var placed = new Placement[inner.Count];
                for (var i = 0; i < placed.Length; i++)
                    placed[i] = Placement.Of(columns[inner[i].Column], rows[inner[i].Row]);
                placements[PlacementIndex(dx, dy)] = placed;
            }
        }
        var glyphs = new double[MostNumber + 1][];
        for (var n = 0; n <= MostNumber; n++)
        {
            if (Glyphs.GetOrAdd((font, n), k => Padded(TextRasterizer.Rasterize(N(k.Number), style, Drawn, Drawn))) is not { } glyph)
                return null;
            glyphs[n] = glyph;
        }
        // Every number weighed unshifted; the likest few then at the eight placements around it too: a number far
        // from the glyph unshifted is not brought nearest by a pixel's shift.
        var coverage = new double[inner.Count];
        var centred = new double[glyphs.Length];
        for (var n = 0; n < glyphs.Length; n++)
            centred[n] = Likeness(spread, inkSpread, Cover(glyphs[n], placements[PlacementIndex(0, 0)], coverage));
        var (best, likeness) = (-1, double.NegativeInfinity);
        foreach (var n in Enumerable.Range(0, glyphs.Length).OrderByDescending(n => centred[n]).Take(Refined))
            for (var p = 0; p < placements.Length; p++)
            {
                var alike = p == PlacementIndex(0, 0) ? centred[n] : Likeness(spread, inkSpread, Cover(glyphs[n], placements[p], coverage));
                if (alike > likeness)
                    (best, likeness) = (n, alike);
            }
        return likeness >= Alike ? best : null;
    }

    // The likest numbers unshifted that are also weighed a pixel off either way.
    private const int Refined = 6;

    private static int PlacementIndex(int dx, int dy) => (dx + 1) + (dy + 1) * 3;

    // The glyph inside a border of nothing, so that a point next to its edge needs no test of each neighbour.
    private static double[]? Padded(byte[]? glyph)
    {
        if (glyph is null)
            return null;
        var padded = new double[(Drawn + 2) * (Drawn + 2)];
        for (var y = 0; y < Drawn; y++)
            for (var x = 0; x < Drawn; x++)
                padded[x + 1 + (y + 1) * (Drawn + 2)] = glyph[x + y * Drawn];
        return padded;
    }

    // A place on the glyph's pixel grid: the pixel before it, how far past that pixel's centre it lies, and the rest.
    private readonly record struct Between(int Index, float Past, float Before)
    {
        public static Between Of(float at)
        {
            var index = (int)MathF.Floor(at);
            var past = at - index;
            return new Between(index, past, 1 - past);
        }
    }

    // A pixel's point on the padded glyph: the first of its four neighbours and their weights; off the glyph, no
    // weight at all (the border's corner, whose neighbours weigh nothing).
    private readonly record struct Placement(int K, float XBefore, float XPast, float YBefore, float YPast)
    {
        public static Placement Of(Between x, Between y) =>
            x.Index < -1 || y.Index < -1 || x.Index >= Drawn || y.Index >= Drawn
                ? default
                : new Placement(x.Index + 1 + (y.Index + 1) * (Drawn + 2), x.Before, x.Past, y.Before, y.Past);
    }

    // The glyph's coverage at each pixel's point, between its pixels' centres.
    private static double[] Cover(double[] padded, Placement[] placed, double[] coverage)
    {
        const int Row = Drawn + 2;
        for (var i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            var k = p.K;
            coverage[i] = (padded[k] * p.XBefore + padded[k + 1] * p.XPast) * p.YBefore + (padded[k + Row] * p.XBefore + padded[k + Row + 1] * p.XPast) * p.YPast;
        }
        return coverage;
    }

    // How alike two pictures are, whatever their brightness and contrast: 1 the same, 0 unrelated. The first is
    // given as each pixel's spread from its mean and their summed squares.
    private static double Likeness(double[] spread, double aa, double[] b)
    {
        var mb = b.Average();
        var (ab, bb) = (0d, 0d);
        for (var i = 0; i < spread.Length; i++)
        {
            var db = b[i] - mb;
            (ab, bb) = (ab + spread[i] * db, bb + db * db);
        }
        return aa <= 0 || bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    private static Rect Span(Rect a, Rect b)
    {
        var (x0, y0) = (Math.Min(a.XMin, b.XMin), Math.Min(a.YMin, b.YMin));
        return new Rect(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    private static int Level(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
