/*
 * Compares, parses, unpacks and blends colours, with no state of its own. Color32 carries byte
 * channels and is used for comparison and conversion, while the blend works on the float channels
 * of Color.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane;

public static partial class ColorUtils
{
    public static bool IsEqualTo(this Color32 aCol, Color32 aRef) =>
        aCol.R == aRef.R && aCol.G == aRef.G && aCol.B == aRef.B && aCol.A == aRef.A;

    /// <summary>"RRGGBB" or "RRGGBBAA", with any "0x" and "#" removed; bad text throws the platform's error.</summary>
    public static Color32 ConvertHexToColor(string hex)
    {
        // The "0x" match is case-sensitive, so an "0X" prefix stays and fails in the parse below.
        hex = hex.Replace("0x", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        var r = byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var g = byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var b = byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Only a length of exactly 8 supplies alpha; otherwise it is 255, so "#FF8000" gives 255,
        // 128, 0, 255. Fewer than six digits throw while slicing.
        var a = hex.Length == 8 ? byte.Parse(hex.AsSpan(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
        return new Color32(r, g, b, a);
    }

    /// <summary>A value packed as alpha, red, green, blue from the most significant byte down.</summary>
    public static Color32 ConvertUintToColor(uint aCol) =>
        new((byte)(aCol >> 16), (byte)(aCol >> 8), (byte)aCol, (byte)(aCol >> 24));

    /// <summary>
    /// The value is not clamped: from 0.2 to 0.6, a value of 1.5 gives 0.8.
    /// </summary>
    public static Color ColorLerp(Color _startColor, Color _endColor, float _value) => new(
        _startColor.R + (_endColor.R - _startColor.R) * _value,
        _startColor.G + (_endColor.G - _startColor.G) * _value,
        _startColor.B + (_endColor.B - _startColor.B) * _value,
        _startColor.A + (_endColor.A - _startColor.A) * _value);
}
