namespace Corvane.Player.Samples;

/// <summary>
/// A square grid of palette indices drawn as pixel art: coordinates count rows from the top, as a picture is
/// drawn, and <see cref="Cells"/> turns them into the pattern's cell order (row 0 at the bottom). Integer
/// arithmetic only, so every machine draws the same cells.
/// </summary>
internal sealed class PixelCanvas
{
    private readonly int[] _rows;

    public PixelCanvas(int width, int fill)
    {
        Width = width;
        _rows = new int[width * width];
        Array.Fill(_rows, fill);
    }

    public int Width { get; }

    public bool Inside(int x, int top) => (uint)x < (uint)Width && (uint)top < (uint)Width;

    public int Get(int x, int top) => _rows[x + top * Width];

    public void Set(int x, int top, int color)
    {
        if (Inside(x, top))
            _rows[x + top * Width] = color;
    }

    public void Rect(int x0, int top0, int x1, int top1, int color)
    {
        for (var t = top0; t <= top1; t++)
            for (var x = x0; x <= x1; x++)
                Set(x, t, color);
    }

    public void Disc(int cx, int ctop, int radius, int color) => Ellipse(cx, ctop, radius, radius, color);

    public void Ellipse(int cx, int ctop, int rx, int rtop, int color, bool upperHalfOnly = false)
    {
        for (var t = ctop - rtop; t <= (upperHalfOnly ? ctop : ctop + rtop); t++)
            for (var x = cx - rx; x <= cx + rx; x++)
            {
                long dx = x - cx, dt = t - ctop;
                // (dx/rx)^2 + (dt/rt)^2 <= 1, kept in integers.
                if (dx * dx * rtop * rtop + dt * dt * rx * rx <= (long)rx * rx * rtop * rtop)
                    Set(x, t, color);
            }
    }

    /// <summary>A roof: a triangle from a base row up to its apex, centred on <paramref name="cx"/>.</summary>
    public void Triangle(int cx, int baseTop, int halfWidth, int height, int color)
    {
        for (var i = 0; i < height; i++)
        {
            var half = halfWidth - i * halfWidth / height;
            for (var x = cx - half; x <= cx + half; x++)
                Set(x, baseTop - i, color);
        }
    }

    /// <summary>Recolours every cell of <paramref name="inside"/> that touches a cell outside the set.</summary>
    public void Outline(Func<int, bool> inside, int color)
    {
        var marks = new List<(int X, int Top)>();
        for (var t = 0; t < Width; t++)
            for (var x = 0; x < Width; x++)
            {
                if (!inside(Get(x, t)))
                    continue;
                if (!Member(x + 1, t) || !Member(x - 1, t) || !Member(x, t + 1) || !Member(x, t - 1))
                    marks.Add((x, t));
            }
        foreach (var (x, t) in marks)
            Set(x, t, color);

        bool Member(int x, int t) => Inside(x, t) && inside(Get(x, t));
    }

    /// <summary>Palette index per cell, cell (x, y) at x + y × width with y counted from the bottom row.</summary>
    public int[] Cells()
    {
        var cells = new int[_rows.Length];
        for (var t = 0; t < Width; t++)
            Array.Copy(_rows, t * Width, cells, (Width - 1 - t) * Width, Width);
        return cells;
    }
}
