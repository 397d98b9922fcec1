using Corvane.ContentApp;

namespace Corvane.Player.Play;

/// <summary>
/// The files a content server answers: GET /id/file is the package file under the root, and /name/file the file
/// of a named folder ("banners/news.png"). Only plain id and file names map, so no request reaches outside them.
/// </summary>
internal sealed class ContentFiles
{
    private readonly string _root;
    private readonly Dictionary<string, string> _folders;

    public ContentFiles(string root, IReadOnlyDictionary<string, string>? folders = null)
    {
        _root = Path.GetFullPath(root);
        _folders = (folders ?? new Dictionary<string, string>()).ToDictionary(f => f.Key, f => Path.GetFullPath(f.Value), StringComparer.Ordinal);
    }

    /// <summary>The file a request names; null when it names none (another method, a nested or escaping path).</summary>
    public string? FileFor(string method, Uri? url)
    {
        if (method != "GET" || url is null)
            return null;
        var segments = url.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        if (segments.Length != 2 || !segments.All(PackageNames.IsPlainSegment))
            return null;
        return _folders.TryGetValue(segments[0], out var folder) ? Path.Combine(folder, segments[1]) : Path.Combine(_root, segments[0], segments[1]);
    }
}
