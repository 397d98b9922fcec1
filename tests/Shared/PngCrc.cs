using System.Buffers.Binary;
using System.Text;

namespace Corvane.Testing;

/// <summary>PNG chunks written by hand, for tests that make damaged or hostile pictures.</summary>
public static class PngCrc
{
    /// <summary>Writes one chunk: its length, its type and data, and the CRC-32 of type and data.</summary>
    public static void WriteChunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Of([.. head.AsSpan(4).ToArray(), .. data]));
        png.Write(crc);
    }

    public static uint Of(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
