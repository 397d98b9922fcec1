using System.Text.Json;

namespace Corvane.Player.Play;

/// <summary>The save document on the disk (save.json in the data folder), read as the next start would read it.</summary>
internal static class SaveOnDisk
{
    /// <summary>One record of the document, parsed; none when the file or the record is missing or unreadable.</summary>
    public static JsonElement? Record(string dataFolder, string key) => Text(dataFolder) is { } text ? RecordIn(text, key) : null;

    /// <summary>The document's text; none when the file is missing or cannot be read.</summary>
    public static string? Text(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "save.json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>One record of a document's text, parsed; none when the record is missing or unreadable.</summary>
    public static JsonElement? RecordIn(string document, string key)
    {
        try
        {
            using var save = JsonDocument.Parse(document);
            // Each record sits under its key twice, its text escaped as a URL's.
            if (!save.RootElement.TryGetProperty(key, out var group) || group.ValueKind != JsonValueKind.Object
                || !group.TryGetProperty(key, out var record) || record.ValueKind != JsonValueKind.String || record.GetString() is not { } text)
                return null;
            using var parsed = JsonDocument.Parse(Uri.UnescapeDataString(text));
            return parsed.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The skins the saved record of the skins keeps unlocked in a group.</summary>
    public static List<string> UnlockedSkins(string dataFolder, int group)
    {
        if (Record(dataFolder, "theme_manager") is not { ValueKind: JsonValueKind.Object } record
            || !record.TryGetProperty("Groups", out var groups) || groups.ValueKind != JsonValueKind.Array)
            return [];
        return groups.EnumerateArray()
            .Where(g => g.TryGetProperty("GroupIndex", out var i) && i.ValueKind == JsonValueKind.Number && i.GetInt32() == group)
            .SelectMany(g => g.TryGetProperty("UnlockedSkins", out var u) && u.ValueKind == JsonValueKind.Array ? u.EnumerateArray().Select(s => s.GetString() ?? "") : [])
            .ToList();
    }
}
