namespace Corvane.Player.Play;

/// <summary>
/// The quality a JPEG was encoded at, read back from its own quantisation tables: the encoder scales the usual
/// luminance and chrominance tables by the quality (1 to 100), so the tables in the file name the quality that made
/// them. Quality 100 leaves every step at 1, so no block of the picture is coarsened.
/// </summary>
internal static class JpegQuality
{
    // The usual tables, in the order a file lists them (zig-zag from the top left).
    private static readonly int[] Luminance =
    [
        16, 11, 12, 14, 12, 10, 16, 14, 13, 14, 18, 17, 16, 19, 24, 40, 26, 24, 22, 22, 24, 49, 35, 37, 29, 40, 58, 51, 61, 60, 57, 51,
        56, 55, 64, 72, 92, 78, 64, 68, 87, 69, 55, 56, 80, 109, 81, 87, 95, 98, 103, 104, 103, 62, 77, 113, 121, 112, 100, 120, 92, 101, 103, 99,
    ];

    private static readonly int[] Chrominance =
    [
        17, 18, 18, 24, 21, 24, 47, 26, 26, 47, 99, 66, 56, 66, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>The file's quantisation tables by their slot, each in the file's order; none when it is not a JPEG.</summary>
    public static Dictionary<int, int[]>? Tables(byte[] jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
            return null;
        var tables = new Dictionary<int, int[]>();
        var at = 2;
        while (at + 4 <= jpeg.Length)
        {
            if (jpeg[at] != 0xFF)
                return null;
            var marker = jpeg[at + 1];
            // Fill bytes before a marker.
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            // The scan's entropy-coded data follows: every table comes before it.
            if (marker is 0xDA or 0xD9)
                break;
            var length = (jpeg[at + 2] << 8) | jpeg[at + 3];
            var end = at + 2 + length;
            if (length < 2 || end > jpeg.Length)
                return null;
            if (marker == 0xDB)
            {
                var p = at + 4;
                while (p < end)
                {
                    var (wide, slot) = (jpeg[p] >> 4 != 0, jpeg[p] & 0x0F);
                    p++;
                    if (p + (wide ? 128 : 64) > end)
                        return null;
                    var table = new int[64];
                    for (var k = 0; k < 64; k++)
                        table[k] = wide ? (jpeg[p + 2 * k] << 8) | jpeg[p + 2 * k + 1] : jpeg[p + k];
                    p += wide ? 128 : 64;
                    tables[slot] = table;
                }
            }
            at = end;
        }
        return tables;
    }

    /// <summary>The usual table scaled to a quality, each step kept within 1 to 255 as a baseline file holds them.</summary>
    public static int[] Scaled(bool chroma, int quality)
    {
        var scale = quality < 50 ? 5000 / quality : 200 - 2 * quality;
        return (chroma ? Chrominance : Luminance).Select(q => Math.Clamp((q * scale + 50) / 100, 1, 255)).ToArray();
    }

    /// <summary>
    /// The quality whose scaled tables are the file's (its luminance table in slot 0, its chrominance one in slot 1);
    /// none when the file has no tables or tables of no such quality.
    /// </summary>
    public static int? Read(byte[] jpeg)
    {
        if (Tables(jpeg) is not { } tables || !tables.TryGetValue(0, out var luma))
            return null;
        tables.TryGetValue(1, out var chroma);
        for (var quality = 100; quality >= 1; quality--)
            if (luma.SequenceEqual(Scaled(false, quality)) && (chroma is null || chroma.SequenceEqual(Scaled(true, quality))))
                return quality;
        return null;
    }

    /// <summary>Ends the run when the file was encoded at another quality than the one it should keep; else the quality it read.</summary>
    public static int Expect(string what, byte[] jpeg, int quality)
    {
        var read = Read(jpeg);
        PlaySession.Expect(what, "quality " + quality,
            read is { } q ? "quality " + q : Tables(jpeg) is null ? "no JPEG tables" : "tables of no quality from 1 to 100");
        return read ?? quality;
    }
}
