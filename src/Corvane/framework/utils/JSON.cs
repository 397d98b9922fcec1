using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>The save document's JSON writer, and the reader's node tree.</summary>
public static class JSON
{
    /// <summary>
    /// Writes text-keyed dictionaries (in the order they yield their keys), lists, texts, booleans and other
    /// values by their plain text, without whitespace. In keys and texts only quotes, backslashes and control
    /// characters are escaped, so a text that needs none (every URL-escaped record) is copied byte for byte
    /// and the document stays readable whatever a saveable holds. A null anywhere fails the whole conversion.
    /// </summary>
    public static string ConvertToJsonString(object? data, bool addQuoteEscapes)
    {
        var sb = new StringBuilder();
        Write(sb, data, addQuoteEscapes ? "\\\"" : "\"");
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value, string quote)
    {
        switch (value)
        {
            case null:
                throw new ArgumentNullException(nameof(value), "JSON: a null value cannot be written");
            case IDictionary dictionary:
                sb.Append('{');
                var first = true;
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (entry.Key is not string key)
                        throw new ArgumentException("JSON: dictionary keys must be texts, got " + entry.Key.GetType().FullName);
                    if (!first)
                        sb.Append(',');
                    first = false;
                    AppendText(sb, key, quote);
                    sb.Append(':');
                    Write(sb, entry.Value, quote);
                }
                sb.Append('}');
                break;
            case string text:
                AppendText(sb, text, quote);
                break;
            case IList list:
                sb.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    Write(sb, list[i], quote);
                }
                sb.Append(']');
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            default:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void AppendText(StringBuilder sb, string text, string quote)
    {
        sb.Append(quote);
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is not ('"' or '\\') && c >= ' ')
                continue;
            sb.Append(text, start, i - start);
            start = i + 1;
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        sb.Append(text, start, text.Length - start).Append(quote);
    }

    /// <summary>
    /// Reads JSON text into the node tree as a browser does (a key given twice keeps its last value; a member
    /// nested too deep is left out); throws on text that is not JSON.
    /// </summary>
    public static JsonNode? Parse(string aJSON) => Engine.TolerantJson.Parse(aJSON);

    /// <summary>As <see cref="Parse"/>, with what was read differently from the text.</summary>
    public static Engine.JsonReadResult Read(string aJSON) => Engine.TolerantJson.Read(aJSON);
}
