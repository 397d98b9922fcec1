using Corvane.Engine;

namespace Corvane.Player.Content;

/// <summary>A file the content tools will not read or write, with the reason as one line.</summary>
internal sealed class ToolFileException(string message) : Exception(message);

/// <summary>
/// The content tools read and write only regular files they own. An author's input is read only when it is a
/// regular file and no link (a link, a FIFO or a device is refused before a byte is read, so nothing can hang or
/// fill memory), and never past its cap; a kept data folder is used only when nothing in it leads outside it through
/// a link, the same check the game's persistent paths make.
/// </summary>
internal static class ToolFiles
{
    /// <summary>The largest input the tools read whole: a picture, a package file, a settings file.</summary>
    public const long MaxInputBytes = 64L << 20;

    /// <summary>Why the entry is no input the tools read, or null when it is a regular file.</summary>
    public static string? FindInputProblem(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return Shown(path) + " is a link: the tools read no file through a link";
        if (!info.Exists)
            return Directory.Exists(path) ? Shown(path) + " is a folder" : "no file " + Shown(path);
        // A FIFO, a device or a socket has no length of its own; an empty file is no input either.
        if (info.Length == 0)
            return Shown(path) + " is empty or not a regular file (a FIFO, a device or a socket)";
        return null;
    }

    /// <summary>The bytes of a regular file, at most <paramref name="cap"/> of them; a <see cref="ToolFileException"/> otherwise.</summary>
    public static byte[] ReadInput(string path, long cap = MaxInputBytes)
    {
        if (FindInputProblem(path) is { } problem)
            throw new ToolFileException(problem);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Read to a bound, not to the length told: the file may change under us.
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > cap)
                throw new ToolFileException(Shown(path) + " is over " + cap + " bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The regular files and the links (to refuse) directly in a folder, in ordinal order; a folder that is a link is refused.</summary>
    public static List<string> ListEntries(string folder)
    {
        if (new DirectoryInfo(folder).LinkTarget is not null)
            throw new ToolFileException(Shown(folder) + " is a link: the tools read no folder through a link");
        return [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal)];
    }

    /// <summary>The folders directly in a folder, in ordinal order, with any that is a link refused.</summary>
    public static List<string> ListFolders(string folder)
    {
        var folders = Directory.GetDirectories(folder).Order(StringComparer.Ordinal).ToList();
        foreach (var sub in folders)
            if (new DirectoryInfo(sub).LinkTarget is not null)
                throw new ToolFileException(Shown(sub) + " is a link: the tools read no folder through a link");
        return folders;
    }

    /// <summary>
    /// Why a kept data folder cannot be used: an entry in it that leads outside it through a link (where the tools
    /// would write or delete); null when every entry stays inside.
    /// </summary>
    public static string? FindDataFolderProblem(string root)
    {
        if (!Directory.Exists(root))
            return null;
        var folder = new DataFolder(root);
        var pending = new Stack<string>();
        pending.Push("");
        while (pending.Count > 0)
        {
            var relative = pending.Pop();
            var full = relative.Length == 0 ? folder.Root : Path.Combine(folder.Root, relative);
            foreach (var entry in Directory.EnumerateFileSystemEntries(full))
            {
                var name = relative.Length == 0 ? Path.GetFileName(entry) : relative + "/" + Path.GetFileName(entry);
                var isLink = new FileInfo(entry).LinkTarget is not null;
                if (isLink && !folder.StaysInsideThroughLinks(name))
                    return "the data folder's " + Printable.Escape(name) + " leads outside " + Shown(root) + " through a link: nothing written";
                if (!isLink && Directory.Exists(entry))
                    pending.Push(name);
            }
        }
        return null;
    }

    public static string Shown(string path) => "\"" + Printable.Escape(path) + "\"";
}
