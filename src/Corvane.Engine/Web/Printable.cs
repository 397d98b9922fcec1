using System.Globalization;
using System.Text;

namespace Corvane.Engine;

/// <summary>
/// Text from outside (a server's reply, a file name) made safe to print: control, format and other invisible
/// characters become "\xNN" or "\uNNNN" escapes and "\" becomes "\\", so nothing reaches a terminal raw.
/// </summary>
public static class Printable
{
    public static string Escape(string? text) => Escape(text, backslash: true);

    /// <summary>
    /// Like <see cref="Escape(string?)"/> but leaves "\" as it is: for a message that holds parts escaped already and
    /// parts that may not be, so nothing is escaped twice.
    /// </summary>
    public static string EscapeInvisible(string? text) => Escape(text, backslash: false);

    private static string Escape(string? text, bool backslash)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (!text.Any(c => NeedsEscape(c) && (backslash || c != '\\')))
            return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (c == '\\' && !backslash)
                sb.Append(c);
            else if (c == '\\')
                sb.Append(@"\\");
            else if (!NeedsEscape(c))
                sb.Append(c);
            else if (c <= 0xFF)
                sb.Append(@"\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else
                sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c == '\\' || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
        or UnicodeCategory.OtherNotAssigned || c == '\uFFFD';
}
