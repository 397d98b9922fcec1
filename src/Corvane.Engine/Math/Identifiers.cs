using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// New random GUIDs, drawn from a generator seeded per install and per launch: the install's seed is a random
/// value kept in the data folder from its first start (on a pinned wall clock, one derived from that clock), and
/// each host counts a launch beside it. Ids never repeat across launches on one folder or across installs, while
/// a fresh folder on a pinned clock gives the same ids every time.
/// </summary>
public static class Identifiers
{
    /// <summary>The data folder's file that keeps the install's seed and the launches counted.</summary>
    public const string FileName = ".install";

    public static Guid NewGuid()
    {
        if (GameHost.Current is not { } host)
            return Guid.NewGuid();
        var launch = host.Service<LaunchGuids>(static (g, h) => g.Seed = Start(h));
        // A counter taken without a lock and two SplitMix64 outputs from it: events recorded on any thread draw
        // ids without waiting for each other, in an order that a pinned clock repeats.
        var n = (ulong)Interlocked.Add(ref launch.Drawn, 2);
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, Mix(launch.Seed + Golden * (n - 1)));
        BitConverter.TryWriteBytes(bytes[8..], Mix(launch.Seed + Golden * n));
        // Version 4, variant 1, as the system's own.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }

    private const ulong Golden = 0x9E3779B97F4A7C15UL;

    // Reads the install's seed and counts this launch; a folder that cannot keep them still gets ids, from a
    // fresh random seed where the clock is not pinned.
    private static ulong Start(GameHost host)
    {
        var folder = new DataFolder(host.DataFolder, host.DataFaults);
        var pinned = host.Options.WallClockStart;
        ulong? seed = null;
        var launches = 0L;
        try
        {
            var text = folder.FileExists(FileName) ? folder.ReadText(FileName) : null;
            var kept = text is null ? null : TolerantJson.Read(text);
            if (kept is { Problems.Count: > 0 })
            {
                // Read as a browser reads it; its text is kept beside, as the next write leaves it out.
                folder.WriteText(FileName + ".unreadable", text!, atomic: true);
                Log.Warning("Identifiers: " + FileName + " kept as " + FileName + ".unreadable, its last values are read: " + string.Join("; ", kept.Problems));
            }
            if (kept?.Root is JsonObject record
                && ulong.TryParse(record["seed"] is JsonValue seedText && seedText.TryGetValue<string>(out var hex) ? hex : null,
                    NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var read))
            {
                launches = record["launches"] is JsonValue count && count.TryGetValue<long>(out var n) && n >= 0 ? n : 0;
                seed = read;
            }
        }
        catch (Exception e)
        {
            // Whatever the reader throws: the ids go on from a new seed, the data lake with them.
            Log.Warning("Identifiers: " + FileName + " could not be read, a new install seed is drawn: " + e.Message);
        }
        seed ??= pinned is { } clock ? Mix((ulong)clock.Ticks) : BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        launches++;
        try
        {
            var record = new JsonObject
            {
                ["seed"] = seed.Value.ToString("x16", CultureInfo.InvariantCulture),
                ["launches"] = launches,
            };
            folder.WriteText(FileName, record.ToJsonString(), atomic: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Identifiers: " + FileName + " could not be written: " + e.Message);
            if (pinned is null)
                seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        }
        return Mix(seed.Value + Golden * (ulong)launches);
    }

    // SplitMix64's finaliser: nearby inputs (clock ticks, launch counts) give unrelated seeds.
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private sealed class LaunchGuids
    {
        public ulong Seed;
        public long Drawn;
    }
}
