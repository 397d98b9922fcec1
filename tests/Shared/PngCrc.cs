namespace Corvane.Testing;

/// <summary>The CRC-32 a PNG chunk ends with, for tests that write damaged or hostile pictures by hand.</summary>
public static class PngCrc
{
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
