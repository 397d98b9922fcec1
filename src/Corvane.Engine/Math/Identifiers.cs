namespace Corvane.Engine;

/// <summary>
/// New random GUIDs. A host on a pinned wall clock draws them from a generator seeded by that clock, so two
/// runs give the same ids; otherwise they are the system's.
/// </summary>
public static class Identifiers
{
    public static Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        if (GameHost.Current is not { Options.WallClockStart: not null } host)
        {
            SystemRandom.Take(bytes);
        }
        else
        {
            var random = host.Service<PinnedGuids>(static (g, h) => g.Random = new UniformRandom(unchecked((int)h.Options.WallClockStart!.Value.Ticks))).Random!;
            for (var i = 0; i < 16; i += 4)
                BitConverter.TryWriteBytes(bytes[i..], random.NextUInt());
        }
        // Version 4, variant 1, as the system's own.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    /// <summary>
    /// The system's secure random bytes, fetched for many ids at once: one call to the system a GUID costs a
    /// microsecond, and a journal writes one per event.
    /// </summary>
    private static class SystemRandom
    {
        [ThreadStatic] private static byte[]? _pool;
        [ThreadStatic] private static int _used;

        public static void Take(Span<byte> into)
        {
            var pool = _pool ??= new byte[1024];
            if (_used == 0 || _used + into.Length > pool.Length)
            {
                System.Security.Cryptography.RandomNumberGenerator.Fill(pool);
                _used = 0;
            }
            pool.AsSpan(_used, into.Length).CopyTo(into);
            // Bytes handed out are never handed out again.
            pool.AsSpan(_used, into.Length).Clear();
            _used += into.Length;
        }
    }

    private sealed class PinnedGuids
    {
        public UniformRandom? Random;
    }
}
