using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Corvane.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// Pixels the renderer can sample: a picture in memory or a render target. Pixel (x, y) has index x + y * width,
/// rows stored bottom-up (y upward). Sampling ignores readability: only CPU reads of a texture's pixels check it.
/// </summary>
public abstract class Texture : EngineObject
{
    private protected Color32[] pixels;

    private protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public int AnisoLevel { get; set; } = 1;

    /// <summary>The pixel buffer as the renderer and codecs see it; callers respect readability themselves.</summary>
    internal Color32[] PixelBuffer => pixels;

    /// <summary>The colour at a texture coordinate with this texture's filter and wrap modes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color Sample(Vector2 uv) => FilterMode == FilterMode.Point ? SamplePoint(uv.X, uv.Y) : SampleBilinear(uv.X, uv.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Color32 SamplePoint(float u, float v)
    {
        var x = WrapIndex((int)MathF.Floor(u * Width), Width);
        var y = WrapIndex((int)MathF.Floor(v * Height), Height);
        return pixels[x + y * Width];
    }

    /// <summary>
    /// The texel at (x, y) with this texture's wrap mode, unfiltered: what point sampling returns at the texel's
    /// centre. Like sampling it ignores readability.
    /// </summary>
    public Color32 Texel(int x, int y) => pixels[WrapIndex(x, Width) + WrapIndex(y, Height) * Width];

    /// <summary>Bilinear sampling between the four nearest texel centres.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Color SampleBilinear(float u, float v)
    {
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0f = MathF.Floor(fx);
        var y0f = MathF.Floor(fy);
        var tx = fx - x0f;
        var ty = fy - y0f;
        var x0 = WrapIndex((int)x0f, Width);
        var x1 = WrapIndex((int)x0f + 1, Width);
        var y0 = WrapIndex((int)y0f, Height);
        var y1 = WrapIndex((int)y0f + 1, Height);
        // The four channels at once: lane by lane the same operations as one channel at a time, so the same values.
        Vector4 c00 = ToVector(pixels[x0 + y0 * Width]), c10 = ToVector(pixels[x1 + y0 * Width]);
        Vector4 c01 = ToVector(pixels[x0 + y1 * Width]), c11 = ToVector(pixels[x1 + y1 * Width]);
        var bottom = c00 + (c10 - c00) * tx;
        var top = c01 + (c11 - c01) * tx;
        var c = bottom + (top - bottom) * ty;
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>
    /// (Color32)<see cref="Sample"/>(new(us[i], v)) for every i, for a reader of many pixels along one v.
    /// </summary>
    public void SampleRow(ReadOnlySpan<float> us, float v, Span<Color32> into)
    {
        if (into.Length < us.Length)
            throw new ArgumentException("The row holds fewer pixels than the coordinates", nameof(into));
        if (FilterMode == FilterMode.Bilinear)
        {
            SampleBilinearRow(us, v, into);
            return;
        }
        for (var i = 0; i < us.Length; i++)
            into[i] = (Color32)(Color)SamplePoint(us[i], v);
    }

    /// <summary>
    /// (Color32)<see cref="SampleBilinear"/>(us[i], v) for every i: the same operations in the same order, with
    /// the rows and the vertical weight found once for the run, the four channels in one vector throughout.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SampleBilinearRow(ReadOnlySpan<float> us, float v, Span<Color32> into)
    {
        var fy = v * Height - 0.5f;
        var y0f = MathF.Floor(fy);
        var ty = fy - y0f;
        into = into[..us.Length];
        if (!float.IsFinite(ty))
        {
            for (var i = 0; i < us.Length; i++)
                into[i] = (Color32)SampleBilinear(us[i], v);
            return;
        }
        var row0 = WrapIndex((int)y0f, Height) * Width;
        var row1 = WrapIndex((int)y0f + 1, Height) * Width;
        var texels = pixels;
        var vty = Vector128.Create(ty);
        // The two texel columns of the last pixel: a picture drawn larger than itself, or at its own size one
        // column on, gives the next pixel one or both of them again.
        int last0 = -1, last1 = -1;
        Vector128<float> c00 = default, c10 = default, c01 = default, c11 = default;
        for (var i = 0; i < us.Length; i++)
        {
            var fx = us[i] * Width - 0.5f;
            if (!float.IsFinite(fx))
            {
                // No weight to blend by: the lone sample's own conversions, whatever they give.
                into[i] = (Color32)SampleBilinear(us[i], v);
                continue;
            }
            var x0f = MathF.Floor(fx);
            var tx = fx - x0f;
            var x0 = WrapIndex((int)x0f, Width);
            var x1 = WrapIndex((int)x0f + 1, Width);
            if (x0 != last0 || x1 != last1)
            {
                if (x0 == last1)
                    (c00, c01) = (c10, c11);
                else
                    (c00, c01) = (Lanes(texels[x0 + row0]), Lanes(texels[x0 + row1]));
                (c10, c11) = (Lanes(texels[x1 + row0]), Lanes(texels[x1 + row1]));
                (last0, last1) = (x0, x1);
            }
            var vtx = Vector128.Create(tx);
            var bottom = c00 + (c10 - c00) * vtx;
            var top = c01 + (c11 - c01) * vtx;
            into[i] = ToColor32(bottom + (top - bottom) * vty);
        }
    }

    // A texel's channels as b / 255f each, as Color's conversion gives them (the division is exact in both).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Lanes(Color32 c)
    {
        var bytes = Vector128.CreateScalarUnsafe(Unsafe.As<Color32, uint>(ref c)).AsByte();
        var ints = Vector128.WidenLower(Vector128.WidenLower(bytes)).AsInt32();
        return Vector128.ConvertToSingle(ints) / Vector128.Create(255f);
    }

    // Color32's conversion of finite channels: each times 255, rounded to even, clamped to a byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color32 ToColor32(Vector128<float> c)
    {
        var ints = Vector128.ConvertToInt32(Vector128.Round(c * Vector128.Create(255f)));
        ints = Vector128.Min(Vector128.Max(ints, Vector128<int>.Zero), Vector128.Create(255));
        var bytes = Vector128.Narrow(Vector128.Narrow(ints, ints), Vector128<short>.Zero).AsUInt32().ToScalar();
        return Unsafe.As<uint, Color32>(ref bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 ToVector(Color32 c)
    {
        Color f = c;
        return new Vector4(f.R, f.G, f.B, f.A);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected int WrapIndex(int i, int size)
    {
        if (WrapMode == TextureWrapMode.Repeat)
            return ((i % size) + size) % size;
        return i < 0 ? 0 : i >= size ? size - 1 : i;
    }

    protected override void OnAssetDestroyed() => pixels = [];
}
