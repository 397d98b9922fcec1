using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The save document's text, as every save service writes it: each record under its key as URL-escaped JSON,
/// then each saveable's member (the first holder of a key wins), then the members of the carried document that
/// nobody claimed, so data of a feature that did not register this run is kept.
/// </summary>
internal static class SaveDocumentWriter
{
    public static string Build(
        IEnumerable<string> keyOrder,
        IReadOnlyDictionary<string, object> records,
        IEnumerable<ISaveable> saveables,
        JsonObject? carried,
        string logName,
        object context)
    {
        var document = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in keyOrder)
        {
            if (document.ContainsKey(key))
                continue;
            document[key] = new OrderedDictionary<string, object> { [key] = WebRequests.EscapeUrl(JsonRecords.ToJson(records[key])) };
        }
        foreach (var saveable in saveables)
        {
            var id = saveable.SaveId;
            if (id is null || document.ContainsKey(id))
                continue;
            try
            {
                // Each member is written on its own so one bad saveable cannot stop every other write.
                document[id] = new RawJson(JSON.ConvertToJsonString(saveable.Save(), false));
            }
            catch (Exception e)
            {
                Log.Error(logName + ": saveable " + id + " cannot be written, its stored data is kept: " + e.Message, context);
                if (carried?[id] is { } kept)
                    document[id] = new RawJson(kept.ToJsonString(RawJson.Options));
            }
        }
        if (carried is not null)
            foreach (var (key, value) in carried)
                if (!document.ContainsKey(key) && value is not null)
                    document[key] = new RawJson(value.ToJsonString(RawJson.Options));
        return JSON.ConvertToJsonString(document, false);
    }

    /// <summary>A record's JSON text as stored inside its member: unescaped from the URL form.</summary>
    public static string ReadMember(JsonNode member)
    {
        var text = member.GetValueKind() == JsonValueKind.String ? member.GetValue<string>() : member.ToJsonString();
        return WebRequests.UnescapeUrl(text);
    }

    /// <summary>A member already in JSON text, written as it stands.</summary>
    private sealed class RawJson(string json)
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
        };

        public override string ToString() => json;
    }
}
