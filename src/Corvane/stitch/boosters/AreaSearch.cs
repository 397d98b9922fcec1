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
        var region = new List<Vector2Int>();
        if ((uint)start.X >= (uint)width || (uint)start.Y >= (uint)height)
            return region;

        var palette = meta.Palette;
        var same = new bool[palette.Length];
        for (var i = 0; i < palette.Length; i++)
            same[i] = palette[i] == colour;
        var cells = meta.Pixels;
        var visited = new bool[width * height];
        var stack = new Stack<int>();
        stack.Push(start.X + start.Y * width);
        while (stack.Count > 0)
        {
            var cell = stack.Pop();
            if (visited[cell])
                continue;
            visited[cell] = true;
            var index = cells[cell];
            if ((uint)index >= (uint)same.Length || !same[index])
                continue;
            int x = cell % width, y = cell / width;
            region.Add(new Vector2Int(x, y));
            // Pushed in reverse so that +x is visited first; cells outside the grid are never pushed.
            if (y > 0)
                stack.Push(cell - width);
            if (y + 1 < height)
                stack.Push(cell + width);
            if (x > 0)
                stack.Push(cell - 1);
            if (x + 1 < width)
                stack.Push(cell + 1);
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
