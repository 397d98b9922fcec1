using System.Text;

namespace Corvane.Engine;

/// <summary>
/// Files and folders under one data folder, named by relative paths with "/" (or "\") between segments.
/// A rooted path or a ".." segment is refused with <see cref="ArgumentException"/>: a data path never leaves
/// the folder. I/O failures surface as the usual exceptions (<see cref="IOException"/>,
/// <see cref="UnauthorizedAccessException"/>), so callers log them as their own rules say. Writes create
/// missing parent folders. Stateless, so any thread may use it.
/// </summary>
public sealed class DataFolder
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public DataFolder(string root, DataFolderFaults? faults = null)
    {
        Root = Path.GetFullPath(root);
        Faults = faults;
    }

    /// <summary>The folder's full path on the machine.</summary>
    public string Root { get; }

    /// <summary>
    /// The faults a test can put into the folder's writes. A host's folder always has them, so rules set at any
    /// moment reach streams already open; with no rule set, as in a real run, every write passes through unchanged.
    /// </summary>
    public DataFolderFaults? Faults { get; }

    /// <summary>The full path of a data path, for a "file://" address or a log line.</summary>
    public string FullPath(string path) => Resolve(path, allowRoot: true);

    public bool FileExists(string path) => File.Exists(Resolve(path));

    public bool DirectoryExists(string path) => Directory.Exists(Resolve(path, allowRoot: true));

    public string ReadText(string path) => File.ReadAllText(Resolve(path), Utf8);

    public byte[] ReadBytes(string path) => File.ReadAllBytes(Resolve(path));

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file.</summary>
    public void WriteText(string path, string text, bool atomic = false) => WriteBytes(path, Utf8.GetBytes(text), atomic);

    /// <summary>
    /// Writes the bytes, replacing the file. With <paramref name="atomic"/> the bytes go to a temporary file
    /// first, which then replaces the old one, so a crash mid-write leaves the old file whole.
    /// </summary>
    public void WriteBytes(string path, byte[] bytes, bool atomic = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (atomic)
        {
            WriteAtomic(path, s => s.Write(bytes));
            return;
        }
        var full = Resolve(path);
        Faults?.Step(full, opensWrite: true);
        if (Faults?.Drops(full) == true)
            return;
        CreateParent(full);
        if (Faults is null)
        {
            File.WriteAllBytes(full, bytes);
        }
        else
        {
            using var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
            Faults.Wrap(full, stream).Write(bytes);
        }
        DataFolderWrites.Finished(DataFolderChangeKind.Write, full);
    }

    /// <summary>
    /// Writes through a stream into a temporary file that replaces the target only once complete. The stream is not
    /// buffered in the process (a small file's write makes no buffer): the writer hands it whole pieces.
    /// </summary>
    public void WriteAtomic(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Resolve(path);
        Faults?.Step(full, opensWrite: true);
        if (Faults?.Drops(full) == true)
        {
            // The writer still runs, into nowhere.
            write(Stream.Null);
            return;
        }
        var folder = CreateParent(full);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                write(Faults is null ? stream : Faults.Wrap(full, stream));
                stream.Flush(flushToDisk: true);
            }
            Faults?.Step(full);
            File.Move(temp, full, overwrite: true);
        }
        catch (DataFolderCrashedException)
        {
            // A dead process clears nothing up.
            throw;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DataFolderWrites.Finished(DataFolderChangeKind.Write, full);
    }

    /// <summary>
    /// Opens the file for reading and, with <paramref name="write"/>, writing (created when missing). Writes
    /// are not buffered in the process, so what was written survives a kill of the process; others may open
    /// the file meanwhile.
    /// </summary>
    public Stream OpenStream(string path, bool write)
    {
        var full = Resolve(path);
        if (write)
        {
            Faults?.Step(full, opensWrite: true);
            CreateParent(full);
        }
        var stream = new FileStream(full, write ? FileMode.OpenOrCreate : FileMode.Open, write ? FileAccess.ReadWrite : FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return write ? new RandomAccessFaultStream(Faults, full, stream) : stream;
    }

    // Reads and seeks go straight to the file; writes and truncations obey the folder's faults, if any, and are
    // told as finished changes. One writer serves every write, so a rule's byte count runs over the stream's
    // life rather than per call.
    private sealed class RandomAccessFaultStream(DataFolderFaults? faults, string fullPath, FileStream inner) : Stream
    {
        private Stream? _writer;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value)
        {
            faults?.Step(fullPath);
            inner.SetLength(value);
            DataFolderWrites.Finished(DataFolderChangeKind.Write, fullPath);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            (_writer ??= faults?.Wrap(fullPath, inner) ?? inner).Write(buffer);
            DataFolderWrites.Finished(DataFolderChangeKind.Write, fullPath);
        }

        public override void Flush() => inner.Flush();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>The file's length in bytes; -1 when it does not exist.</summary>
    public long FileLength(string path)
    {
        var info = new FileInfo(Resolve(path));
        return info.Exists ? info.Length : -1;
    }

    /// <summary>Deletes the file; false when there was none.</summary>
    public bool DeleteFile(string path)
    {
        var full = Resolve(path);
        if (!File.Exists(full))
            return false;
        Faults?.Step(full, deletes: true);
        File.Delete(full);
        DataFolderWrites.Finished(DataFolderChangeKind.Delete, full);
        return true;
    }

    public void CreateDirectory(string path)
    {
        var full = Resolve(path, allowRoot: true);
        Faults?.Step(full);
        Directory.CreateDirectory(full);
    }

    /// <summary>Deletes the folder with everything in it; false when there was none. The data folder itself stays.</summary>
    public bool DeleteDirectory(string path)
    {
        var full = Resolve(path);
        if (!Directory.Exists(full))
            return false;
        Faults?.Step(full, deletes: true);
        Directory.Delete(full, recursive: true);
        DataFolderWrites.Finished(DataFolderChangeKind.Delete, full);
        return true;
    }

    /// <summary>The files directly inside a folder, as data paths in ordinal order; empty when the folder is missing.</summary>
    public IReadOnlyList<string> ListFiles(string directory = "") => List(directory, files: true);

    /// <summary>The folders directly inside a folder, as data paths in ordinal order; empty when the folder is missing.</summary>
    public IReadOnlyList<string> ListDirectories(string directory = "") => List(directory, files: false);

    /// <summary>Moves a file or a folder. An existing target file is replaced only with <paramref name="overwrite"/>.</summary>
    public void Move(string from, string to, bool overwrite = false)
    {
        var source = Resolve(from);
        var target = Resolve(to);
        Faults?.Step(source);
        CreateParent(target);
        if (Directory.Exists(source))
            Directory.Move(source, target);
        else
            File.Move(source, target, overwrite);
        DataFolderWrites.Finished(DataFolderChangeKind.Move, source, target);
    }

    /// <summary>
    /// Deletes the temporary files that atomic writes leave behind when the process dies mid-write, in the
    /// folder and the two levels below it (where the game keeps its files); gives their data paths.
    /// </summary>
    public IReadOnlyList<string> RemoveStrayTemporaryFiles()
    {
        const int depth = 3;
        var removed = new List<string>();
        Sweep("", 0);
        return removed;

        void Sweep(string directory, int level)
        {
            foreach (var file in ListFiles(directory))
            {
                if (!IsTemporaryName(file[(file.LastIndexOf('/') + 1)..]))
                    continue;
                try
                {
                    if (DeleteFile(file))
                        removed.Add(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for the next start.
                }
            }
            if (level + 1 < depth)
                foreach (var sub in ListDirectories(directory))
                    Sweep(sub, level + 1);
        }
    }

    // "." + file name + "." + 32 lower-case hex digits + ".tmp", as WriteAtomic names them.
    private static bool IsTemporaryName(string name)
    {
        const string suffix = ".tmp";
        const int hex = 32;
        if (name.Length < 3 + hex + suffix.Length || name[0] != '.' || !name.EndsWith(suffix, StringComparison.Ordinal))
            return false;
        var dot = name.Length - suffix.Length - hex - 1;
        return name[dot] == '.' && !name.AsSpan(dot + 1, hex).ContainsAnyExcept("0123456789abcdef");
    }

    private IReadOnlyList<string> List(string directory, bool files)
    {
        var full = Resolve(directory, allowRoot: true);
        if (!Directory.Exists(full))
            return [];
        var entries = files ? Directory.GetFiles(full) : Directory.GetDirectories(full);
        var prefix = Normalize(directory);
        var result = entries
            .Select(e => prefix.Length == 0 ? Path.GetFileName(e) : prefix + "/" + Path.GetFileName(e))
            .ToList();
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// Whether the data path still leads inside the folder once every link along it is followed (a link's own
    /// target, and links within that target, in turn). The part of the path that does not exist yet is taken as it
    /// stands; a loop of links or an unreadable link counts as leading outside.
    /// </summary>
    public bool StaysInsideThroughLinks(string path)
    {
        var full = Resolve(path, allowRoot: true);
        try
        {
            var root = RealPath(Root).TrimEnd(Path.DirectorySeparatorChar);
            var real = RealPath(full);
            return real == root || real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The path with every link along it replaced by what it leads to; at most 40 links, as the kernel allows.
    private static string RealPath(string full)
    {
        var hops = 0;
        return Walk(Path.GetFullPath(full));

        string Walk(string path)
        {
            var current = Path.GetPathRoot(path)!;
            var segments = path[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < segments.Length; i++)
            {
                var next = Path.Combine(current, segments[i]);
                var target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++hops > 40)
                    throw new IOException("Too many links along " + full);
                var rest = string.Join(Path.DirectorySeparatorChar, segments[(i + 1)..]);
                var resolved = Path.GetFullPath(Path.Combine(current, target));
                return Walk(rest.Length == 0 ? resolved : Path.Combine(resolved, rest));
            }
            return current;
        }
    }

    internal string Resolve(string path, bool allowRoot = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var normalized = Normalize(path);
        if (normalized.Length == 0)
            return allowRoot ? Root : throw new ArgumentException("A data path names a file or folder inside the data folder", nameof(path));
        var full = Path.GetFullPath(Path.Combine(Root, normalized));
        if (!full.StartsWith(Root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("A data path stays inside the data folder: " + path, nameof(path));
        return full;
    }

    // Drops empty and "." segments; refuses rooted paths and "..".
    private static string Normalize(string path)
    {
        var unified = path.Replace('\\', '/');
        if (unified.StartsWith('/') || Path.IsPathRooted(unified) || unified.Contains('\0', StringComparison.Ordinal))
            throw new ArgumentException("A data path is relative to the data folder: " + path, nameof(path));
        var segments = unified.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(s => s != ".").ToArray();
        if (segments.Contains(".."))
            throw new ArgumentException("A data path may not contain \"..\": " + path, nameof(path));
        return string.Join('/', segments);
    }

    private static string CreateParent(string full)
    {
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
