namespace Corvane.Engine;

/// <summary>
/// Faults a test puts into a host's data folder, to show what each writer leaves on disk when things go wrong:
/// writes that fail (a full disk: the bytes before the failure reach the file, then an <see cref="IOException"/>),
/// or the process dying once some bytes were written. After the death nothing more reaches the folder: every
/// later write, move or delete throws <see cref="DataFolderCrashedException"/> and temporary files stay where the
/// dead process left them. A rule applies to the files its filter accepts (by full path; all files without one).
/// Safe to use from any thread.
/// </summary>
public sealed class DataFolderFaults
{
    private readonly Lock _gate = new();
    private readonly List<FailRule> _failures = [];
    private readonly List<DataWrite> _writes = [];
    private CrashRule? _crash;

    /// <summary>Whether <see cref="Writes"/> keeps a log of the writes, so a test can pick the moments between them.</summary>
    public bool RecordWrites { get; set; }

    /// <summary>Each write that began while recording, by full path, with the bytes that reached its file.</summary>
    public IReadOnlyList<DataWrite> Writes
    {
        get
        {
            lock (_gate)
                return _writes.ToArray();
        }
    }

    /// <summary>True once a <see cref="CrashAfter"/> rule has killed the "process".</summary>
    public bool HasCrashed { get; private set; }

    /// <summary>The full path of the file whose write the crash cut short, or the step it stopped before.</summary>
    public string? CrashedAt { get; private set; }

    /// <summary>Bytes of accepted files written since the crash rule was set.</summary>
    public long CrashCountedBytes
    {
        get
        {
            lock (_gate)
                return _crash?.Written ?? 0;
        }
    }

    /// <summary>
    /// Writes to accepted files fail with <see cref="IOException"/> once <paramref name="afterBytes"/> bytes of
    /// that write went through (0: nothing is written). Stays until <see cref="Clear"/>.
    /// </summary>
    public void FailWrites(Func<string, bool>? target = null, long afterBytes = 0) => FailWrites(target, afterBytes, null);

