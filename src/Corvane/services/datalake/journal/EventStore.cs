using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// The event journal: two files that take turns, one receiving new events (the in-file) while the other is
/// uploaded (the out-file). A record is the text's UTF-8 length as a 4-byte little-endian integer followed
/// by the text. Which file plays which part is kept in the preferences, written with their next write rather
/// than at each swap: a crash that loses a swap's roles leaves the files with their parts exchanged, and either
/// way round every record is still uploaded (the file named the out-file is uploaded and emptied first, then
/// the other swapped in), so nothing needs the roles on disk at once.
/// </summary>
public sealed class EventStore : IDisposable
{
    public const string PF_KEY_IN_FILE = "CDLSDK_EVENT_IN_FILE";
    public const string PF_KEY_OUT_FILE = "CDLSDK_EVENT_OUT_FILE";
    public const string FILE_A = "A";
    public const string FILE_B = "B";
    public const long MAX_FILE_SIZE_BYTES = 1_048_576;

    /// <summary>The longest text a record may hold: what reading accepts.</summary>
    public const int MAX_EVENT_BYTES = (int)MAX_FILE_SIZE_BYTES - 4;

    // The in-file's lock (pushes) and the out-file's (uploads): an upload reading or emptying its file never holds
    // up an event. Code that needs both takes the out-file's first.
    private readonly Lock _inLock = new();
    private readonly Lock _outLock = new();

    /// <summary>Called between the steps of a swap and an upload; tests stop the process there.</summary>
    internal static Action<string>? Checkpoint;

    private readonly bool _useFiles;
    private bool _initialised;
    private bool _disposed;
    private Stream? _infs;
    private Stream? _outfs;

    static EventStore() => GameHost.RegisterStaticReset(() => Checkpoint = null);

    public EventStore(string dir) : this(dir, CDL.Existing?.Settings?.UseEventStore ?? true)
    {
    }

    internal EventStore(string dir, bool useEventStore)
    {
        _useFiles = useEventStore && !string.IsNullOrEmpty(dir);
        Logger.LogInfo("Creating Event Store");
        var (inName, outName) = StoredRoles();
        try
        {
            string inPath = "", outPath = "";
            if (!string.IsNullOrEmpty(dir))
            {
                if (_useFiles && !DataFiles.DirectoryExists(dir))
                {
                    Logger.LogDebug("Directory not found, creating " + dir);
                    DataFiles.CreateDirectory(dir);
                }
                inPath = dir.TrimEnd('/') + "/" + inName;
                outPath = dir.TrimEnd('/') + "/" + outName;
            }
            if (!OpenStreams(inPath, outPath))
            {
                Logger.LogError("Failed to initialise event store in " + dir);
                return;
            }
            // After a crash that lost a swap's roles the out-file is the one that was receiving: both may end in
            // part of a record.
            DropPartialRecord(_infs!);
            DropPartialRecord(_outfs!);
            _infs!.Seek(0, SeekOrigin.End);
            _outfs!.Seek(0, SeekOrigin.Begin);
            Preferences.SetStrings((PF_KEY_IN_FILE, inName), (PF_KEY_OUT_FILE, outName));
            _initialised = true;
        }
        catch (Exception e)
        {
            Logger.LogError("Failed to initialise event store in " + dir + ": " + e.Message);
        }
    }

    public bool IsInitialised => _initialised;

    // Roles that are not the two names, one each, cannot come from a swap; the defaults keep both files.
    private static (string In, string Out) StoredRoles()
    {
        var inName = Preferences.GetString(PF_KEY_IN_FILE, FILE_A);
        var outName = Preferences.GetString(PF_KEY_OUT_FILE, FILE_B);
        if (inName is FILE_A or FILE_B && outName is FILE_A or FILE_B && inName != outName)
            return (inName, outName);
        Logger.LogWarning("Event Store file roles " + inName + "/" + outName + " are not valid, using " + FILE_A + "/" + FILE_B);
        return (FILE_A, FILE_B);
    }

