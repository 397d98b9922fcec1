using System.Text.Json;
using Corvane.ContentApp;

namespace Corvane.Player.Play;

/// <summary>
/// The lobby's In progress and Completed pages against the device's pattern store: each lists every catalog
/// pattern stored without (or with) its completed marker, the one whose manifest was written last first, and
/// between them every catalog pattern this run played.
/// </summary>
internal static class ProgressPages
{
    private static readonly (string Page, bool Completed)[] Kinds =
        [(nameof(ReservedContentCategories.InProgress), false), (nameof(ReservedContentCategories.Completed), true)];

    /// <summary>The catalog's entries stored in the data folder, finished or not, with their manifests' write times.</summary>
    public static List<(string Id, DateTime Written)> Stored(PlaySession session, bool completed)
    {
        var store = Path.Combine(session.Host.DataFolder, "content");
        var found = new List<(string, DateTime)>();
        if (!Directory.Exists(store))
            return found;
        var catalog = CatalogIds();
        foreach (var folder in Directory.GetDirectories(store))
        {
            var id = Path.GetFileName(folder);
            if (!catalog.Contains(id) || File.Exists(Path.Combine(folder, ContentAppConstants.FileCompleted)) != completed)
                continue;
            // A package without its manifest counts as played now.
            var manifest = Path.Combine(folder, ContentAppConstants.FileManifest);
            found.Add((id, File.Exists(manifest) ? File.GetLastWriteTime(manifest) : session.Host.Clock.Now));
        }
        return found;
    }

    /// <summary>Each progress page's line of the lobby against the store; a page the lobby did not show is not weighed.</summary>
    public static void Check(PlaySession session, IReadOnlyList<string> lobbyLines)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var pagesSeen = 0;
        foreach (var (page, completed) in Kinds)
        {
            var head = nameof(ContentAppConstants.Pages.Progress) + "/" + page + ":";
            if (lobbyLines.FirstOrDefault(l => l.StartsWith(head, StringComparison.Ordinal)) is not { } line)
                continue;
            pagesSeen++;
            var shown = Ids(line[head.Length..]);
            listed.UnionWith(shown);
            // Equal times leave the order to the store's listing: the page's own order stands between them.
            var expected = Stored(session, completed)
                .OrderByDescending(s => s.Written)
                .ThenBy(s => shown.IndexOf(s.Id) is >= 0 and var at ? at : int.MaxValue)
                .Select(s => s.Id);
            PlaySession.Expect("the patterns on the lobby's " + head.TrimEnd(':') + " page (the catalog's entries stored on the device "
                + (completed ? "with" : "without") + " their " + ContentAppConstants.FileCompleted + " marker, the latest manifest written first)",
                string.Join(", ", expected), string.Join(", ", shown));
        }
        if (pagesSeen < Kinds.Length)
            return;
        var catalog = CatalogIds();
        var missing = session.Played.Ids().Where(id => catalog.Contains(id) && !listed.Contains(id));
        PlaySession.Expect("the catalog patterns this run played that neither the lobby's In progress nor its Completed page lists", "", string.Join(", ", missing));
    }

    // The ids of a lobby line's tiles, without their marks.
    private static List<string> Ids(string tiles) =>
        [.. System.Text.RegularExpressions.Regex.Replace(tiles, @"\s*\([^)]*\)", "").Split(',').Select(t => t.Trim()).Where(t => t.Length > 0)];

    private static HashSet<string> CatalogIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (ServiceConfigFile.Read("ContentCatalogMonolithService").TryGetProperty("Content", out var rows) && rows.ValueKind == JsonValueKind.Array)
            foreach (var row in rows.EnumerateArray())
                if (ServiceConfigFile.Text(row, "ID") is { Length: > 0 } id)
                    ids.Add(id);
        return ids;
    }
}
