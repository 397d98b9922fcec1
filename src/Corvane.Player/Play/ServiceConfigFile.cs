using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A service's configuration as the bundled file holds it (ServiceConfigs/NAME.json in the resources folder): what
/// a step expects is read from here, never from the service that it checks.
/// </summary>
internal static class ServiceConfigFile
{
    public const string Folder = "ServiceConfigs";

    /// <summary>The file's root, parsed; fails the run's step with a plain reason when it cannot be read.</summary>
    public static JsonElement Read(string name)
    {
        var root = GameHost.RequireCurrent().ResourcesFolder ?? throw new InvalidOperationException("the host has no resources folder");
        var path = Path.Combine(root, Folder, name + ".json");
        using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return document.RootElement.Clone();
    }

    /// <summary>The first element of the array property whose named field holds the value; none when no row has it.</summary>
    public static JsonElement? Row(JsonElement config, string array, string field, string value)
    {
        if (!config.TryGetProperty(array, out var rows) || rows.ValueKind != JsonValueKind.Array)
            return null;
        foreach (var row in rows.EnumerateArray())
            if (row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == value)
                return row;
        return null;
    }

    public static string Text(JsonElement row, string field) =>
        row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    public static int Number(JsonElement row, string field) =>
        row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    public static int Count(JsonElement config, string array) =>
        config.TryGetProperty(array, out var rows) && rows.ValueKind == JsonValueKind.Array ? rows.GetArrayLength() : 0;
}
