using System.Text;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>
/// The size and hash a published manifest names for each file it lists (members "Size" and "Hash" of its entries,
/// which older readers pass over), and for the package's files it does not list, such as the catalog's preview, in
/// entries of the same shape under "_unlistedFiles". A package on a server is replaced file by file, so a reader
/// that finds a file that differs has met a publish cut short, or under way, and refuses it rather than mix two.
/// </summary>
public static class ManifestChecks
{
    public const string SizeMember = "Size";
    public const string HashMember = "Hash";
    public const string UnlistedMember = "_unlistedFiles";

    /// <summary>
    /// The manifest's text with the size and hash of each file of <paramref name="files"/>: on its entry where the
    /// manifest lists it, else in an entry of its own under the unlisted files; the rest as it was.
    /// </summary>
    public static byte[] AddTo(byte[] manifest, IReadOnlyDictionary<string, byte[]> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var root = JsonRecords.ParseObject(Encoding.UTF8.GetString(manifest));
        var named = new HashSet<string>(StringComparer.Ordinal) { ContentAppConstants.FileManifest };
        if (root["_filesList"] is JsonArray list)
        {
            foreach (var entry in list.OfType<JsonObject>())
            {
                if (entry["FileName"]?.GetValueKind() != System.Text.Json.JsonValueKind.String || !files.TryGetValue(entry["FileName"]!.GetValue<string>(), out var bytes))
                    continue;
                named.Add(entry["FileName"]!.GetValue<string>());
                Name(entry, bytes);
            }
        }
        var unlisted = new JsonArray();
        foreach (var (name, bytes) in files.Where(f => !named.Contains(f.Key)).OrderBy(f => f.Key, StringComparer.Ordinal))
            unlisted.Add(Name(new JsonObject { ["FileName"] = name }, bytes));
        if (unlisted.Count > 0)
            root[UnlistedMember] = unlisted;
        else
            root.Remove(UnlistedMember);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static JsonObject Name(JsonObject entry, byte[] bytes)
    {
        var check = FileCheck.Of(bytes);
        entry[SizeMember] = check.Size;
        entry[HashMember] = check.Hash;
        return entry;
    }

    /// <summary>
    /// The checks a manifest names, by file name: an entry takes one when it names both a size and a hash that
    /// read as such; an entry without them (older packages) or with one that does not read (another tool's member
    /// of that name) is unchecked, the latter named in <paramref name="unread"/>.
    /// </summary>
    public static Dictionary<string, FileCheck> Read(byte[] manifest, out IReadOnlyList<string> unread)
    {
        var checks = new Dictionary<string, FileCheck>(StringComparer.Ordinal);
        var skipped = new List<string>();
        unread = skipped;
        JsonObject root;
        try
        {
            root = JsonRecords.ParseObject(Encoding.UTF8.GetString(manifest));
        }
        catch (System.Text.Json.JsonException)
        {
            return checks;
        }
        var entries = new[] { root["_filesList"], root[UnlistedMember] }.OfType<JsonArray>().SelectMany(a => a.OfType<JsonObject>());
        foreach (var entry in entries)
        {
            var size = entry[SizeMember];
            var hash = entry[HashMember];
            if (size is null && hash is null)
                continue;
            var name = entry["FileName"] is JsonValue n && n.TryGetValue<string>(out var text) ? text : "";
            if (size is JsonValue s && s.TryGetValue<long>(out var length) && length >= 0
                && hash is JsonValue h && h.TryGetValue<string>(out var hex) && IsHash(hex))
                checks.TryAdd(name, new FileCheck(length, hex));
            else
                skipped.Add(name);
        }
        return checks;
    }

    private static bool IsHash(string hex) => hex.Length == 64 && hex.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
