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
    /// values by their plain text, without whitespace. Texts are copied unescaped: the save document stores
    /// records URL-escaped so no quote ever reaches here. A null anywhere fails the whole conversion.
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
                    sb.Append(quote).Append(key).Append(quote).Append(':');
                    Write(sb, entry.Value, quote);
                }
                sb.Append('}');
                break;
            case string text:
                sb.Append(quote).Append(text).Append(quote);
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

    /// <summary>Reads JSON text into the node tree; throws on text that is not JSON.</summary>
    public static JsonNode? Parse(string aJSON) => JsonNode.Parse(aJSON);
}
