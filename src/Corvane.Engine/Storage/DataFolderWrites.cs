using System.Diagnostics;
using System.Globalization;

namespace Corvane.Engine;

/// <summary>What a finished change did to a data folder.</summary>
public enum DataFolderChangeKind
{
    /// <summary>A file's bytes: a whole file written (an atomic one once its copy replaced the target), or one write through an open stream.</summary>
    Write,

    /// <summary>A file or folder moved (<see cref="DataFolderChange.Target"/> is where it went).</summary>
    Move,

    /// <summary>A file or folder deleted.</summary>
    Delete,
}

/// <summary>One finished change to a data folder, by full paths.</summary>
public readonly record struct DataFolderChange(DataFolderChangeKind Kind, string Path, string? Target = null)
{
    /// <summary>"write PATH", "move PATH -> TARGET", "delete PATH", with paths relative to <paramref name="root"/> when inside it.</summary>
    public string Describe(string? root)
    {
        var kind = Kind.ToString().ToLowerInvariant();
        return kind + " " + Relative(Path, root) + (Target is null ? "" : " -> " + Relative(Target, root));
    }

    private static string Relative(string path, string? root)
    {
        if (root is null)
            return path;
        var prefix = System.IO.Path.GetFullPath(root).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..].Replace('\\', '/') : path;
    }
}

/// <summary>
/// Every change any data folder of this process has finished, as it finishes: the save document, the
/// preferences, packages, the store's ledger, the event journal, caches. A host program watches them to count a
/// session's writes, or to end the process dead right after one of them (what a crash leaves on a real disk);
/// game code never does. Watchers run on the writing thread, one change at a time, in the order they finished.
/// </summary>
public static class DataFolderWrites
{
    private static readonly Lock Gate = new();
    private static Action<DataFolderChange>[] _watchers = [];

    /// <summary>Tells <paramref name="watcher"/> of every change from now on, until the result is disposed.</summary>
    public static IDisposable Watch(Action<DataFolderChange> watcher)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        lock (Gate)
            _watchers = [.. _watchers, watcher];
        return new Unwatch(watcher);
    }

    /// <summary>
    /// Kills this process (SIGKILL: no flush, no exit handlers, nothing more reaches the disk from it) right after
    /// the <paramref name="count"/>-th change that <paramref name="counts"/> accepts (all without one), once
    /// <paramref name="note"/> said which change it was.
    /// </summary>
    public static IDisposable EndProcessAfter(int count, TextWriter note, Func<DataFolderChange, string> describe, Func<DataFolderChange, bool>? counts = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentNullException.ThrowIfNull(note);
        ArgumentNullException.ThrowIfNull(describe);
        var seen = 0;
        return Watch(change =>
        {
            if (counts?.Invoke(change) == false || ++seen != count)
                return;
            note.WriteLine("crash after write " + seen.ToString(CultureInfo.InvariantCulture) + ": " + describe(change));
            note.Flush();
            // Still under the gate: no other thread's change is told of before the signal lands.
            using (var self = Process.GetCurrentProcess())
                self.Kill();
            Environment.FailFast("the process outlived its own kill");
        });
    }

    internal static void Finished(DataFolderChangeKind kind, string path, string? target = null)
    {
        var watchers = Volatile.Read(ref _watchers);
        if (watchers.Length == 0)
            return;
        var change = new DataFolderChange(kind, path, target);
        lock (Gate)
            foreach (var watcher in _watchers)
                watcher(change);
    }

    private sealed class Unwatch(Action<DataFolderChange> watcher) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                _watchers = [.. _watchers.Where(w => w != watcher)];
        }
    }
}
