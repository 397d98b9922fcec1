using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// Cells of a straight line between two cells, the start included and the end left out (the caller writes
/// the end itself); equal points give no cells.
/// </summary>
public static class StitchLines
{
    /// <summary>Bresenham's line.</summary>
    public static List<Vector2Int> GetPixelsInLine(int x1, int y1, int x2, int y2)
    {
        var cells = new List<Vector2Int>();
        int sx = x2 > x1 ? 1 : -1, sy = y2 > y1 ? 1 : -1;
        int dx = Math.Abs(x2 - x1), dy = Math.Abs(y2 - y1);
        int err = dx - dy, x = x1, y = y1;
        while (x != x2 || y != y2)
        {
            cells.Add(new Vector2Int(x, y));
            var e2 = 2 * err;
            if (e2 > -dy)
            {
                err -= dy;
                x += sx;
            }
            if (e2 < dx)
            {
                err += dx;
                y += sy;
            }
        }
        return cells;
    }

    /// <summary>The cells an anti-aliased line touches (Zingl's algorithm without its intensities): a thick line.</summary>
    public static List<Vector2Int> GetPixelsInLineBold(int x0, int y0, int x1, int y1)
    {
        var cells = new List<Vector2Int>();
        int sx = x1 > x0 ? 1 : -1, sy = y1 > y0 ? 1 : -1;
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0);
        var ed = dx + dy == 0 ? 1f : MathF.Sqrt((float)dx * dx + (float)dy * dy);
        int err = dx - dy, x = x0, y = y0;
        while (x != x1 || y != y1)
        {
            cells.Add(new Vector2Int(x, y));
            int e2 = err, x2 = x;
            if (2 * e2 >= -dx)
            {
                if (x == x1)
                    break;
                if (e2 + dy < ed)
                    cells.Add(new Vector2Int(x, y + sy));
                err -= dy;
                x += sx;
            }
            if (2 * e2 <= dy)
            {
                if (y == y1)
                    break;
                if (dx - e2 < ed)
                    cells.Add(new Vector2Int(x2 + sx, y));
                err += dx;
                y += sy;
            }
        }
        return cells;
    }
}
