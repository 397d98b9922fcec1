using System.Globalization;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// save.json is only ever replaced whole: each write goes to a temporary file that is then renamed onto it, so a
/// kill mid-write leaves the previous document, never a truncated one. A rename makes save.json another file (a
/// new inode) at every write; a write in place leaves it the same file. The temporary file is made while save.json
/// still holds its inode, so two writes in a row never share one; a delete or a move of save.json, after which a
/// freed inode may come back, starts the comparison anew. The first fault is told at the step's end.
/// </summary>
internal sealed class SaveFileReplacements : IDisposable
{
    private readonly PlaySession _session;
    private readonly string _file;
    private readonly IDisposable _watch;
    private ulong? _inode;
    private int _writes;

    private SaveFileReplacements(PlaySession session)
    {
        _session = session;
        _file = Path.GetFullPath(Path.Combine(session.Host.DataFolder, LocalSavedStorage.FILE_NAME));
        // A returning player's document: the run's first write must replace it too.
        _inode = Inode(_file);
        _watch = DataFolderWrites.Watch(Changed);
    }

    /// <summary>Watches the run's save.json until disposed; none where the files' inodes cannot be read.</summary>
    public static IDisposable? Watch(PlaySession session) => OperatingSystem.IsLinux() ? new SaveFileReplacements(session) : null;

    public void Dispose() => _watch.Dispose();

    private void Changed(DataFolderChange change)
    {
        if (change.Kind != DataFolderChangeKind.Write)
        {
            // Gone or moved away (a forget-me, an unreadable document set aside), or moved onto it whole.
            if (Within(change.Path) || change.Target == _file)
                _inode = change.Target == _file ? Inode(_file) : null;
            return;
        }
        if (change.Path != _file)
            return;
        _writes++;
        var before = _inode;
        _inode = Inode(_file);
        if (before is null || _inode != before || _session.Report.SeenWrongly is not null)
            return;
        _session.Report.SeenWrongly = new FactMismatch("save.json after its write " + _writes.ToString(CultureInfo.InvariantCulture)
            + " of the run (a temporary file renamed onto it, so a kill mid-write leaves the previous document whole)",
            "another file in its place", "the same file, written in place");
    }

    // The file itself or a folder it lies in.
    private bool Within(string path) => path == _file || _file.StartsWith(path.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // st_ino follows the 8 bytes of st_dev in the struct stat of 64-bit Linux (x86-64 and arm64 alike); none when the file is missing.
    private static ulong? Inode(string path)
    {
        var status = new byte[256];
        return Stat(path, status) == 0 ? BitConverter.ToUInt64(status, 8) : null;
    }

    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
