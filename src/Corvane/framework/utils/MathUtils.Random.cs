using System.Numerics;
using Corvane.Engine;

namespace Corvane;

public static partial class MathUtils
{
    /// <summary>A point on the circle at the angle in degrees; an angle of 0 or less picks one at random.</summary>
    public static Vector2 RandomCircle(Vector2 center, float radius, float angle)
    {
        if (angle <= 0)
            angle = EngineRandom.Value * 360f;
        var a = angle * MathF.PI / 180f;
        return new Vector2(center.X + MathF.Sin(a) * radius, center.Y + MathF.Cos(a) * radius);
    }

    /// <summary>A uniform int in [min, max) other than the previous one; the only value when there is no other.</summary>
    public static int GetUniqRandomNumber(int min, int max, int previousRandom)
    {
        if (max - min <= 1)
            return min;
        int value;
        do
            value = EngineRandom.Range(min, max);
        while (value == previousRandom);
        return value;
    }

    /// <summary>A uniform float in [min, max] other than the previous one; min when the range is one value.</summary>
    public static float GetUniqRandomNumber(float min, float max, float previousRandom)
    {
        if (!(max > min))
            return min;
        float value;
        do
            value = EngineRandom.Range(min, max);
        while (value == previousRandom);
        return value;
    }
}
