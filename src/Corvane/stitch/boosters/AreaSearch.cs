using System.Buffers;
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
    public static List<Vector2Int> ConnectedArea(PatternMetaData meta, Vector2Int start, Color32 colour) =>
        ConnectedArea(meta, start, colour, []);

    /// <summary>As above, into <paramref name="region"/> (emptied first); each cell offered to <paramref name="nearest"/> as it is listed.</summary>
    public static List<Vector2Int> ConnectedArea(PatternMetaData meta, Vector2Int start, Color32 colour, List<Vector2Int> region, NearestCells? nearest = null)
    {
        var rented = new RentedCells();
        try
        {
            ConnectedArea(meta, start, colour, rented, nearest);
            region.Clear();
            region.AddRange(rented.Cells);
            return region;
        }
        finally
        {
            rented.Release();
        }
    }

    /// <summary>
    /// As above, into <paramref name="region"/> (emptied first): a booster's use writes into a rented array, which
    /// it hands back after the use; each cell offered to <paramref name="nearest"/> as it is listed.
    /// </summary>
    // Called once a tap over a whole area: compiled optimized at once, not first as a quick unoptimized loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void ConnectedArea(PatternMetaData meta, Vector2Int start, Color32 colour, RentedCells region, NearestCells? nearest = null)
    {
        region.Clear();
        var width = meta.Width;
        var height = meta.Height;
        if ((uint)start.X >= (uint)width || (uint)start.Y >= (uint)height)
            return;

        var palette = meta.Palette;
        var same = new bool[palette.Length];
        var most = 0;
        for (var i = 0; i < palette.Length; i++)
        {
            same[i] = palette[i] == colour;
            if (same[i])
                most += meta.GetPixelsOfColorCount(i);
        }
        // The area holds at most the cells of its colours.
        var cells = meta.Pixels;
        // The marks and the stack are rented: a large area's would be fresh large-object arrays on every use.
        // A cell is open while it is of the area's colours and not yet visited: one read a neighbour, and a cell
        // of another colour is never pushed (its pop would list nothing and push nothing).
        var open = ArrayPool<bool>.Shared.Rent(width * height);
        var n = Math.Min(width * height, cells.Length);
        for (var i = 0; i < n; i++)
        {
            var index = cells[i];
            open[i] = (uint)index < (uint)same.Length && same[index];
        }
        Array.Clear(open, n, width * height - n);
        // An explicit stack of cell indices, sized for the area at once (each cell pushes at most three); a pop
        // is one read.
        var stack = ArrayPool<int>.Shared.Rent(Math.Max(1024, Math.Min(3 * most + 4, 4 * cells.Length + 1)));
        var top = 0;
        var perRow = 1.0 / width;
        // The region written through its span, its count set once at the end.
        var into = region.Room(most);
        var found = 0;
        // The neighbour pushed last would be popped at once: it is taken straight on instead, with its row known.
        var next = start.X + start.Y * width;
        int nextX = start.X, nextY = start.Y;
        while (true)
        {
            int cell, x, y;
            if (next >= 0)
            {
                cell = next;
                (x, y) = (nextX, nextY);
                next = -1;
            }
            else if (top > 0)
            {
                cell = stack[--top];
                if (!open[cell])
                    continue;
                // The row by a multiplication, set right where rounding misses it: no division per cell.
                y = (int)(cell * perRow);
                if (y * width > cell)
                    y--;
                else if ((y + 1) * width <= cell)
                    y++;
                x = cell - y * width;
            }
            else
            {
                break;
            }
            if (!open[cell])
                continue;
            open[cell] = false;
            if (found == into.Length)
            {
                // Colour counts that miss cells: the list grows after all.
                region.SetCount(found);
                into = region.Room(Math.Max(16, found * 2));
            }
            nearest?.Offer(found, x, y);
            into[found++] = new Vector2Int(x, y);
            if (top + 3 > stack.Length)
            {
                var larger = ArrayPool<int>.Shared.Rent(stack.Length * 2);
                stack.AsSpan(0, top).CopyTo(larger);
                ArrayPool<int>.Shared.Return(stack);
                stack = larger;
            }
            // Pushed in reverse so that +x is visited first; cells outside the grid are never pushed, nor cells
            // not open: their pop would be skipped, so the order stays that of pushing every neighbour.
            // The last one due to be pushed is taken next without the stack.
            if (y > 0 && open[cell - width])
                (next, nextX, nextY) = (cell - width, x, y - 1);
            if (y + 1 < height && open[cell + width])
            {
                if (next >= 0)
                    stack[top++] = next;
                (next, nextX, nextY) = (cell + width, x, y + 1);
            }
            if (x > 0 && open[cell - 1])
            {
                if (next >= 0)
                    stack[top++] = next;
                (next, nextX, nextY) = (cell - 1, x - 1, y);
            }
            if (x + 1 < width && open[cell + 1])
            {
                if (next >= 0)
                    stack[top++] = next;
                (next, nextX, nextY) = (cell + 1, x + 1, y);
            }
        }
        region.SetCount(found);
        ArrayPool<int>.Shared.Return(stack);
        ArrayPool<bool>.Shared.Return(open);
    }

    /// <summary>Every cell of one palette index, in index order.</summary>
    public static List<Vector2Int> CellsOfColour(PatternMetaData meta, int colorIndex) => CellsOfColour(meta, colorIndex, []);

    /// <summary>As above, into <paramref name="list"/> (emptied first), each cell offered to <paramref name="nearest"/>.</summary>
    public static List<Vector2Int> CellsOfColour(PatternMetaData meta, int colorIndex, List<Vector2Int> list, NearestCells? nearest = null)
    {
        var rented = new RentedCells();
        try
        {
            CellsOfColour(meta, colorIndex, rented, nearest);
            list.Clear();
            list.AddRange(rented.Cells);
            return list;
        }
        finally
        {
            rented.Release();
        }
    }

    /// <summary>As above, into a booster's rented list (emptied first), each cell offered to <paramref name="nearest"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void CellsOfColour(PatternMetaData meta, int colorIndex, RentedCells list, NearestCells? nearest = null)
    {
        list.Clear();
        var cells = meta.Pixels;
        var width = meta.Width;
        if (width <= 0)
            return;
        list.Room(meta.GetPixelsOfColorCount(colorIndex));
        // Row by row: no division a cell.
        for (int row = 0, y = 0; row < cells.Length; row += width, y++)
        {
            var line = cells.AsSpan(row, Math.Min(width, cells.Length - row));
            for (var x = 0; x < line.Length; x++)
                if (line[x] == colorIndex)
                {
                    nearest?.Offer(list.Count, x, y);
                    list.Add(new Vector2Int(x, y));
                }
        }
    }
}
