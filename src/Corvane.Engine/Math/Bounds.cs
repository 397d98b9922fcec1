/*
 * Stores a box as centre and size and works out its corners on each read; growing and transforming
 * go through corners and back by MinMax.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>An axis-aligned box by centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public Vector3 Extents => Size / 2;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Points on the faces count as inside. A negative size on an axis puts Min above Max there,
    /// and no point is inside then.
    /// </summary>
    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public Bounds Encapsulate(Vector3 point) => MinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public Bounds Encapsulate(Bounds other) => MinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The world box around this local box after a transform.</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the side on x, y and z: i = 5 takes Max.X, Min.Y, Max.Z. A
            // rotation can make any corner the extreme one, so all eight are tried.
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            var p = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return MinMax(min, max);
    }
}
