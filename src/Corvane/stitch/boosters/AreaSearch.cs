using System.Buffers;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>The cells an area booster stitches, in the order they enter the stitch history.</summary>
public static class AreaSearch
{
    /// <summary>
    /// The 4-connected cells around a start cell whose palette colour has the value <paramref name="colour"/>
    /// (other palette entries of the same value included), in depth-first pre-order visiting +x, −x, +y, −y.
    /// A stack of row runs keeps the order of the recursive visit without its depth: a whole 512 × 512 area fills.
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
            rented.CopyTo(region);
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
        region.Clear(Math.Max(1, meta.Width));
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
        var cells = meta.Pixels;
        // The marks and the runs are rented: a large area's would be fresh large-object arrays on every use.
        // A cell is open while it is of the area's colours and not yet visited: one read a neighbour.
        var open = ArrayPool<bool>.Shared.Rent(width * height);
        var n = Math.Min(width * height, cells.Length);
        for (var i = 0; i < n; i++)
        {
            var index = cells[i];
            open[i] = (uint)index < (uint)same.Length && same[index];
        }
        Array.Clear(open, n, width * height - n);
        // The region written through its span, its count set once at the end; the area holds at most the
        // cells of its colours.
        var into = region.Room(most);
        var found = 0;
        // The nearest cells' point and bound in locals: a cell's offer is a distance and a comparison, and the
        // bound is read again only after a cell was kept. Without a caller's interest nothing is ever kept.
        var (px, py) = nearest is null ? (0L, 0L) : ((long)nearest.Point.X, (long)nearest.Point.Y);
        var bound = nearest?.Bound ?? long.MinValue;
        // The recursive visit goes on along +x while it can, else along -x: a run of a row. Its cells' other
        // neighbours wait in the run's entry and are tried, last cell first, once everything visited from later
        // cells is done: +y, then -y, and before those of a rightward run's first cell its -x. A neighbour not
        // open by then is skipped, as its recursive visit would return at once. A run costs one entry, not a push
        // per neighbour.
        var runs = ArrayPool<Run>.Shared.Rent(256);
        var top = 0;
        int vx = start.X, vy = start.Y;
        var take = open[start.X + start.Y * width];
        while (true)
        {
            if (take)
            {
                take = false;
                // The run's cells found first (taking a cell closes only itself), then listed and closed at once.
                var line = vy * width;
                int x = vx, low = vx, high = vx;
                while (high + 1 < width && open[line + high + 1])
                    high++;
                bool right;
                if (high > vx)
                {
                    right = true;
                    x = high;
                }
                else
                {
                    while (low > 0 && open[line + low - 1])
                        low--;
                    right = low == vx;
                    x = low;
                }
                var length = high - low + 1;
                if (found + length > into.Length)
                {
                    // Colour counts that miss cells: the list grows after all.
                    region.SetCount(found);
                    into = region.Room(Math.Max(16, Math.Max(found * 2, found + length)));
                }
                var listed = into.Slice(found, length);
                var first = line + vx;
                if (right)
                    for (var k = 0; k < length; k++)
                        listed[k] = first + k;
                else
                    for (var k = 0; k < length; k++)
                        listed[k] = first - k;
                open.AsSpan(line + low, length).Clear();
                // Offered in list order; a run whose nearest cell is no nearer than the bound offers nothing.
                long dy = vy - py, near = px < low ? low - px : px > high ? px - high : 0;
                if (near * near + dy * dy < bound)
                    for (var k = 0; k < length; k++)
                    {
                        long dx = (right ? vx + k : vx - k) - px, d = dx * dx + dy * dy;
                        if (d < bound)
                        {
                            nearest!.Keep(found + k, d);
                            bound = nearest.Bound;
                        }
                    }
                found += length;
                if (top == runs.Length)
                {
                    var larger = ArrayPool<Run>.Shared.Rent(runs.Length * 2);
                    runs.AsSpan(0, top).CopyTo(larger);
                    ArrayPool<Run>.Shared.Return(runs);
                    runs = larger;
                }
                runs[top++] = new Run { Y = vy, First = vx, At = x, Right = right, Phase = right && x == vx ? 0 : 1 };
            }
            if (top == 0)
                break;
            // The top run's waiting tries, in order, until one finds an open cell or the run is done. Nothing
            // is visited between tries that fail, so a stretch of cells with no open neighbour passes in this
            // loop rather than one outer turn a try.
            ref var run = ref runs[top - 1];
            int y = run.Y, at = run.At, phase = run.Phase;
            var row = y * width;
            var up = y + 1 < height ? row + width : -1;
            var down = y > 0 ? row - width : -1;
            var step = run.Right ? -1 : 1;
            while (true)
            {
                if (phase == 0)
                {
                    phase = 1;
                    if (at > 0 && open[row + at - 1])
                    {
                        (vx, vy, take) = (at - 1, y, true);
                        break;
                    }
                }
                if (phase == 1 && up >= 0 && open[up + at])
                {
                    phase = 2;
                    (vx, vy, take) = (at, y + 1, true);
                    break;
                }
                // -y, a cell's last try: the run moves on to its next cell, or is done, before it.
                var from = at;
                if (at == run.First)
                    top--;
                else
                {
                    at += step;
                    phase = run.Right && at == run.First ? 0 : 1;
                }
                if (down >= 0 && open[down + from])
                {
                    (vx, vy, take) = (from, y - 1, true);
                    break;
                }
                if (from == run.First)
                    break;
            }
            // A run done leaves its slot to the next push, which writes it whole.
            run.At = at;
            run.Phase = phase;
        }
        ArrayPool<Run>.Shared.Return(runs);
        region.SetCount(found);
        ArrayPool<bool>.Shared.Return(open);
    }

    // A run's cells, from its first to the one whose waiting neighbours are tried next, and which of them.
    private struct Run
    {
        public int Y;
        public int First;
        public int At;
        // 0: -x (a rightward run's first cell only), 1: +y, 2: -y.
        public int Phase;
        public bool Right;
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
            rented.CopyTo(list);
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
        list.Clear(Math.Max(1, meta.Width));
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
                    list.Add(x, y);
                }
        }
    }
}
