using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>The cells an area booster stitches, in the order they enter the stitch history.</summary>
public static class AreaSearch
{
    /// <summary>
    /// The 4-connected cells around a start cell whose palette colour has the value <paramref name="colour"/>
    /// (other palette entries of the same value included), in depth-first pre-order visiting +x, −x, +y, −y.
    /// An explicit stack keeps the order of the recursive visit without its depth: a whole 512 × 512 area fills.
    /// </summary>
    public static List<Vector2Int> ConnectedArea(PatternMetaData meta, Vector2Int start, Color32 colour)
    {
        var width = meta.Width;
        var height = meta.Height;
        if ((uint)start.X >= (uint)width || (uint)start.Y >= (uint)height)
            return [];

        var palette = meta.Palette;
        var same = new bool[palette.Length];
        var most = 0;
        for (var i = 0; i < palette.Length; i++)
        {
            same[i] = palette[i] == colour;
            if (same[i])
                most += meta.GetPixelsOfColorCount(i);
        }
        // The area holds at most the cells of its colours: the list never grows.
        var region = new List<Vector2Int>(most);
        var cells = meta.Pixels;
        var visited = new bool[width * height];
        // An explicit stack of cell indices, grown by doubling; a pop is one read.
        var stack = new int[Math.Min(1024, 4 * cells.Length + 1)];
        var top = 0;
        var perRow = 1.0 / width;
        stack[top++] = start.X + start.Y * width;
        while (top > 0)
        {
            var cell = stack[--top];
            if (visited[cell])
                continue;
            visited[cell] = true;
            var index = cells[cell];
            if ((uint)index >= (uint)same.Length || !same[index])
                continue;
            // The row by a multiplication, set right where rounding misses it: no division per cell.
            var y = (int)(cell * perRow);
            if (y * width > cell)
                y--;
            else if ((y + 1) * width <= cell)
                y++;
            var x = cell - y * width;
            region.Add(new Vector2Int(x, y));
            if (top + 4 > stack.Length)
                Array.Resize(ref stack, stack.Length * 2);
            // Pushed in reverse so that +x is visited first; cells outside the grid are never pushed.
            if (y > 0)
                stack[top++] = cell - width;
            if (y + 1 < height)
                stack[top++] = cell + width;
            if (x > 0)
                stack[top++] = cell - 1;
            if (x + 1 < width)
                stack[top++] = cell + 1;
        }
        return region;
    }

    /// <summary>Every cell of one palette index, in index order.</summary>
    public static List<Vector2Int> CellsOfColour(PatternMetaData meta, int colorIndex)
    {
        var cells = meta.Pixels;
        var width = meta.Width;
        var list = new List<Vector2Int>(meta.GetPixelsOfColorCount(colorIndex));
        for (var i = 0; i < cells.Length; i++)
            if (cells[i] == colorIndex)
                list.Add(new Vector2Int(i % width, i / width));
        return list;
    }
}
