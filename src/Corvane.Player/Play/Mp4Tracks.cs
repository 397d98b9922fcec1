using System.Buffers.Binary;

namespace Corvane.Player.Play;

/// <summary>
/// The video track of an MP4 file as its boxes tell it: the picture's size, how many frames it holds and how fast
/// they play (the frames over the samples' summed durations, in the media's own time scale).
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