    private bool OpenStreams(string inPath, string outPath)
    {
        try
        {
            _infs = Utils.CreateStream(inPath, _useFiles);
            _outfs = Utils.CreateStream(outPath, _useFiles);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("Failed to initialise file stream: " + e.Message);
            _infs?.Dispose();
            _outfs?.Dispose();
            _infs = _outfs = null;
            return false;
        }
    }

    // A process killed in the middle of a push leaves part of a record; appending after it would make every
    // later record unreadable, so the journal ends at the last whole record.
    private static void DropPartialRecord(Stream stream)
    {
        var end = WholeRecordsLength(stream);
        if (end == stream.Length)
            return;
        Logger.LogWarning("Event Store dropped a partial record at the end of the journal.");
        stream.SetLength(end);
    }

    private static long WholeRecordsLength(Stream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        Span<byte> prefix = stackalloc byte[4];
        long good = 0;
        while (true)
        {
            if (stream.ReadAtLeast(prefix, 4, throwOnEndOfStream: false) < 4)
                return good;
            var length = BinaryPrimitives.ReadInt32LittleEndian(prefix);
            if (length < 1 || length > MAX_EVENT_BYTES || good + 4 + length > stream.Length)
                return good;
            stream.Seek(length, SeekOrigin.Current);
            good += 4 + length;
        }
    }

    // The record being written, kept for the next one: prefix and text go to the file in one write.
    private byte[] _record = new byte[1024];
    private readonly Encoder _utf8 = Encoding.UTF8.GetEncoder();

    /// <summary>Appends one event's text; false when the journal is not open or the in-file has no room for it.</summary>
    public bool Push(string text)
    {
        lock (_inLock)
        {
            if (!Open(text.Length))
                return false;
            return Append(Encoding.UTF8.GetBytes(text, _record.AsSpan(4)));
        }
    }

    /// <summary>As <see cref="Push(string)"/>, the text read from a builder: no string or byte array is made per record.</summary>
    public bool Push(StringBuilder text)
    {
        lock (_inLock)
        {
            if (!Open(text.Length))
                return false;
            _utf8.Reset();
            var length = 0;
            foreach (var chunk in text.GetChunks())
                length += _utf8.GetBytes(chunk.Span, _record.AsSpan(4 + length), flush: false);
            length += _utf8.GetBytes([], _record.AsSpan(4 + length), flush: true);
            return Append(length);
        }
    }

    // Whether a text of that many characters can be written, the record's buffer made big enough for it.
    private bool Open(int chars)
    {
        if (!_initialised)
        {
            Logger.LogError("Event Store not initialised");
            return false;
        }
        // Every character takes at least one byte: a longer text is refused without encoding it.
        if (chars > MAX_EVENT_BYTES)
            return false;
        var most = 4 + Encoding.UTF8.GetMaxByteCount(chars);
        if (_record.Length < most)
            _record = new byte[Math.Max(most, _record.Length * 2)];
        return true;
    }

    // The in-file's position stays at its end (opened there, written there, emptied to nought), so it gives the
    // length without asking the file system.
    private bool Append(int length)
    {
        // Reading refuses a record longer than this, so it is never written.
        if (length > MAX_EVENT_BYTES || _infs!.Position + length >= MAX_FILE_SIZE_BYTES)
            return false;
        BinaryPrimitives.WriteInt32LittleEndian(_record, length);
        try
        {
            _infs.Write(_record, 0, 4 + length);
        }
        catch
        {
            // A write cut short leaves the position unknown: the next record starts at the file's end.
            TrySeekToEnd(_infs);
            throw;
        }
        return true;
    }

