/*
 * Converts text to its URL-escaped form and back, working on UTF-8 bytes in both directions.
 * Escape checks each byte against a table built once at class initialisation, while Unescape
 * collects raw bytes and decodes them together at the end.
 */
using System.Text;

namespace Corvane.Engine;

/// <summary>
/// The platform's URL escaping: UTF-8 bytes, space as '+', control, non-ASCII and reserved bytes as '%' and two
/// lower-case hex digits. Stored save documents depend on these bytes exactly.
/// </summary>
public static class UrlEscape
{
    /// <summary>
    /// '%' and '+' must stay in this list because Unescape gives them a meaning: a literal '+' left
    /// bare would come back as a space.
    /// </summary>
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private static readonly bool[] Escaped = BuildTable();

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        // Space stays false, since Escape turns it into '+' before it looks here.
        for (var b = 0; b < 256; b++)
            table[b] = b < 0x20 || b > 0x7E;
        foreach (var c in Reserved)
            table[c] = true;
        return table;
    }

    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 16);
        // One character can give several escapes: 'é' is the bytes C3 A9 and becomes "%c3%a9".
        foreach (var b in bytes)
        {
            if (b == 0x20)
                sb.Append('+');
            else if (Escaped[b])
                sb.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            else
                sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>'+' becomes a space and '%' with two hex digits (either case) that byte; the bytes are read as UTF-8.</summary>
    public static string Unescape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '+')
            {
                bytes.Add(0x20);
            }
            else if (c == '%' && i + 2 < text.Length && HexValue(text[i + 1]) is >= 0 and var hi && HexValue(text[i + 2]) is >= 0 and var lo)
            {
                // "%2F" gives hi 2 and lo 15, so byte 0x2F, a '/'.
                bytes.Add((byte)(hi << 4 | lo));
                i += 2;
            }
            else if (c < 0x80)
            {
                // A '%' without two hex digits after it also lands here and stays literal, so
                // "100%" is unchanged.
                bytes.Add((byte)c);
            }
            else
            {
                var len = char.IsHighSurrogate(c) && i + 1 < text.Length
                    ? Encoding.UTF8.GetBytes(text.AsSpan(i, 2), utf8)
                    : Encoding.UTF8.GetBytes(text.AsSpan(i, 1), utf8);
                if (char.IsHighSurrogate(c) && i + 1 < text.Length)
                    i++;
                for (var k = 0; k < len; k++)
                    bytes.Add(utf8[k]);
            }
        }
        // Byte sequences that are not valid UTF-8 become U+FFFD instead of throwing.
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    /// <summary>
    /// The -1 fails the "&gt;= 0" patterns in Unescape.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
