using System.Text.Json.Nodes;
using Corvane.ContentApp;
using Corvane.Stitch;

namespace Corvane.Player.Stitch;

/// <summary>The pattern packages shipped under the resources folder, which the loopback content server serves.</summary>
internal static class BundledPatterns
{
    public const string Folder = "patterns";

    /// <summary>The ids of the packages, smallest grid first (then by id).</summary>
    public static IReadOnlyList<string> Ids(string folder)
    {
        if (!Directory.Exists(folder))
            return [];
        return Directory.GetDirectories(folder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(PackageNames.IsPlainSegment)
            .Select(id => (Id: id, Width: Width(Path.Combine(folder, id, StichConstants.Meta))))
            .Where(p => p.Width > 0)
            .OrderBy(p => p.Width)
            .ThenBy(p => p.Id, StringComparer.Ordinal)
            .Select(p => p.Id)
            .ToList();
    }

    public static string? Smallest(string folder) => Ids(folder).FirstOrDefault();

    /// <summary>The grid of a package, none when it is missing or unreadable.</summary>
    public static PatternMetaData? Meta(string folder, string id)
    {
        try
        {
            return PackageNames.IsPlainSegment(id) ? Engine.JsonRecords.FromJson<PatternMetaData>(File.ReadAllText(Path.Combine(folder, id, StichConstants.Meta))) : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static int Width(string meta)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(meta))?["_width"]?.GetValue<int>() ?? 0;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return 0;
        }
    }
}
