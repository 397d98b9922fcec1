/*
 * Turns colour text into a Color by trying the name table first, then checking hexadecimal digits,
 * bringing them to eight and cutting those into four bytes. Bad text is reported by the return
 * value, not by an exception.
 */
using System.Globalization;

namespace Corvane.Engine;

/// <summary>Colours written as HTML text.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. "green" is half-bright here, unlike Color.Green, whose value goes by
    /// "lime".
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0),
        ["cyan"] = new(0, 255, 255),
        ["blue"] = new(0, 0, 255),
        ["darkblue"] = new(0, 0, 160),
        ["lightblue"] = new(173, 216, 230),
        ["purple"] = new(128, 0, 128),
        ["yellow"] = new(255, 255, 0),
        ["lime"] = new(0, 255, 0),
        ["fuchsia"] = new(255, 0, 255),
        ["magenta"] = new(255, 0, 255),
        ["white"] = new(255, 255, 255),
        ["silver"] = new(192, 192, 192),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["black"] = new(0, 0, 0),
        ["orange"] = new(255, 165, 0),
        ["brown"] = new(165, 42, 42),
        ["maroon"] = new(128, 0, 0),
        ["green"] = new(0, 128, 0),
        ["olive"] = new(128, 128, 0),
        ["navy"] = new(0, 0, 128),
        ["teal"] = new(0, 128, 128),
        ["aqua"] = new(0, 255, 255),
    };

    /// <summary>
    /// "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (the "#" may be left out before eight or six digits) or a basic
    /// colour name; anything else is false with transparent black.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Set before any check, so each early return leaves transparent black.
        color = Color.Clear;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var s = text.Trim();
        if (Named.TryGetValue(s, out var named))
        {
            color = named;
            return true;
        }
        var hash = s.StartsWith('#');
        var digits = hash ? s[1..] : s;
        // Three or four digits need the hash: "#abc" is read, "abc" is refused.
        if (!hash && digits.Length is not (6 or 8))
            return false;
        // At most eight digits get through, which always fit a uint, so the later Parse cannot
        // overflow.
        if (digits.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            return false;
        // Each digit is doubled: "1AF" becomes "11AAFF", and the opaque alpha added next makes it
        // "11AAFFFF".
        if (digits.Length <= 4)
            digits = string.Concat(digits.Select(c => new string(c, 2)));
        if (digits.Length == 6)
            digits += "FF";
        // Red is in the top byte and alpha in the lowest: 11AAFFFF gives 17, 170, 255, 255.
        var value = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }
}
