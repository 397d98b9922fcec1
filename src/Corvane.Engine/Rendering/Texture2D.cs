using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

public enum TextureFormat
{
    RGB24,
    RGBA32,
}

/// <summary>
/// A picture in memory. Pixel (x, y) has index x + y * width, rows stored bottom-up (y upward), as the game
/// addresses cells. RGB24 textures keep alpha at 255.
/// </summary>
public class Texture2D : Texture
{
    /// <summary>A texture of black (RGB24) or clear (RGBA32) pixels; pictures here never keep mip levels.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        Format = format;
        if (format == TextureFormat.RGB24)
            Array.Fill(pixels, Color32.Black);
    }

    /// <summary>What draws where nothing else is given; never handed out.</summary>
    internal static readonly Texture2D White = Solid("White", Color32.White);

    /// <summary>What a late-bound sprite shows before its atlas arrives.</summary>
    internal static readonly Texture2D Placeholder = Solid("Placeholder", Color32.Clear);

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the CPU copy may be read; a non-readable texture refuses pixel reads.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Counts <see cref="Apply"/> calls, so callers can see that changes were uploaded.</summary>
    public int ApplyCount { get; private set; }

    public bool HasPendingChanges { get; private set; }

    public Color32 GetPixel32(int x, int y)
    {
        EnsureReadable();
        return pixels[Index(x, y)];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>The bilinearly filtered colour at a texture coordinate, whatever the filter mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        EnsureReadable();
        return SampleBilinear(u, v);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, (Color32)color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        EnsureReadable();
        pixels[Index(x, y)] = Format == TextureFormat.RGB24 ? color with { A = 255 } : color;
        HasPendingChanges = true;
    }

    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])pixels.Clone();
    }

    /// <summary>The pixels as they stand, row by row from the bottom, without a copy: valid until the next write.</summary>
    public ReadOnlySpan<Color32> GetPixels32Span()
    {
        EnsureReadable();
        return pixels;
    }

    public Color[] GetPixels()
    {
        EnsureReadable();
        var result = new Color[pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = pixels[i];
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        EnsureReadable();
        CheckLength(colors.Length);
        if (Format == TextureFormat.RGB24)
            for (var i = 0; i < colors.Length; i++)
                pixels[i] = colors[i] with { A = 255 };
        else
            Array.Copy(colors, pixels, colors.Length);
        HasPendingChanges = true;
    }

    public void SetPixels(Color[] colors)
    {
        EnsureReadable();
        CheckLength(colors.Length);
        for (var i = 0; i < colors.Length; i++)
        {
            var c = (Color32)colors[i];
            pixels[i] = Format == TextureFormat.RGB24 ? c with { A = 255 } : c;
        }
        HasPendingChanges = true;
    }

    /// <summary>Direct access for the renderer and codecs; callers must respect readability themselves.</summary>
    public Span<Color32> RawPixels => pixels;

    public void Reinitialize(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24)
            Array.Fill(pixels, Color32.Black);
        HasPendingChanges = true;
    }

    /// <summary>Uploads pending changes; with <paramref name="makeNoLongerReadable"/> the CPU copy is given up.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ApplyCount++;
        HasPendingChanges = false;
        if (makeNoLongerReadable)
            IsReadable = false;
    }

    /// <summary>
    /// Copies a rectangle of the active render target (the screen when none is active) to (destX, destY).
    /// Parts outside either picture are skipped with a warning.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        EnsureReadable();
        var world = RenderWorld.Current;
        var from = world.ActiveTarget ?? world.ComposeScreen();
        var sx = (int)MathF.Round(source.X);
        var sy = (int)MathF.Round(source.Y);
        var w = (int)MathF.Round(source.Width);
        var h = (int)MathF.Round(source.Height);
        var x0 = Math.Max(Math.Max(sx, 0), sx - destX);
        var y0 = Math.Max(Math.Max(sy, 0), sy - destY);
        var x1 = Math.Min(Math.Min(sx + w, from.Width), sx - destX + Width);
        var y1 = Math.Min(Math.Min(sy + h, from.Height), sy - destY + Height);
        if (x0 != sx || y0 != sy || x1 != sx + w || y1 != sy + h)
            Log.Warning($"ReadPixels: rectangle {source} reaches outside the {from.Width}x{from.Height} target or the {Width}x{Height} texture", this);
        if (x1 <= x0 || y1 <= y0)
            return;
        var src = from.DrawBuffer;
        var count = x1 - x0;
        for (var y = y0; y < y1; y++)
        {
            var dst = pixels.AsSpan((destX + x0 - sx) + (destY + y - sy) * Width, count);
            src.AsSpan(x0 + y * from.Width, count).CopyTo(dst);
            if (Format == TextureFormat.RGB24)
                ForceOpaque(dst);
        }
        HasPendingChanges = true;
    }

    /// <summary>Replaces size, format and pixels with a PNG or JPEG picture, told apart by content.</summary>
    /// <summary>The size a PNG or JPEG declares in its header, read without decoding it; null for anything else.</summary>
    public static (int Width, int Height)? ReadImageSize(byte[] data) => ImageCodec.ReadSize(data);

    public bool LoadImage(byte[] data, bool markNonReadable = false) => LoadImage(data, markNonReadable, requireComplete: false);

    /// <summary>As <see cref="LoadImage(byte[], bool)"/>; with <paramref name="requireComplete"/> a picture cut short is refused, not padded.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable, bool requireComplete)
    {
        var decoded = ImageCodec.Decode(data, allowIncomplete: !requireComplete);
        if (decoded is null)
            return false;
        Width = decoded.Value.Width;
        Height = decoded.Value.Height;
        Format = decoded.Value.Format;
        pixels = decoded.Value.Pixels;
        Apply(false, markNonReadable);
        return true;
    }

    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        return ImageCodec.EncodePng(pixels, Width, Height, Format == TextureFormat.RGB24);
    }

    /// <summary>JPEG at a quality of 1 to 100; alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        EnsureReadable();
        return ImageCodec.EncodeJpeg(pixels, Width, Height, Math.Clamp(quality, 1, 100));
    }

    internal static void ForceOpaque(Span<Color32> span)
    {
        var words = MemoryMarshal.Cast<Color32, uint>(span);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            for (var v = 0; v < vectors.Length; v++)
                vectors[v] |= mask;
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < words.Length; i++)
            words[i] |= alpha;
    }

    private static Texture2D Solid(string name, Color32 color)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.pixels[0] = color;
        return t;
    }

    private int Index(int x, int y) => WrapIndex(x, Width) + WrapIndex(y, Height) * Width;

    private void CheckLength(int length)
    {
        if (length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels, got {length}");
    }

    private void EnsureReadable()
    {
        if (destroyed)
            throw new InvalidOperationException($"Texture '{Name}' was destroyed");
        if (!IsReadable)
            throw new InvalidOperationException($"Texture '{Name}' is not readable");
    }
}
