using System.Text;

namespace Corvane.Engine;

public static partial class WebRequests
{
    // Printable ASCII that is escaped besides the space; every byte outside 0x20..0x7E is escaped too.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    private static readonly bool[] Escaped = BuildTable();

    /// <summary>
    /// URL escaping of stored texts: UTF-8 bytes, a space as "+", and "%" with two lower-case hex digits
    /// for control and non-ASCII bytes and for the reserved characters (letters, digits and "-_.*()~" stay).
    /// </summary>
    public static string EscapeUrl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 16);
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

    /// <summary>
    /// The reverse: "+" is a space and "%" with two hex digits (either case) a byte, and the bytes are read
    /// as UTF-8. A "%" not followed by two hex digits stays as it is.
    /// </summary>
    public static string UnescapeUrl(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var source = Encoding.UTF8.GetBytes(text);
        var bytes = new List<byte>(source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            var b = source[i];
            if (b == (byte)'+')
            {
                bytes.Add(0x20);
            }
            else if (b == (byte)'%' && i + 2 < source.Length && HexValue(source[i + 1]) is >= 0 and var hi && HexValue(source[i + 2]) is >= 0 and var lo)
            {
                bytes.Add((byte)(hi << 4 | lo));
                i += 2;
            }
            else
            {
                bytes.Add(b);
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (var b = 0; b < 256; b++)
            table[b] = b < 0x20 || b > 0x7E;
        foreach (var c in Reserved)
            table[c] = true;
        return table;
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
