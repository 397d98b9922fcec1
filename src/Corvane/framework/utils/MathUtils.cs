/*
 * Holds plain arithmetic on floats and vectors: percentages, a quadratic Bezier curve, angle
 * clamping and range remapping. Percent arguments count in hundredths, so 25 means a quarter.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane;

public static partial class MathUtils
{
    public static Vector3 AbsVector(Vector3 source) => Vector3.Abs(source);

    public static int Abs(int value) => Math.Abs(value);

    public static float SubtractPercent(float targetValue, float percent) => targetValue - targetValue * percent * 0.01f;

    public static float AddPercent(float targetValue, float percent) => targetValue + targetValue * percent * 0.01f;

    public static float CalcPercentValue(float currentValue, float percent) => currentValue * percent * 0.01f;

    /// <summary>The share in percent; 0 over a zero maximum, except 0 over 0, which stays not-a-number.</summary>
    public static float GetPercent(int currentValue, float maxValue)
    {
        if (maxValue == 0 && currentValue != 0)
            return 0;
        return currentValue / maxValue * 100f;
    }

    public static float CalcPercent(float targetValue) => targetValue / 100f;

    public static Vector2 GetBezierQuadraticPoint(Vector2 start, Vector2 middle, Vector2 end, float t)
    {
        // The three weights sum to 1, so t = 0 gives start and t = 1 gives end; t = 0.5 weighs
        // them 0.25, 0.5, 0.25.
        var u = 1 - t;
        return u * u * start + 2 * u * t * middle + t * t * end;
    }

    /// <summary>The curve's points for t = 0, step, 2 step, ... up to 1; a step that is not positive gives none.</summary>
    public static Vector2[] GetBezierQuadraticPoints(float x0, float y0, float x1, float y1, float x2, float y2, float step)
    {
        // The negated test also catches NaN; a zero step would never advance the loop below.
        if (!(step > 0))
        {
            Log.Error("MathUtils: GetBezierQuadraticPoints step must be positive: " + step);
            return [];
        }
        var points = new List<Vector2>();
        var start = new Vector2(x0, y0);
        var middle = new Vector2(x1, y1);
        var end = new Vector2(x2, y2);
        // t is a running float sum, so the end point appears only if rounding leaves the last sum
        // at or below 1; step 0.25 is exact and gives five points.
        for (var t = 0f; t <= 1f; t += step)
            points.Add(GetBezierQuadraticPoint(start, middle, end, t));
        return [.. points];
    }

    /// <summary>
    /// Takes off one turn at most before clamping: 370 becomes 10, but 800 becomes 440. Math.Clamp
    /// throws when min exceeds max.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>
    /// Does not clamp: Remap(15, 0, 10, 100, 200) gives 250. from1 and to1 must differ, as their
    /// difference is the divisor.
    /// </summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;
}
