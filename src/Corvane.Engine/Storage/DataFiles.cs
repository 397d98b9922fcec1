namespace Corvane.Engine;

/// <summary>
/// The current host's persistent data folder (<see cref="Platform.PersistentDataPath"/>) for game code, which
/// may not use the file system directly. Paths are relative; see <see cref="DataFolder"/> for the rules. The
/// async forms do their I/O on the thread pool and complete on the frame loop.
/// </summary>
public static class DataFiles
{
    /// <summary>The current host's data folder, for work that runs on another thread.</summary>
    public static DataFolder Folder
    {
        get
        {
            var host = GameHost.RequireCurrent();
            return new(host.DataFolder, host.DataFaults);
        }
    }

    public static string FullPath(string path) => Folder.FullPath(path);

    public static bool FileExists(string path) => Folder.FileExists(path);

    public static bool DirectoryExists(string path) => Folder.DirectoryExists(path);

    /// <summary>See <see cref="DataFolder.StaysInsideThroughLinks"/>.</summary>
    public static bool StaysInsideThroughLinks(string path) => Folder.StaysInsideThroughLinks(path);

    public static string ReadText(string path) => Folder.ReadText(path);

    public static byte[] ReadBytes(string path) => Folder.ReadBytes(path);

    public static void WriteText(string path, string text, bool atomic = false) => Folder.WriteText(path, text, atomic);

    public static void WriteBytes(string path, byte[] bytes, bool atomic = false) => Folder.WriteBytes(path, bytes, atomic);

    public static void WriteAtomic(string path, Action<Stream> write) => Folder.WriteAtomic(path, write);

    public static bool DeleteFile(string path) => Folder.DeleteFile(path);

    /// <summary>See <see cref="DataFolder.OpenStream"/>.</summary>
    public static Stream OpenStream(string path, bool write) => Folder.OpenStream(path, write);

    public static void CreateDirectory(string path) => Folder.CreateDirectory(path);

    public static bool DeleteDirectory(string path) => Folder.DeleteDirectory(path);

    public static IReadOnlyList<string> ListFiles(string directory = "") => Folder.ListFiles(directory);

    public static IReadOnlyList<string> ListDirectories(string directory = "") => Folder.ListDirectories(directory);

    public static void Move(string from, string to, bool overwrite = false) => Folder.Move(from, to, overwrite);

    public static Task<string> ReadTextAsync(string path)
    {
        var (folder, full) = Check(path);
        return Background.Run(() => folder.ReadText(full));
    }

    public static Task<byte[]> ReadBytesAsync(string path)
    {
        var (folder, full) = Check(path);
        return Background.Run(() => folder.ReadBytes(full));
    }

    public static Task WriteTextAsync(string path, string text, bool atomic = false)
    {
        var (folder, full) = Check(path);
        return Background.Run(() => folder.WriteText(full, text, atomic));
    }

    public static Task WriteBytesAsync(string path, byte[] bytes, bool atomic = false)
    {
        var (folder, full) = Check(path);
        return Background.Run(() => folder.WriteBytes(full, bytes, atomic));
    }

    /// <summary>
    /// Runs a file job once on a new thread of its own, with the data folder of the host that started it.
    /// Its exception is logged, never thrown; the task completes on the frame loop, true when the job finished.
    /// </summary>
    public static Task<bool> RunJob(Action<DataFolder> job, string? name = null)
    {
        var folder = Folder;
        return Background.StartThread(() => job(folder), name);
    }

    // A bad path is refused at the call, not later on the pool.
    private static (DataFolder Folder, string Path) Check(string path)
    {
        var folder = Folder;
        folder.Resolve(path);
        return (folder, path);
    }
}
