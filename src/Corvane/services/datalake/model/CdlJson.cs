using System.Collections;
using System.Globalization;
using System.Text;

namespace CorvaneDL;

/// <summary>
/// The JSON text of the journal and the wire: no blanks, members in insertion order, every character outside
/// printable ASCII as a lower-case \u escape, numbers in their shortest invariant form.
/// </summary>
public static class CdlJson
{
    public static string Serialize(object? value)
    {
        var text = new StringBuilder(256);
        Write(text, value);
        return text.ToString();
    }

    /// <summary>The same text appended to a builder the caller keeps, so a record makes no string of its own.</summary>
    public static void Serialize(object? value, StringBuilder into) => Write(into, value);

    private static void Write(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            // Numbers are formatted straight into the builder: no string of their own.
            case int i:
                WriteInteger(text, i);
                break;
            case long l:
                WriteInteger(text, l);
                break;
            case sbyte or byte or short or ushort or uint or ulong:
                text.Append(CultureInfo.InvariantCulture, $"{(ISpanFormattable)value}");
                break;
            // Negative zero would print as "-0"; it is the number 0.
            case float f:
                if (float.IsFinite(f))
                    text.Append(CultureInfo.InvariantCulture, $"{(f == 0 ? 0f : f):R}");
                else
                    WriteString(text, f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d:
                WriteDouble(text, d);
                break;
            case decimal m:
                text.Append(CultureInfo.InvariantCulture, $"{m / 1.0000000000000000000000000000m}");
                break;
            case OrderedDictionary<string, object?> members:
                WriteMembers(text, members);
                break;
            case IDictionary map:
                WriteObject(text, map);
                break;
            case IEnumerable list:
                text.Append('[');
                var first = true;
                foreach (var item in list)
                {
                    if (!first)
                        text.Append(',');
                    first = false;
                    Write(text, item);
                }
                text.Append(']');
                break;
            default:
                WriteString(text, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    internal static void WriteInteger(StringBuilder text, long value) => text.Append(CultureInfo.InvariantCulture, $"{value}");

    // NaN and infinities have no JSON number form; they go as text so the document stays readable.
    internal static void WriteDouble(StringBuilder text, double d)
    {
        if (double.IsFinite(d))
            text.Append(CultureInfo.InvariantCulture, $"{(d == 0 ? 0d : d):R}");
        else
            WriteString(text, d.ToString("R", CultureInfo.InvariantCulture));
    }

    // The events' own maps, walked without boxing an entry: the same text as WriteObject.
    private static void WriteMembers(StringBuilder text, OrderedDictionary<string, object?> members)
    {
        text.Append('{');
        var first = true;
        foreach (var (key, value) in members)
        {
            if (!first)
                text.Append(',');
            first = false;
            WriteString(text, key);
            text.Append(':');
            Write(text, value);
        }
        text.Append('}');
    }

    private static void WriteObject(StringBuilder text, IDictionary map)
    {
        text.Append('{');
        var first = true;
        foreach (DictionaryEntry entry in map)
        {
            if (!first)
                text.Append(',');
            first = false;
            WriteString(text, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
            text.Append(':');
            Write(text, entry.Value);
        }
        text.Append('}');
    }

    internal static void WriteString(StringBuilder text, string s)
    {
        text.Append('"');
        // Runs of printable ASCII other than the quote and the backslash go in whole.
        var rest = s.AsSpan();
        while (!rest.IsEmpty)
        {
            var plain = rest.IndexOfAnyExcept(Plain);
            if (plain < 0)
            {
                text.Append(rest);
                break;
            }
            text.Append(rest[..plain]);
            var c = rest[plain];
            rest = rest[(plain + 1)..];
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                default:
                    text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        text.Append('"');
    }

    private static readonly System.Buffers.SearchValues<char> Plain =
        System.Buffers.SearchValues.Create([.. Enumerable.Range(32, 126 - 32 + 1).Select(static c => (char)c).Where(static c => c is not ('"' or '\\'))]);
}