    /// <summary>As <see cref="FailWrites(Func{string, bool}?, long)"/>, with the error the write gets (for example a read-only folder's).</summary>
    public void FailWrites(Func<string, bool>? target, long afterBytes, Func<string, Exception>? error)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        lock (_gate)
            _failures.Add(new FailRule(target, afterBytes, error));
    }

    /// <summary>The error a read-only folder gives a write.</summary>
    public static Exception ReadOnly(string fullPath) => new UnauthorizedAccessException("Access to the path '" + fullPath + "' is denied.");

    /// <summary>
    /// The process dies once <paramref name="bytes"/> bytes of accepted files were written, counted across
    /// writes: the write under way stops there, or, when it ended exactly there, the next step on an accepted
    /// file (opening the next file, replacing the target with its temporary copy, a move or delete) never runs.
    /// </summary>
    public void CrashAfter(long bytes, Func<string, bool>? target = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (_gate)
            _crash = new CrashRule(target, bytes);
    }

    /// <summary>Removes every rule; a crash that happened stays a crash.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _failures.Clear();
            _undeletable.Clear();
            _dropped.Clear();
            _crash = null;
        }
    }

    private readonly List<Func<string, bool>> _undeletable = [];
    private readonly List<Func<string, bool>> _dropped = [];

    /// <summary>Writes of a matching file are lost without a word: the writer is told it is done, and the file keeps what it held.</summary>
    public void DropWrites(Func<string, bool> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_gate)
            _dropped.Add(target);
    }

    /// <summary>Whether a whole write of the file is to be lost.</summary>
    internal bool Drops(string fullPath)
    {
        lock (_gate)
            return _dropped.Any(t => t(fullPath));
    }

    /// <summary>Deleting a matching file or folder fails as a locked entry does.</summary>
    public void FailDeletes(Func<string, bool> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_gate)
            _undeletable.Add(target);
    }

    /// <summary>Called before a step that changes the folder; throws once the process is dead.</summary>
    internal void Step(string fullPath, bool opensWrite = false, bool deletes = false)
    {
        lock (_gate)
        {
            ThrowIfDead();
            if (deletes && _undeletable.Any(t => t(fullPath)))
                throw new IOException("The entry is in use and cannot be deleted: " + fullPath);
            if (_crash is { } crash && crash.Accepts(fullPath) && crash.Written >= crash.Budget)
                Die(fullPath);
            if (opensWrite && _failures.FirstOrDefault(r => r.AfterBytes == 0 && r.Accepts(fullPath)) is { } rule)
                throw rule.Error(fullPath);
        }
    }

    /// <summary>A stream that writes into <paramref name="inner"/> as the rules allow.</summary>
    internal Stream Wrap(string fullPath, Stream inner)
    {
        int? logged = null;
        lock (_gate)
        {
            if (RecordWrites)
            {
                logged = _writes.Count;
                _writes.Add(new DataWrite(fullPath, 0));
            }
        }
        return new FaultStream(this, fullPath, inner, logged);
    }

    private void Logged(int index, long bytes)
    {
        lock (_gate)
            _writes[index] = _writes[index] with { Bytes = bytes };
    }

    // How many of the next count bytes may be written, and what to throw after them.
    private (int Allowed, Exception? Fault) Admit(string fullPath, long writtenToFile, int count)
    {
        lock (_gate)
        {
            ThrowIfDead();
            var allowed = (long)count;
            Exception? fault = null;
            foreach (var rule in _failures)
                if (rule.Accepts(fullPath) && writtenToFile + allowed > rule.AfterBytes)
                {
                    allowed = Math.Max(0, rule.AfterBytes - writtenToFile);
                    fault = rule.Error(fullPath);
                }
            if (_crash is { } crash && crash.Accepts(fullPath))
            {
                var left = Math.Max(0, crash.Budget - crash.Written);
                if (allowed > left)
                {
                    allowed = left;
                    fault = Dying(fullPath);
                }
                crash.Written += allowed;
            }
            return ((int)allowed, fault);
        }
    }

    private Exception Dying(string fullPath)
    {
        HasCrashed = true;
        CrashedAt = fullPath;
        return new DataFolderCrashedException(fullPath);
    }

    private void Die(string fullPath) => throw Dying(fullPath);

    private void ThrowIfDead()
    {
        if (HasCrashed)
            throw new DataFolderCrashedException(CrashedAt!);
    }

    private sealed record FailRule(Func<string, bool>? Target, long AfterBytes, Func<string, Exception>? MakeError)
    {
        public bool Accepts(string path) => Target?.Invoke(path) ?? true;

        public Exception Error(string path) => MakeError?.Invoke(path) ?? new IOException("No space left on device: " + path);
    }

    private sealed record CrashRule(Func<string, bool>? Target, long Budget)
    {
        public long Written;

        public bool Accepts(string path) => Target?.Invoke(path) ?? true;
    }

    private sealed class FaultStream(DataFolderFaults faults, string fullPath, Stream inner, int? logged) : Stream
    {
        private long _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var (allowed, fault) = faults.Admit(fullPath, _written, buffer.Length);
            inner.Write(buffer[..allowed]);
            _written += allowed;
            if (logged is { } index)
                faults.Logged(index, _written);
            if (fault is not null)
            {
                // What was written before the fault is on the disk, as after a real one.
                inner.Flush();
                throw fault;
            }
        }

        public override void WriteByte(byte value) => Write([value]);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>One write of a data file: its full path and the bytes that reached it.</summary>
public readonly record struct DataWrite(string Path, long Bytes);

/// <summary>The data folder's simulated process death: nothing more is written.</summary>
public sealed class DataFolderCrashedException(string path) : IOException("The process died while writing " + path);
