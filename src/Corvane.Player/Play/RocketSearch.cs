using System.Numerics;
using Corvane.Engine;
using Corvane.Player.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// Where a rocket's search for a free spot may end, read from the field's picture around the finger's lift. A rocket
/// whose first aim T is stitched walks on from T: step j moves it j cells in a direction within 45 degrees of its
/// angle; an attempt ends where the walk leaves the screen (its bottom strip, the palette's, counts as off) and the
/// rocket lands on the first spot that is unstitched with no stitched cell in the square around it. So the walk
/// never passes a free spot: the cells it may land on are the free ones its steps reach through taken, on-screen
/// cells only, or T when every attempt fails. Each step's cell is taken a little wide (within half a cell's diagonal
/// of its arc); off the grid a spot reads as its nearest edge cell, its square counting the grid's cells only; the picture
/// is read before and after the lift's frame, and a cell whose state changed meanwhile counts either way. A first aim
/// that is free lands the rocket on it, with no search.
/// </summary>
internal static class RocketSearch
{
    private const int Steps = 10;
    private const float Spread = 45f;
    // The rounding of each coordinate moves a step's cell at most half a diagonal off its arc; a little more for floats.
    private const float Slack = 0.75f;
    private const float PaletteStrip = 200f;
    // The cells' screen points are read back through the field's grid, not the game's own: near a bound, either side.
    private const float Margin = 2f;

    /// <summary>Which of the pattern's cells the field's picture shows stitched, in the field's order; null when unreadable.</summary>
    public static bool[]? Stitched(PatternPlayer player)
    {
        if (player.Field.ProgressTexture is not { IsReadable: true, IsDestroyed: false } picture)
            return null;
        var meta = player.Pattern.MetaData;
        var stitched = new bool[meta.CellCount];
        // Read at every rocket's lift, on patterns of up to a quarter of a million cells: the picture's pixels are
        // read in place when it has the pattern's own size, each cell found at its own index.
        if (picture.Width == meta.Width && (long)picture.Width * picture.Height == meta.CellCount)
        {
            var pixels = picture.GetPixels32Span();
            var (cells, palette) = (meta.Pixels, meta.Palette);
            for (var i = 0; i < stitched.Length; i++)
            {
                var (shown, own) = (pixels[meta.GetPixelX(i) + meta.GetPixelY(i) * picture.Width], (uint)cells[i] < (uint)palette.Length ? palette[cells[i]] : meta.GetPixelColor(i));
                stitched[i] = shown.R == own.R && shown.G == own.G && shown.B == own.B && shown.A == own.A;
            }
            return stitched;
        }
        for (var i = 0; i < stitched.Length; i++)
        {
            var (shown, own) = (picture.GetPixel32(meta.GetPixelX(i), meta.GetPixelY(i)), meta.GetPixelColor(i));
            stitched[i] = shown.R == own.R && shown.G == own.G && shown.B == own.B && shown.A == own.A;
        }
        return stitched;
    }

    /// <summary>
    /// Whether the rocket's first aim is kept, as the picture after the lift shows it: its spot unstitched (off the
    /// grid, its nearest edge cell) or no stitched cell in the square around it. Free after the lift, it was free
    /// as the rocket aimed, as cells are only ever stitched; the rocket lands on it then.
    /// </summary>
    public static bool FreeAim(PatternPlayer player, Vector2Int aim, bool[] after)
    {
        var meta = player.Pattern.MetaData;
        return FreeAim(meta.Width, meta.CellCount / Math.Max(1, meta.Width), aim, after);
    }

    /// <summary>The same on a grid of the width and rows, its cells' stitched states row by row.</summary>
    internal static bool FreeAim(int width, int rows, Vector2Int aim, bool[] after)
    {
        if (width < 1 || rows < 1 || after.Length != width * rows)
            return false;
        if (!after[Math.Clamp(aim.X, 0, width - 1) + Math.Clamp(aim.Y, 0, rows - 1) * width])
            return true;
        const int r = FieldCombos.TargetFreeRange;
        for (var x = Math.Max(0, aim.X - r); x <= Math.Min(width - 1, aim.X + r); x++)
            for (var y = Math.Max(0, aim.Y - r); y <= Math.Min(rows - 1, aim.Y + r); y++)
                if (after[x + y * width])
                    return false;
        return true;
    }

