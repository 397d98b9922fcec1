using System.Text.RegularExpressions;

namespace Corvane.Engine.UI;

/// <summary>
/// The text measure of the layout: a monospace model in which every character is half the font size wide and
/// a line is 1.2 font sizes high (times the line spacing). Deterministic on every machine; rich-text tags take
/// no room.
/// </summary>
public static partial class TextMetrics
{
    public const float CharacterWidth = 0.5f;
    public const float LineHeight = 1.2f;

    public static float Width(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        var widest = 0;
        foreach (var line in text.Split('\n'))
            widest = Math.Max(widest, new System.Globalization.StringInfo(line.TrimEnd('\r')).LengthInTextElements);
        return widest * CharacterWidth * fontSize;
    }

    public static float Height(string? text, float fontSize, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        var lines = text.Count(ch => ch == '\n') + 1;
        return lines * LineHeight * fontSize * lineSpacing;
    }

    /// <summary>The text without rich-text tags such as &lt;b&gt;, &lt;color=#fff&gt; or &lt;size=20&gt;.</summary>
    public static string StripTags(string? text) => string.IsNullOrEmpty(text) ? "" : TagPattern().Replace(text, "");

    [GeneratedRegex(@"</?(b|i|u|s|color|size|material|quad|sprite|font|mark|sup|sub|alpha|align|nobr|lowercase|uppercase|smallcaps|voffset|cspace|mspace|indent|line-height|link|style|br)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();
}
