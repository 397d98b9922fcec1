using System.Collections.Concurrent;

namespace Corvane.Engine;

/// <summary>
/// The built-in resources folder. A path names a file without its extension ("ServiceConfigs/SaveService" is
/// "ServiceConfigs/SaveService.json"). A loaded asset is one shared instance for the life of the host.
/// </summary>
public static class Resources
{
    private static ResourceStore Store => GameHost.RequireCurrent().Service<ResourceStore>();

    /// <summary>Loads a record (from JSON), a text or bytes; null when nothing is shipped at the path.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type) => Store.Load(path, type);

    public static string? LoadText(string path) => Load<string>(path);

    public static byte[]? LoadBytes(string path) => Load<byte[]>(path);

    /// <summary>Puts an asset at a path as if shipped, for scene data and tests.</summary>
    public static void Register(string path, object asset) => Store.Register(path, asset);

    public static bool Exists(string path) => Store.FindFile(path, null) is not null || Store.IsRegistered(path);
}

internal sealed class ResourceStore
{
    private readonly ConcurrentDictionary<string, object> _registered = new(StringComparer.Ordinal);

    // By path and kind: one file is both a text and a record, and which was loaded first must not matter.
    private readonly ConcurrentDictionary<(string Path, Type Type), object> _loaded = new();

    public void Register(string path, object asset) => _registered[Normalize(path)] = asset;

    public bool IsRegistered(string path) => _registered.ContainsKey(Normalize(path));

    public object? Load(string path, Type type)
    {
        var key = Normalize(path);
        if (_registered.TryGetValue(key, out var registered))
            return type.IsInstanceOfType(registered) ? registered : null;
        if (_loaded.TryGetValue((key, type), out var cached))
            return cached;
        var file = FindFile(key, type);
        if (file is null)
            return null;
        object? asset;
        try
        {
            if (type == typeof(byte[]))
                asset = File.ReadAllBytes(file);
            else if (type == typeof(string))
                asset = File.ReadAllText(file);
            else
                asset = JsonRecords.FromJson(File.ReadAllText(file), type);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or NotSupportedException)
        {
            Log.Warning($"Resources: cannot read {key}: {e.Message}");
            return null;
        }
        if (asset is null)
            return null;
        return _loaded.GetOrAdd((key, type), asset);
    }

    /// <summary>The file shipped at a path for the kind of asset; any kind when <paramref name="type"/> is null.</summary>
    internal string? FindFile(string path, Type? type)
    {
        var root = GameHost.RequireCurrent().ResourcesFolder;
        if (root is null)
            return null;
        var full = Path.GetFullPath(Path.Combine(root, Normalize(path)));
        // A resource path never leaves the resources folder.
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        string[] candidates = type == typeof(string) ? [full + ".txt", full + ".json", full]
            : type == typeof(byte[]) ? [full, full + ".bytes", full + ".png", full + ".jpg"]
            : type is null ? [full, full + ".json", full + ".txt", full + ".bytes", full + ".png", full + ".jpg"]
            : [full + ".json", full];
        foreach (var c in candidates)
            if (File.Exists(c))
                return c;
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
