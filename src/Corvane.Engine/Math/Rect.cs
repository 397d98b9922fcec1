/*
 * Keeps the lower left corner and the size, and computes the far edges on each read.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>An axis-aligned rectangle with its origin at the lower left (y upward).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// The right and top edges are outside, so a point on an edge shared by two neighbours is in
    /// only one of them.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// Touching is not overlapping: spans 0..2 and 2..4 fail on 2 &gt; 2.
    /// </summary>
    public bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;
}
