using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Turns the paths the file utilities are given into data paths of the persistent data folder. A path that
/// would lead outside it (rooted elsewhere, climbing out with "..", or through a link inside it that leads out) is
/// refused with a logged error.
/// </summary>
internal static class PersistentPaths
{
    /// <summary>A full path inside the persistent data folder, as a data path.</summary>
    public static bool TryFromFullPath(string path, string operation, out string dataPath)
    {
        dataPath = "";
        if (string.IsNullOrEmpty(path))
            return Refuse(path, operation);
        var root = DataFiles.Folder.Root.TrimEnd(Path.DirectorySeparatorChar);
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse(path, operation);
        }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return Refuse(path, operation);
        var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
        // Checked as text above; the file system follows links, so the check follows them too.
        if (!DataFiles.StaysInsideThroughLinks(relative))
            return Refuse(path, operation);
        dataPath = relative;
        return true;
    }

    /// <summary>A path relative to the persistent data folder that stays inside it.</summary>
    public static bool TryFromRelative(string path, string operation, out string dataPath)
    {
        dataPath = "";
        string full;
        try
        {
            // The data folder's own rules: rooted paths and ".." are refused.
            full = DataFiles.FullPath(path ?? "");
        }
        catch (ArgumentException)
        {
            return Refuse(path, operation);
        }
        return TryFromFullPath(full, operation, out dataPath);
    }

    private static bool Refuse(string? path, string operation)
    {
        Log.Error(operation + ": refused a path outside the persistent data folder: " + path);
        return false;
    }
}
