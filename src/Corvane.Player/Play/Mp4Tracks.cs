using System.Buffers.Binary;

namespace Corvane.Player.Play;

/// <summary>
/// The video track of an MP4 file as its boxes tell it: the picture's size, how many frames it holds and how fast
/// they play (the frames over the samples' summed durations, in the media's own time scale), and the settings its
/// encoder wrote into the stream.
/// </summary>
internal static class Mp4Tracks
{
    private static readonly HashSet<string> Containers = new(["moov", "trak", "mdia", "minf", "stbl"], StringComparer.Ordinal);

    /// <summary>
    /// Width, height, frame count and frames a second of the first track with a picture; null when the file has
    /// none. The rate is null when the track has no time scale or no sample durations.
    /// </summary>
    public static (int Width, int Height, int Frames, double? FrameRate)? Video(byte[] file)
    {
        foreach (var trak in Boxes(file, 0, file.Length).Where(b => b.Type == "moov").SelectMany(m => Boxes(file, m.Start, m.End)).Where(b => b.Type == "trak"))
        {
            int width = 0, height = 0, frames = -1;
            long timescale = 0, duration = 0;
            Walk(trak.Start, trak.End);
            if (width > 0 && height > 0 && frames >= 0)
                return (width, height, frames, timescale > 0 && duration > 0 ? frames * (double)timescale / duration : null);

            void Walk(int start, int end)
            {
                foreach (var box in Boxes(file, start, end))
                {
                    if (Containers.Contains(box.Type))
                        Walk(box.Start, box.End);
                    else if (box.Type == "tkhd" && box.End - box.Start >= 8)
                    {
                        // Its last 8 bytes: width and height, 16.16 fixed point.
                        width = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(box.End - 8)) >> 16;
                        height = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(box.End - 4)) >> 16;
                    }
                    else if (box.Type == "stsz" && box.End - box.Start >= 12)
                    {
                        frames = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(box.Start + 8));
                    }
                    else if (box.Type == "mdhd" && box.End - box.Start >= 16)
                    {
                        // After version and flags, the two dates: 4 bytes each in version 0, 8 in version 1.
                        var at = box.Start + (file[box.Start] == 1 ? 20 : 12);
                        if (at + 4 <= box.End)
                            timescale = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
                    }
                    else if (box.Type == "stts" && box.End - box.Start >= 8)
                    {
                        // Runs of samples of one duration: a count, then the duration of each.
                        var runs = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(box.Start + 4));
                        duration = 0;
                        for (long k = 0, at = box.Start + 8; k < runs && at + 8 <= box.End; k++, at += 8)
                            duration += (long)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)at)) * BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)at + 4));
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The settings the encoder wrote into the stream as text (x264 puts its options in an unregistered-user-data SEI
    /// message of the first frame), from the first sample of the first AVC track; null when there is none.
    /// </summary>
    public static string? EncoderSettings(byte[] file)
    {
        foreach (var trak in Boxes(file, 0, file.Length).Where(b => b.Type == "moov").SelectMany(m => Boxes(file, m.Start, m.End)).Where(b => b.Type == "trak"))
        {
            int lengthSize = 0, firstSize = -1;
            long firstOffset = -1;
            Walk(trak.Start, trak.End);
            if (lengthSize == 0 || firstSize <= 0 || firstOffset < 0 || firstOffset + firstSize > file.Length)
                continue;
            // The sample: NAL units, each after its length.
            for (long at = firstOffset, end = firstOffset + firstSize; at + lengthSize < end;)
            {
                long length = 0;
                for (var k = 0; k < lengthSize; k++)
                    length = (length << 8) | file[at + k];
                at += lengthSize;
                if (length <= 0 || at + length > end)
                    break;
                if ((file[at] & 0x1F) == 6 && Sei(Unescaped(file.AsSpan((int)at + 1, (int)length - 1))) is { } text)
                    return text;
                at += length;
            }

            void Walk(int start, int end)
            {
                foreach (var box in Boxes(file, start, end))
                {
                    if (Containers.Contains(box.Type))
                        Walk(box.Start, box.End);
                    else if (box.Type == "stsd" && box.End - box.Start >= 8)
                    {
                        // After version, flags and the entry count: the sample entries; an AVC one holds its
                        // configuration after 78 bytes of picture fields.
                        foreach (var entry in Boxes(file, box.Start + 8, box.End).Where(e => e.Type is "avc1" or "avc3"))
                            foreach (var config in Boxes(file, entry.Start + 78, entry.End).Where(c => c.Type == "avcC" && c.End - c.Start >= 5))
                                lengthSize = (file[config.Start + 4] & 3) + 1;
                    }
                    else if (box.Type == "stsz" && box.End - box.Start >= 12)
                    {
                        // One size for every sample, or none and then each sample's own.
                        var size = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(box.Start + 4));
                        firstSize = size != 0 ? size : box.End - box.Start >= 16 ? BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(box.Start + 12)) : -1;
                    }
                    else if (box.Type == "stco" && box.End - box.Start >= 12)
                        firstOffset = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(box.Start + 8));
                    else if (box.Type == "co64" && box.End - box.Start >= 16)
                        firstOffset = (long)BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(box.Start + 8));
                }
            }
        }
        return null;
    }

    // The text of the first unregistered-user-data message (type 5: a 16-byte id, then the text) of an SEI unit.
    private static string? Sei(byte[] payload)
    {
        var at = 0;
        while (at < payload.Length && payload[at] != 0x80)
        {
            int type = 0, size = 0;
            while (at < payload.Length && payload[at] == 0xFF)
                (type, at) = (type + 255, at + 1);
            if (at >= payload.Length)
                return null;
            type += payload[at++];
            while (at < payload.Length && payload[at] == 0xFF)
                (size, at) = (size + 255, at + 1);
            if (at >= payload.Length)
                return null;
            size += payload[at++];
            if (at + size > payload.Length)
                return null;
            if (type == 5 && size > 16)
            {
                var text = payload.AsSpan(at + 16, size - 16);
                var nul = text.IndexOf((byte)0);
                return System.Text.Encoding.ASCII.GetString(nul < 0 ? text : text[..nul]);
            }
            at += size;
        }
        return null;
    }

    // The unit's bytes without the 3 the encoder puts after each pair of zeros.
    private static byte[] Unescaped(ReadOnlySpan<byte> unit)
    {
        var bytes = new List<byte>(unit.Length);
        var zeros = 0;
        foreach (var b in unit)
        {
            if (zeros >= 2 && b == 3)
            {
                zeros = 0;
                continue;
            }
            bytes.Add(b);
            zeros = b == 0 ? zeros + 1 : 0;
        }
        return [.. bytes];
    }

    private static IEnumerable<(string Type, int Start, int End)> Boxes(byte[] file, int start, int end)
    {
        var at = start;
        while (at + 8 <= end)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var header = 8;
            if (size == 1 && at + 16 <= end)
            {
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(file.AsSpan(at + 8));
                header = 16;
            }
            else if (size == 0)
            {
                size = end - at;
            }
            if (size < header || at + size > end)
                yield break;
            yield return (type, at + header, (int)(at + size));
            at += (int)size;
        }
    }
}
