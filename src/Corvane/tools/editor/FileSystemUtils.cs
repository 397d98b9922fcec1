using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>File helpers of the editor over data paths (relative to the persistent data folder).</summary>
public static class FileSystemUtils
{
    /// <summary>
    /// Every file under the folder and its subfolders whose name ends with "." + an included extension (every
    /// file when none is given), less those ending with "." + an excluded one, each listed once, extension by
    /// extension. The caller's lists are left as they are. None when the folder cannot be read.
    /// </summary>
    public static List<string>? GetFilesListRecursive(string directory, IReadOnlyList<string>? extensionsToInclude, IReadOnlyList<string>? extensionsToExclude)
    {
        var patterns = extensionsToInclude is { Count: > 0 } ? extensionsToInclude.Select(e => "." + e).ToList() : [""];
        var exclusions = (extensionsToExclude ?? []).Select(e => "." + e).ToList();
        List<string> all;
        try
        {
            all = AllFiles(directory);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or PathTooLongException)
        {
            Log.Error(e.Message);
            return null;
        }
        var result = new List<string>();
        foreach (var suffix in patterns)
            foreach (var file in all)
            {
                if (!file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) || exclusions.Any(x => file.EndsWith(x, StringComparison.OrdinalIgnoreCase)))
                    continue;
                if (!result.Contains(file))
                    result.Add(file);
            }
        return result;
    }

    /// <summary>
    /// Creates the folders of a path split at "/" and "\" (its last part is a file unless <paramref name="pathIsDirectory"/>),
    /// each prefix from the first two parts on, logging every folder made.
    /// </summary>
    public static void CheckPathAndCreateDirectories(string path, bool pathIsDirectory)
    {
        var parts = path.Split('/', '\\');
        var folders = pathIsDirectory ? parts.Length : parts.Length - 1;
        if (folders < 2)
            return;
        var prefix = parts[0];
        for (var i = 1; i < folders; i++)
        {
            prefix += "/" + parts[i];
            if (DataFiles.DirectoryExists(prefix))
                continue;
            DataFiles.CreateDirectory(prefix);
            Log.Info("FileSystemUtils::CheckPathAndCreateDirectories - Directory created:" + prefix);
        }
    }

    private static List<string> AllFiles(string directory)
    {
        var files = DataFiles.ListFiles(directory).ToList();
        foreach (var sub in DataFiles.ListDirectories(directory))
            files.AddRange(AllFiles(sub));
        return files;
    }
}
