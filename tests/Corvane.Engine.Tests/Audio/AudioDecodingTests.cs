/*
 * Tests AudioDecoding.Decode on small byte arrays made in memory. Wav builds a header followed by
 * silent data, and the first theory compares the clip's length with what that header implies. The
 * second passes bytes with no usable header and checks only whether a clip comes back.
 */
using System.Buffers.Binary;
using Corvane.Engine.Audio;

namespace Corvane.Engine.Tests.Audio;

public class AudioDecodingTests
{
    /// <summary>A PCM WAV file: 16-bit mono at 8000 Hz, so 16000 bytes a second.</summary>
    public static byte[] Wav(int dataBytes)
    {
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000);
        // 8000 samples a second at 2 bytes each.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        return bytes;
    }

    /// <summary>
    /// Length is data bytes over bytes a second: 8000 / 16000 = 0.5 and 32000 / 16000 = 2. The
    /// UNKNOWN row shows that the header is read even when the type does not say WAV.
    /// </summary>
    [Theory]
    [InlineData(AudioType.WAV, 8000, 0.5f)]
    [InlineData(AudioType.UNKNOWN, 32000, 2f)]
    public void AWavHeaderGivesTheLength(AudioType type, int dataBytes, float seconds)
    {
        using var host = new GameHost();
        var clip = AudioDecoding.Decode(Wav(dataBytes), type, "tap")!;
        Assert.Equal("tap", clip.Name);
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Theory]
    [InlineData(AudioType.WAV, new byte[] { 1, 2, 3 }, false)]
    [InlineData(AudioType.MPEG, new byte[] { 1, 2, 3 }, true)]
    [InlineData(AudioType.OGGVORBIS, new byte[0], false)]
    public void OtherBytesAreTakenByTypeAndNothingIsNoSound(AudioType type, byte[] data, bool decoded)
    {
        using var host = new GameHost();
        Assert.Equal(decoded, AudioDecoding.Decode(data, type, "x") is not null);
    }
}
