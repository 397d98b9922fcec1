using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>1/w, u/w, v/w and the vertex colour's r, g, b, a over w: what a triangle interpolates.</summary>
[InlineArray(Count)]
internal struct RasterAttributes
{
    public const int Count = 7;
    private float _element;
}

/// <summary>A vertex in target pixels (y upward) with its attributes already divided by depth.</summary>
internal struct RasterVertex
{
    public float X, Y;
    public RasterAttributes A;
}

/// <summary>Pixel bounds, max exclusive.</summary>
internal readonly record struct PixelBounds(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public PixelBounds Intersect(PixelBounds o) =>
        new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public static PixelBounds FromRect(Rect r) =>
        new((int)MathF.Round(r.XMin), (int)MathF.Round(r.YMin), (int)MathF.Round(r.XMax), (int)MathF.Round(r.YMax));

    public Rect ToRect() => new(X0, Y0, X1 - X0, Y1 - Y0);
}

/// <summary>
/// Fills triangles over pixel centres. A pixel whose centre lies exactly on an edge shared by two triangles
/// belongs to exactly one of them, so quads blend without seams. No face is culled.
/// </summary>
internal static class Rasterizer
{
    // The per-pixel paths are compiled optimised at once: a run of the game is short, and the tiered compiler
    // would leave them unoptimised for much of it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DrawTriangle(RasterVertex v0, RasterVertex v1, RasterVertex v2, PixelProgram program, BlendMode blend,
        Color32[] target, int targetWidth, PixelBounds clip, Color32[] scratch)
    {
        var area = (v1.X - v0.X) * (v2.Y - v0.Y) - (v2.X - v0.X) * (v1.Y - v0.Y);
        if (!(MathF.Abs(area) > 1e-12f))
            return;
        if (area < 0)
        {
            (v1, v2) = (v2, v1);
            area = -area;
        }

        // Attribute planes: value = a0 + dx * (x - x0) + dy * (y - y0).
        var dx = new RasterAttributes();
        var dy = new RasterAttributes();
        var e1x = v1.X - v0.X;
        var e1y = v1.Y - v0.Y;
        var e2x = v2.X - v0.X;
        var e2y = v2.Y - v0.Y;
        for (var k = 0; k < RasterAttributes.Count; k++)
        {
            var d1 = v1.A[k] - v0.A[k];
            var d2 = v2.A[k] - v0.A[k];
            dx[k] = (d1 * e2y - d2 * e1y) / area;
            dy[k] = (d2 * e1x - d1 * e2x) / area;
        }

        var yMin = MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y));
        var yMax = MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y));
        var rowStart = Math.Max(clip.Y0, (int)MathF.Floor(yMin - 0.5f));
        var rowEnd = Math.Min(clip.Y1 - 1, (int)MathF.Ceiling(yMax - 0.5f));
        var start = new RasterAttributes();
        for (var y = rowStart; y <= rowEnd; y++)
        {
            var yc = y + 0.5f;
            var xs = int.MinValue;
            var xe = int.MaxValue;
            if (!Edge(v0, v1, yc, ref xs, ref xe) || !Edge(v1, v2, yc, ref xs, ref xe) || !Edge(v2, v0, yc, ref xs, ref xe))
                continue;
            xs = Math.Max(xs, clip.X0);
            xe = Math.Min(xe, clip.X1 - 1);
            if (xs > xe)
                continue;
            var px = xs + 0.5f - v0.X;
            var py = yc - v0.Y;
            for (var k = 0; k < RasterAttributes.Count; k++)
                start[k] = v0.A[k] + dx[k] * px + dy[k] * py;
            var count = xe - xs + 1;
            var row = new FragmentRow(xs, y, count, start, dx);
            var shaded = scratch.AsSpan(0, count);
            program.ShadeRow(row, shaded);
            Blend(shaded, target.AsSpan(xs + y * targetWidth, count), blend);
        }
    }

    // Narrows [xs, xe] to the pixels whose centres on row yc lie inside the directed edge a→b (interior on its
    // left). The crossing is computed from the edge's endpoints in a fixed order, so both triangles sharing
    // the edge get the same number; the edge's lower-bound side owns centres exactly on it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Edge(in RasterVertex a, in RasterVertex b, float yc, ref int xs, ref int xe)
    {
        if (a.Y == b.Y)
        {
            var e = (b.X - a.X) * (yc - a.Y);
            return e > 0 || (e == 0 && b.X > a.X);
        }
        var (lo, hi) = a.Y < b.Y ? (a, b) : (b, a);
        var t = lo.X + (yc - lo.Y) * (hi.X - lo.X) / (hi.Y - lo.Y);
        var c = MathF.Ceiling(t - 0.5f);
        if (c > 1e9f)
            c = 1e9f;
        else if (c < -1e9f)
            c = -1e9f;
        if (a.Y > b.Y)
            xs = Math.Max(xs, (int)c);
        else
            xe = Math.Min(xe, (int)c - 1);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Blend(Span<Color32> source, Span<Color32> dest, BlendMode mode)
    {
        if (mode == BlendMode.Opaque)
        {
            source.CopyTo(dest);
            return;
        }
        var i = 0;
        while (i < source.Length)
        {
            // Most of a row is opaque (a field, a picture): such a run is copied whole.
            var run = OpaqueRun(source[i..]);
            if (run > 0)
            {
                source.Slice(i, run).CopyTo(dest[i..]);
                i += run;
                continue;
            }
            // A veil or an antialiased edge: blended pixel by pixel up to the next opaque one.
            for (; i < source.Length && source[i].A != 255; i++)
            {
                var s = source[i];
                if (s.A != 0)
                    dest[i] = Over(s, dest[i]);
            }
        }
    }

    // The number of opaque pixels the span starts with, a vector at a time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int OpaqueRun(ReadOnlySpan<Color32> pixels)
    {
        var words = MemoryMarshal.Cast<Color32, uint>(pixels);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            for (; i + Vector<uint>.Count <= words.Length; i += Vector<uint>.Count)
                if (!Vector.EqualsAll(new Vector<uint>(words[i..]) & mask, mask))
                    break;
        }
        while (i < words.Length && (words[i] & alpha) == alpha)
            i++;
        return i;
    }

    /// <summary>Straight-alpha "over" in bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color32 Over(Color32 s, Color32 d)
    {
        int a = s.A, ia = 255 - a;
        return new Color32(
            Div255(s.R * a + d.R * ia),
            Div255(s.G * a + d.G * ia),
            Div255(s.B * a + d.B * ia),
            (byte)(a + Div255(d.A * ia)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Div255(int v)
    {
        var t = v + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }
}