    /// <summary>
    /// The cells the rocket at the angle may land on when its first aim is stitched, from the pictures before and
    /// after the lift; null when the first aim may be free (the fan's box weighs it then).
    /// </summary>
    public static HashSet<Vector2Int>? Landings(PatternPlayer player, float angle, Vector2Int aim, bool[] before, bool[] after)
    {
        var meta = player.Pattern.MetaData;
        var (width, rows) = (meta.Width, meta.CellCount / Math.Max(1, meta.Width));
        if (width < 2 || rows < 2 || before.Length != meta.CellCount || after.Length != meta.CellCount)
            return null;
        int Cell(Vector2Int c) => c.X >= 0 && c.Y >= 0 && c.X < width && c.Y < rows ? c.X + c.Y * width : -1;
        if (Cell(aim) is var t && (t < 0 || !before[t]))
            return null;
        const int r = FieldCombos.TargetFreeRange;
        // Off the grid a spot reads as its nearest edge cell; its square counts only the grid's cells.
        int Nearest(Vector2Int c) => Cell(new Vector2Int(Math.Clamp(c.X, 0, width - 1), Math.Clamp(c.Y, 0, rows - 1)));
        bool Free(Vector2Int c, bool[] seen)
        {
            if (seen[Nearest(c)])
                return false;
            for (var x = c.X - r; x <= c.X + r; x++)
                for (var y = c.Y - r; y <= c.Y + r; y++)
                    if (Cell(new Vector2Int(x, y)) is var k and >= 0 && seen[k])
                        return false;
            return true;
        }
        // Free for sure: so after the lift, as cells are only ever stitched. Maybe free: so before it.
        bool SurelyFree(Vector2Int c) => Free(c, after);
        bool MaybeFree(Vector2Int c) => Free(c, before);
        var origin = player.ScreenOfCell(0);
        var (ex, ey) = (player.ScreenOfCell(1) - origin, player.ScreenOfCell(width) - origin);
        Vector2 Screen(Vector2Int c) => origin + c.X * ex + c.Y * ey;
        bool SurelyOff(Vector2Int c) => Screen(c) is var p && (p.X < -Margin || p.X > DeviceScreen.Width + Margin || p.Y < PaletteStrip - Margin || p.Y > DeviceScreen.Height + Margin);
        var landings = new HashSet<Vector2Int> { aim };
        if (SurelyOff(aim))
            return landings;
        // Two sets for the whole search, cleared from step to step: a long stroke fires many rockets.
        var (at, next) = (new HashSet<Vector2Int> { aim }, new HashSet<Vector2Int>());
        for (var j = 1; j < Steps && at.Count > 0; j++)
        {
            next.Clear();
            foreach (var d in Reach(angle, j))
                foreach (var c in at)
                    next.Add(c + d);
            at.Clear();
            foreach (var c in next)
            {
                if (SurelyOff(c))
                    continue;
                if (MaybeFree(c))
                    landings.Add(c);
                if (!SurelyFree(c))
                    at.Add(c);
            }
        }
        return landings;
    }

    /// <summary>The offsets a step of j cells within the spread of the angle can take, taken a little wide.</summary>
    internal static List<Vector2Int> Reach(float angle, int j)
    {
        var list = new List<Vector2Int>();
        for (var dx = -j - 1; dx <= j + 1; dx++)
            for (var dy = -j - 1; dy <= j + 1; dy++)
                if (FromArc(angle, j, dx, dy) <= Slack)
                    list.Add(new Vector2Int(dx, dy));
        return list;
    }

    // The distance from a point to the arc of radius j spanning the spread around the angle.
    private static float FromArc(float angle, int j, int dx, int dy)
    {
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 0)
        {
            var off = MathF.Atan2(dy, dx) * 180f / MathF.PI - angle;
            off = ((off % 360f) + 540f) % 360f - 180f;
            if (MathF.Abs(off) <= Spread)
                return MathF.Abs(r - j);
        }
        float End(float a) => Vector2.Distance(new Vector2(dx, dy), new Vector2(MathF.Cos(a * MathF.PI / 180f) * j, MathF.Sin(a * MathF.PI / 180f) * j));
        return MathF.Min(End(angle - Spread), End(angle + Spread));
    }
}
