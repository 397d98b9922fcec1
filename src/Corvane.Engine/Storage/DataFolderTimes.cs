namespace Corvane.Engine;

/// <summary>When files of a data folder were last written.</summary>
public static class DataFolderTimes
{
    /// <summary>The local time the file or folder was last written; null when it does not exist.</summary>
    public static DateTime? GetLastWriteTime(this DataFolder folder, string path)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = folder.Resolve(path);
        if (File.Exists(full))
            return File.GetLastWriteTime(full);
        if (Directory.Exists(full))
            return Directory.GetLastWriteTime(full);
        return null;
    }

    /// <summary>Sets the local last-write time of a file.</summary>
    public static void SetLastWriteTime(this DataFolder folder, string path, DateTime time)
    {
        ArgumentNullException.ThrowIfNull(folder);
        File.SetLastWriteTime(folder.Resolve(path), time);
    }
}
