using System.Numerics;

namespace Corvane.Engine;

/// <summary>Triangles with texture coordinates and optional vertex colours (white when none are given).</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            RecalculateBounds();
        }
    }

    public Vector2[] UV { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    /// <summary>Vertex indices, three per triangle; the front face is clockwise as seen by the viewer.</summary>
    public int[] Triangles { get; set; } = [];

    public Bounds Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.MinMax(min, max);
    }

    /// <summary>
    /// A unit quad in the XY plane facing −Z (towards a camera in front of it), vertices in the order bottom-left,
    /// top-right, bottom-right, top-left, texture coordinates 0..1 from the lower left.
    /// </summary>
    public static Mesh CreateQuad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0)],
        UV = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)],
        Triangles = [0, 1, 2, 1, 0, 3],
    };

    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])_vertices.Clone(),
        UV = (Vector2[])UV.Clone(),
        Colors = (Color[])Colors.Clone(),
        Triangles = (int[])Triangles.Clone(),
    };
}
