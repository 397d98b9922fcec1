using System.Buffers.Binary;

namespace Corvane.Engine.Audio;

/// <summary>The container type an audio request names; passed through to the decoder.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    ACC = 1,
    AIFF = 2,
    IT = 10,
    MOD = 12,
    MPEG = 13,
    OGGVORBIS = 14,
    S3M = 17,
    WAV = 20,
    XM = 21,
    XMA = 22,
    VAG = 23,
    AUDIOQUEUE = 24,
}

/// <summary>
/// Turns downloaded sound bytes into a clip. Nothing is played out, so only what a clip keeps is read: a WAV
/// file's header gives its length; other containers are taken as they are, with an unknown length of 0.
/// </summary>
public static class AudioDecoding
{
    /// <summary>The clip, or null when the bytes are not a sound of that type.</summary>
    public static AudioClip? Decode(byte[] data, AudioType type, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
            return null;
        if (type == AudioType.WAV || (type == AudioType.UNKNOWN && IsWav(data)))
            return WavLength(data) is { } length ? new AudioClip(name, length) : null;
        return new AudioClip(name, 0);
    }

    private static bool IsWav(ReadOnlySpan<byte> d) => d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8);

    private static float? WavLength(ReadOnlySpan<byte> d)
    {
        if (!IsWav(d))
            return null;
        int byteRate = 0;
        for (var at = 12; at + 8 <= d.Length;)
        {
            var id = d.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 4, 4));
            if (size < 0)
                return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && at + 8 + 16 <= d.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 8 + 8, 4));
            else if (id.SequenceEqual("data"u8))
                return byteRate > 0 ? Math.Min(size, d.Length - at - 8) / (float)byteRate : null;
            at += 8 + size + (size & 1);
        }
        return null;
    }
}