    private static void TrySeekToEnd(Stream stream)
    {
        try
        {
            stream.Seek(0, SeekOrigin.End);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Makes the in-file the out-file, when the out-file is empty.</summary>
    public bool Swap()
    {
        lock (_outLock)
        {
            // Only the exchange holds up a push; the roles' preferences (whose lock a preferences write holds
            // through its file's sync) are set after it, still before any other swap.
            lock (_inLock)
            {
                if (!_initialised || _outfs!.Length > 0)
                    return false;
                _infs!.Flush();
                Checkpoint?.Invoke("swap:flushed");
                (_infs, _outfs) = (_outfs, _infs);
                _infs.SetLength(0);
                _infs.Seek(0, SeekOrigin.Begin);
                _outfs.Seek(0, SeekOrigin.Begin);
                Checkpoint?.Invoke("swap:exchanged");
            }
            if (!Preferences.HasKey(PF_KEY_IN_FILE) || !Preferences.HasKey(PF_KEY_OUT_FILE))
            {
                Logger.LogWarning("Event Store file path is missing from the preferences, were they all deleted?");
            }
            else
            {
                var inName = Preferences.GetString(PF_KEY_IN_FILE);
                var outName = Preferences.GetString(PF_KEY_OUT_FILE);
                // Both roles change together: a write between two changes would name one file twice.
                Preferences.SetStringsLater((PF_KEY_IN_FILE, outName), (PF_KEY_OUT_FILE, inName));
            }
            Checkpoint?.Invoke("swap:roles");
            return true;
        }
    }

    /// <summary>The texts of the out-file, in order; a corrupt record empties the out-file after the ones read before it.</summary>
    public List<string> Read()
    {
        var events = new List<string>();
        lock (_outLock)
        {
            if (!_initialised)
                return events;
            try
            {
                _outfs!.Seek(0, SeekOrigin.Begin);
                Span<byte> prefix = stackalloc byte[4];
                while (NextLength(prefix) is var length and > 0)
                {
                    var bytes = new byte[length];
                    if (!ReadRecord(bytes))
                        break;
                    events.Add(Encoding.UTF8.GetString(bytes));
                }
                _outfs.Seek(0, SeekOrigin.Begin);
            }
            catch (Exception e)
            {
                Logger.LogError("Problem reading events: " + e.Message);
                TryEmpty(_outfs!);
            }
        }
        return events;
    }

    /// <summary>
    /// The texts of the out-file as <see cref="Read"/> gives them, as UTF-8 between <paramref name="before"/> and
    /// <paramref name="after"/>, a comma between two: the body of an upload, made without a string per record.
    /// Null when the out-file holds none; <paramref name="events"/> counts them.
    /// </summary>
    public byte[]? ReadJoined(ReadOnlySpan<byte> before, ReadOnlySpan<byte> after, out int events)
    {
        events = 0;
        var kept = 0;
        lock (_outLock)
        {
            if (!_initialised)
                return null;
            try
            {
                _outfs!.Seek(0, SeekOrigin.Begin);
                Span<byte> prefix = stackalloc byte[4];
                while (NextLength(prefix) is var length and > 0)
                {
                    var at = kept + (events > 0 ? 1 : 0);
                    if (_joined.Length < at + length)
                        Array.Resize(ref _joined, Math.Max(at + length, _joined.Length * 2));
                    if (!ReadRecord(_joined.AsSpan(at, length)))
                        break;
                    if (events > 0)
                        _joined[kept] = (byte)',';
                    kept = at + length;
                    // A record that is not UTF-8 is sent as its text reads, as Read gives it.
                    if (!Utf8.IsValid(_joined.AsSpan(at, length)))
                        kept = at + Reencoded(ref _joined, at, length);
                    events++;
                }
                _outfs.Seek(0, SeekOrigin.Begin);
            }
            catch (IOException e)
            {
                Logger.LogError("Problem reading events: " + e.Message);
                TryEmpty(_outfs!);
            }
            catch (Exception e)
            {
                // A fault of the reading, not of the file: its records stay for the next upload, none goes now.
                Logger.LogError("Problem reading events: " + e.Message);
                events = 0;
                kept = 0;
                TryRewind(_outfs!);
            }
            // Still under the lock: the records' buffer is the journal's, for one reading at a time.
            try
            {
                if (events == 0)
                    return null;
                var body = new byte[before.Length + kept + after.Length];
                before.CopyTo(body);
                _joined.AsSpan(0, kept).CopyTo(body.AsSpan(before.Length));
                after.CopyTo(body.AsSpan(before.Length + kept));
                return body;
            }
            finally
            {
                // A huge journal's room goes back to the garbage collector, not to the next upload.
                if (_joined.Length > 64 * 1024)
                    _joined = new byte[4096];
            }
        }
    }

    // The next record's length in the out-file, or 0 at its end. A length cut short or out of range empties the
    // file: what follows it cannot be found.
    private int NextLength(Span<byte> prefix)
    {
        var got = _outfs!.ReadAtLeast(prefix, 4, throwOnEndOfStream: false);
        if (got < 1)
            return 0;
        var length = got < 4 ? 0 : BinaryPrimitives.ReadInt32LittleEndian(prefix);
        if (length is >= 1 and <= MAX_EVENT_BYTES)
            return length;
        Logger.LogError("Event Store file corruption while reading event length.");
        Empty(_outfs);
        return 0;
    }

    // The record's bytes into the span; false, the file emptied, when it is cut short.
    private bool ReadRecord(Span<byte> into)
    {
        if (_outfs!.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) >= into.Length)
            return true;
        Logger.LogError("Event Store file corruption while reading event.");
        Empty(_outfs);
        return false;
    }

    // The records of the last upload, kept for the next one.
    private byte[] _joined = new byte[4096];

    private static int Reencoded(ref byte[] buffer, int at, int length)
    {
        var text = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(buffer, at, length));
        if (buffer.Length < at + text.Length)
            Array.Resize(ref buffer, at + text.Length);
        text.CopyTo(buffer, at);
        return text.Length;
    }

