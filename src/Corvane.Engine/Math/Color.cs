/*
 * Holds colours as floats for arithmetic and as bytes for storage, widening implicitly and
 * narrowing only by an explicit, rounding cast. The float operators do not clamp, so a product can
 * leave 0..1 until the cast to bytes limits it. A byte taken to float and back gives the same
 * byte.
 */
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);

    public Color WithAlpha(float a) => this with { A = a };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Lerp(Color a, Color b, float t)
    {
        // Past the ends the nearer colour is held: t = 1.5 gives b, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Static fields are set in the order written, so one declared above OfByte must not use this
    /// conversion: the table would still be null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color(Color32 c) => new(OfByte[c.R], OfByte[c.G], OfByte[c.B], OfByte[c.A]);

    // b / 255f for every byte: the same values without a division per channel.
    private static readonly float[] OfByte = [.. Enumerable.Range(0, 256).Select(static b => b / 255f)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps after rounding: 1.2 gives 306 and is held at 255, while 0.5 gives 127.5, a tie that
    /// goes to the even 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A colour with byte channels, as stored in textures.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
}
