using System.Numerics;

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
    public Color Sample(Vector2 uv) => FilterMode == FilterMode.Point ? SamplePoint(uv.X, uv.Y) : SampleBilinear(uv.X, uv.Y);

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
        Color c00 = pixels[x0 + y0 * Width], c10 = pixels[x1 + y0 * Width];
        Color c01 = pixels[x0 + y1 * Width], c11 = pixels[x1 + y1 * Width];
        var bottom = LerpUnclamped(c00, c10, tx);
        var top = LerpUnclamped(c01, c11, tx);
        return LerpUnclamped(bottom, top, ty);
    }

    private protected int WrapIndex(int i, int size)
    {
        if (WrapMode == TextureWrapMode.Repeat)
            return ((i % size) + size) % size;
        return i < 0 ? 0 : i >= size ? size - 1 : i;
    }

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    protected override void OnAssetDestroyed() => pixels = [];
}
