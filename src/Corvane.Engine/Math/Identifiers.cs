namespace Corvane.Engine;

/// <summary>
/// New random GUIDs. A host on a pinned wall clock draws them from a generator seeded by that clock, so two
/// runs give the same ids; otherwise they are the system's.
/// </summary>
public static class Identifiers
{
    public static Guid NewGuid()
    {
        if (GameHost.Current is not { Options.WallClockStart: not null } host)
            return Guid.NewGuid();
        var random = host.Service<PinnedGuids>(g => g.Random = new UniformRandom(unchecked((int)host.Options.WallClockStart!.Value.Ticks))).Random!;
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < 16; i += 4)
            BitConverter.TryWriteBytes(bytes[i..], random.NextUInt());
        // Version 4, variant 1, as the system's own.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    private sealed class PinnedGuids
    {
        public UniformRandom? Random;
    }
}
