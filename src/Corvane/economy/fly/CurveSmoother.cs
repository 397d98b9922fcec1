/*
 * Samples the Bézier curve of the given control points at evenly spaced parameter values, from the
 * first control point to the last.
 */
using System.Numerics;

namespace Corvane.Rewards;

/// <summary>Turns a few control points into a smooth polyline: points of their Bézier curve.</summary>
public sealed class CurveSmoother
{
    public Vector3[] MakeSmoothCurve(Vector3[] arrayToCurve, float smoothness)
    {
        ArgumentNullException.ThrowIfNull(arrayToCurve);
        if (arrayToCurve.Length == 0)
            throw new ArgumentException("A curve needs at least one control point", nameof(arrayToCurve));
        // Samples per control point, with halves rounded to even, so 2.5 gives 2. Three points at
        // smoothness 3 give 9 samples, t rising by 1/8.
        var k = (int)MathF.Round(MathF.Max(smoothness, 1f), MidpointRounding.ToEven);
        var n = arrayToCurve.Length;
        var count = n * k;
        var result = new Vector3[count];
        var points = new Vector3[n];
        for (var i = 0; i < count; i++)
        {
            var t = count == 1 ? 0f : (float)i / (count - 1);
            Array.Copy(arrayToCurve, points, n);
            // Blends neighbours until one point is left: 0, 4, 8 at t 0.5 become 2, 6 and then 4.
            // This overwrites points, hence the fresh copy for each sample.
            for (var j = n - 1; j > 0; j--)
                for (var m = 0; m < j; m++)
                    points[m] = (1 - t) * points[m] + t * points[m + 1];
            result[i] = points[0];
        }
        return result;
    }
}
