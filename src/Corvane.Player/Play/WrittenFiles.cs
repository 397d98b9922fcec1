using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The files the run wrote to its data folder, as the writes happen: a file a later step removed (forget-me's wipe)
/// stays on the list and is named as removed. Files written beside the folder's own writes (the replay video, which
/// the encoder writes itself) are the ones changed since the run began.
/// </summary>
internal sealed class WrittenFiles : IDisposable
{
    private readonly Lock _gate = new();
    private readonly PlaySession _session;
    private readonly string _root;
    private readonly DateTime _startedUtc = DateTime.UtcNow;
    private readonly SortedSet<string> _written = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _removed = new(StringComparer.Ordinal);
    private readonly IDisposable _watch;

    private WrittenFiles(PlaySession session)
    {
        _session = session;
        _root = Path.GetFullPath(session.Host.DataFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _watch = DataFolderWrites.Watch(Changed);
    }

    /// <summary>Watches the session's data folder until disposed, when the report gets the lists.</summary>
    public static IDisposable Watch(PlaySession session)
    {
        var files = new WrittenFiles(session);
        session.WrittenFiles = files;
        return files;
    }

    /// <summary>Takes in the files written beside the folder's own writes so far, so that a wipe of them is listed as such.</summary>
    public void ScanOutsideWrites()
    {
        lock (_gate)
        {
            if (!Directory.Exists(_root))
                return;
            foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
                if (Relative(file) is { } path && path != PlayLog.FileName && File.GetLastWriteTimeUtc(file) >= _startedUtc.AddSeconds(-1) && !_written.Contains(path))
                    _written.Add(path);
        }
    }

    private string? Relative(string full) =>
        full.StartsWith(_root, StringComparison.Ordinal) ? full[_root.Length..].Replace('\\', '/') : null;

    // An atomic write's temporary file is not one the game keeps; its move onto the target is the write.
    private static bool Temporary(string path) => Path.GetFileName(path).StartsWith('.') && path.EndsWith(".tmp", StringComparison.Ordinal);

    private void Changed(DataFolderChange change)
    {
        lock (_gate)
        {
            switch (change.Kind)
            {
                case DataFolderChangeKind.Write when Relative(change.Path) is { } path && !Temporary(path):
                    _written.Add(path);
                    _removed.Remove(path);
                    break;
                case DataFolderChangeKind.Move when change.Target is not null && Relative(change.Target) is { } target:
                    if (Directory.Exists(change.Target))
                        foreach (var file in Directory.EnumerateFiles(change.Target, "*", SearchOption.AllDirectories))
                            Wrote(Relative(file));
                    else
                        Wrote(target);
                    break;
                case DataFolderChangeKind.Delete when Relative(change.Path) is { } path:
                    foreach (var gone in _written.Where(f => f == path || f.StartsWith(path + "/", StringComparison.Ordinal)).ToList())
                        _removed.Add(gone);
                    break;
            }
        }
    }

    private void Wrote(string? path)
    {
        if (path is null)
            return;
        _written.Add(path);
        _removed.Remove(path);
    }

    public void Dispose()
    {
        _watch.Dispose();
        ScanOutsideWrites();
        lock (_gate)
        {
            _session.Report.FilesWritten = [.. _written];
            _session.Report.FilesRemoved = [.. _removed];
        }
    }
}
