using System.Buffers.Binary;

namespace Corvane.Player.Play;

/// <summary>The video track of an MP4 file as its boxes tell it: the picture's size and how many frames it holds.</summary>
internal static class Mp4Tracks
{
    private static readonly HashSet<string> Containers = new(["moov", "trak", "mdia", "minf", "stbl"], StringComparer.Ordinal);

    /// <summary>Width, height and frame count of the first track with a picture; null when the file has none.</summary>
    public static (int Width, int Height, int Frames)? Video(byte[] file)
    {
        foreach (var trak in Boxes(file, 0, file.Length).Where(b => b.Type == "moov").SelectMany(m => Boxes(file, m.Start, m.End)).Where(b => b.Type == "trak"))
        {
            int width = 0, height = 0, frames = -1;
            Walk(trak.Start, trak.End);
            if (width > 0 && height > 0 && frames >= 0)
                return (width, height, frames);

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
