using System.Text;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Text files and folders of the persistent data folder. Every path stays inside that folder: a rooted path
/// elsewhere or a ".." is refused with a logged error and nothing is touched. I/O errors reach the caller,
/// except in the two bulk deletions, which log each failure and go on.
/// </summary>
public static class FileStorageUtils
{
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    public static void DeletePersistentDirectory(string dirPath)
    {
        if (PersistentPaths.TryFromRelative(dirPath, "FileStorageUtils.DeletePersistentDirectory", out var path))
            DataFiles.DeleteDirectory(path);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, creating the folder when missing.</summary>
    public static void SaveFileToPersistent(string folder, string fileName, string data)
    {
        if (PersistentPaths.TryFromRelative(folder + "/" + fileName, "FileStorageUtils.SaveFileToPersistent", out var path))
            DataFiles.WriteText(path, data);
    }

    /// <summary>The file's text; with <paramref name="remove"/> the file is deleted instead and none is given.</summary>
    public static string? LoadFileFromPersistent(string folder, string fileName, bool remove)
    {
        if (!PersistentPaths.TryFromRelative(folder + "/" + fileName, "FileStorageUtils.LoadFileFromPersistent", out var path))
            return null;
        if (!DataFiles.FileExists(path))
            return null;
        if (remove)
        {
            DataFiles.DeleteFile(path);
            return null;
        }
        return DataFiles.ReadText(path);
    }

    /// <summary>Writes the text to a full path inside the persistent data folder as UTF-8 with a byte-order mark.</summary>
    public static void SaveTextFile(string path, string data)
    {
        if (PersistentPaths.TryFromFullPath(path, "FileStorageUtils.SaveTextFile", out var dataPath))
            DataFiles.WriteBytes(dataPath, [.. Utf8WithMark.GetPreamble(), .. Utf8WithMark.GetBytes(data)]);
    }

    /// <summary>The text of a file at a full path inside the persistent data folder, or none when it is missing.</summary>
    public static string? LoadTextFile(string path)
    {
        if (!PersistentPaths.TryFromFullPath(path, "FileStorageUtils.LoadTextFile", out var dataPath) || !DataFiles.FileExists(dataPath))
            return null;
        return DataFiles.ReadText(dataPath);
    }

    /// <summary>Every file, then every folder of the persistent data folder; a failure is logged and the rest still goes.</summary>
    public static void DeleteAllPersistent()
    {
        foreach (var file in DataFiles.ListFiles())
            TryDelete(() => DataFiles.DeleteFile(file));
        foreach (var folder in DataFiles.ListDirectories())
            TryDelete(() => DataFiles.DeleteDirectory(folder));
    }

    public static void DeleteFileInCache(string fileName)
    {
        if (!PersistentPaths.TryFromRelative(fileName, "FileStorageUtils.DeleteFileInCache", out var path))
            return;
        if (!DataFiles.DeleteFile(path))
            Log.Warning("No file: " + DataFiles.FullPath(path));
    }

    /// <summary>
    /// Deletes the files directly in a folder (a full path inside the persistent data folder); sub-folders stay.
    /// A missing folder is logged and created, whatever <paramref name="createDir"/> says.
    /// </summary>
    public static void DeleteFilesInFolder(string dirPath, bool createDir)
    {
        if (!PersistentPaths.TryFromFullPath(dirPath, "FileStorageUtils.DeleteFilesInFolder", out var path))
            return;
        if (!DataFiles.DirectoryExists(path))
        {
            Log.Error(dirPath + " Not exist!");
            DataFiles.CreateDirectory(path);
            return;
        }
        foreach (var file in DataFiles.ListFiles(path))
            TryDelete(() => DataFiles.DeleteFile(file));
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }
    }
}
