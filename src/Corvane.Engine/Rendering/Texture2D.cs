namespace Corvane.Engine;

public enum TextureFormat
{
    RGB24,
    RGBA32,
}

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
/// A picture in memory. Pixel (x, y) has index x + y * width, rows stored bottom-up (y upward), as the game
/// addresses cells. RGB24 textures keep alpha at 255.
/// </summary>
public class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        _pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24)
            Array.Fill(_pixels, Color32.Black);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whether the CPU copy may be read; a non-readable texture refuses pixel reads.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Counts <see cref="Apply"/> calls, so callers can see that changes were uploaded.</summary>
    public int ApplyCount { get; private set; }

    public bool HasPendingChanges { get; private set; }

    public Color32 GetPixel32(int x, int y)
    {
        EnsureReadable();
        return _pixels[Index(x, y)];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, (Color32)color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        EnsureReadable();
        _pixels[Index(x, y)] = Format == TextureFormat.RGB24 ? color with { A = 255 } : color;
        HasPendingChanges = true;
    }

    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])_pixels.Clone();
    }

    public void SetPixels32(Color32[] pixels)
    {
        EnsureReadable();
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        if (Format == TextureFormat.RGB24)
            for (var i = 0; i < pixels.Length; i++)
                _pixels[i] = pixels[i] with { A = 255 };
        else
            Array.Copy(pixels, _pixels, pixels.Length);
        HasPendingChanges = true;
    }

    /// <summary>Direct access for the renderer and codecs; callers must respect readability themselves.</summary>
    public Span<Color32> RawPixels => _pixels;

    public void Reinitialize(int width, int height, TextureFormat format)
    {
        Width = width;
        Height = height;
        Format = format;
        _pixels = new Color32[width * height];
        HasPendingChanges = true;
    }

    /// <summary>Uploads pending changes; with <paramref name="makeNoLongerReadable"/> the CPU copy is given up.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        ApplyCount++;
        HasPendingChanges = false;
        if (makeNoLongerReadable)
            IsReadable = false;
    }

    private int Index(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return x + y * Width;
    }

    private void EnsureReadable()
    {
        if (!IsReadable)
            throw new InvalidOperationException($"Texture '{Name}' is not readable");
        if (destroyed)
            throw new InvalidOperationException($"Texture '{Name}' was destroyed");
    }
}
