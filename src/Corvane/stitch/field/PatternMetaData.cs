using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>Source format of a pattern, as the packager records it.</summary>
public enum PatternFormatType
{
    Default = 0,
    PixelPerfect = 10,
}

/// <summary>
/// A pattern's grid and palette, the content of its file "meta". Cell (x, y) has index x + y × width, row 0 at
/// the bottom. A last palette entry with alpha byte 1 is the background colour.
/// </summary>
[Serializable]
public class PatternMetaData
{
    [Serialized] private int _formatVersion;
    [Serialized] private PatternFormatType _patternFormat;
    [Serialized] private int _width;
    [Serialized] private int _height;
    [Serialized] private int[] _pixels = [];
    [Serialized] private Color32[] _palette = [];

    private int[] _colorPixelCount = [];
    private int _bgPixelsCount = -1;

    public PatternMetaData()
    {
    }

    public PatternMetaData(int[] pixels, Color32[] palette, int width, int height, int formatVersion, PatternFormatType patternFormat)
    {
        _pixels = pixels;
        _palette = palette;
        _width = width;
        _height = height;
        _formatVersion = formatVersion;
        _patternFormat = patternFormat;
    }

    public int FormatVersion => _formatVersion;

    public PatternFormatType PatternFormatType => _patternFormat;

    public Color32[] Palette => _palette;

    public int Width => _width;

    public int Height => _height;

    public int[] Pixels => _pixels;

    public int CellCount => _pixels.Length;

    /// <summary>Counts the cells of every palette index.</summary>
    public void Init()
    {
        _colorPixelCount = new int[_palette.Length];
        foreach (var p in _pixels)
            if ((uint)p < (uint)_colorPixelCount.Length)
                _colorPixelCount[p]++;
    }

    public int GetPixelIndex(int x, int y) => x + y * _width;

    public int GetPixelColorIndex(int pixelIndex)
    {
        if ((uint)pixelIndex >= (uint)_pixels.Length)
        {
            Log.Warning($"PatternMetaData : GetPixelColorIndex : error - index {pixelIndex} out of range");
            return -1;
        }
        return _pixels[pixelIndex];
    }

    public int GetPixelColorIndex(int x, int y) => GetPixelColorIndex(x + y * _width);

    public Color32 GetPixelColor(int pixelIndex)
    {
        var colorIndex = GetPixelColorIndex(pixelIndex);
        if ((uint)colorIndex >= (uint)_palette.Length)
        {
            Log.Warning($"PatternMetaData : GetPixelColor : error - index {colorIndex} out of range");
            return new Color32(0, 0, 0, 255);
        }
        return _palette[colorIndex];
    }

    public Color32 GetPixelColor(int x, int y) => GetPixelColor(x + y * _width);

    // The row is taken in single precision, as the stored cell addressing has always done.
    public int GetPixelY(int pixelIndex) => (int)MathF.Floor(pixelIndex / (float)_width);

    public int GetPixelX(int pixelIndex) => pixelIndex - GetPixelY(pixelIndex) * _width;

    public int GetPixelsOfColorCount(int colorIndex) =>
        (uint)colorIndex < (uint)_colorPixelCount.Length ? _colorPixelCount[colorIndex] : 0;

    public bool CutPatternBackground => _palette.Length > 0 && _palette[^1].A == 1;

    public int BackgroundColorIndex => _palette.Length - 1;

    public Color BackgroundColor => _palette.Length > 0 ? _palette[^1] : Color.Black;

    public int GetBackgroundPixelsCount()
    {
        if (_bgPixelsCount != -1)
            return _bgPixelsCount;
        if (!CutPatternBackground)
            return _bgPixelsCount = 0;
        var bg = BackgroundColorIndex;
        var count = 0;
        foreach (var p in _pixels)
            if (p == bg)
                count++;
        return _bgPixelsCount = count;
    }

    /// <summary>
    /// The longest side a grid may have: its progress picture has one pixel per cell, and the loader takes no
    /// picture past this side (the file loader's own default).
    /// </summary>
    public const int MaxSide = 8192;

    /// <summary>Why the record cannot be played (square grid, one palette index per cell), or null when it can.</summary>
    public string? FindProblem()
    {
        if (_width <= 0 || _height != _width)
            return $"grid {_width}x{_height} is not a square";
        if (_width > MaxSide)
            return $"grid {_width}x{_height} is past the {MaxSide}-cell side bound";
        // In 64 bits: a side of 65536 squared is 0 in 32.
        if (_pixels is null || _pixels.LongLength != (long)_width * _height)
            return $"{_pixels?.Length ?? 0} cells for a {_width}x{_height} grid";
        if (_palette is null || _palette.Length == 0)
            return "empty palette";
        foreach (var p in _pixels)
            if ((uint)p >= (uint)_palette.Length)
                return $"palette index {p} outside a palette of {_palette.Length}";
        return null;
    }

    public string ToJson() => JsonRecords.ToJson(this);

    /// <summary>
    /// The progress picture shows a cell not yet stitched as pure black, so a palette colour of red, green and blue
    /// 0 cannot be told from it (whatever its alpha): a stitched cell of it would look unstitched.
    /// </summary>
    public static bool LooksUnstitched(Color32 colour) => (colour.R | colour.G | colour.B) == 0;
}