    public void ClearOut()
    {
        lock (_outLock)
        {
            if (_initialised)
                Empty(_outfs!);
        }
    }

    public void ClearAll()
    {
        lock (_outLock)
            lock (_inLock)
            {
                if (!_initialised)
                    return;
                Empty(_infs!);
                Empty(_outfs!);
            }
    }

    /// <summary>Flushes both files and writes the roles of the last swaps to the preferences.</summary>
    public void FlushBuffers()
    {
        lock (_outLock)
            lock (_inLock)
            {
                if (!_initialised)
                    return;
                _infs!.Flush();
                _outfs!.Flush();
            }
        Preferences.Save();
    }

    /// <summary>Bytes in the in-file and the out-file.</summary>
    internal (long In, long Out) Lengths()
    {
        lock (_outLock)
            lock (_inLock)
                return _initialised ? (_infs!.Length, _outfs!.Length) : (0, 0);
    }

    private static void Empty(Stream stream)
    {
        stream.SetLength(0);
        stream.Seek(0, SeekOrigin.Begin);
    }

    private static void TryRewind(Stream stream)
    {
        try
        {
            stream.Seek(0, SeekOrigin.Begin);
        }
        catch (IOException)
        {
        }
    }

    private static void TryEmpty(Stream stream)
    {
        try
        {
            Empty(stream);
        }
        catch (Exception)
        {
        }
    }

    public void Dispose()
    {
        lock (_outLock)
            lock (_inLock)
            {
                if (_disposed)
                    return;
                _disposed = true;
                _initialised = false;
                try
                {
                    _infs?.Dispose();
                    _outfs?.Dispose();
                }
                catch (Exception e)
                {
                    Logger.LogError("Failed to dispose EventStore cleanly. " + e.Message);
                }
            }
        if (GameHost.Current is not null)
            Preferences.Save();
    }
}
