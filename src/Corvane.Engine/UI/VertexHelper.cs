using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's own coordinates, colour and texture coordinate.</summary>
public record struct UIVertex(Vector3 Position, Color32 Color, Vector2 Uv0);

/// <summary>The mesh a graphic was last built into, for a renderer to draw.</summary>
public sealed class UIMesh
{
    internal readonly List<UIVertex> vertices = [];
    internal readonly List<int> indices = [];

    public IReadOnlyList<UIVertex> Vertices => vertices;

    /// <summary>Triangles as vertex index triples.</summary>
    public IReadOnlyList<int> Indices => indices;
}

/// <summary>Collects the vertices and triangles a graphic populates its mesh with.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        var n = _vertices.Count;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            throw new ArgumentOutOfRangeException(nameof(a), "A triangle names a vertex that was not added");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices and the two triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        ArgumentNullException.ThrowIfNull(quad);
        if (quad.Length != 4)
            throw new ArgumentException("A quad has four vertices", nameof(quad));
        var start = _vertices.Count;
        _vertices.AddRange(quad);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    public void FillMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.vertices.Clear();
        mesh.vertices.AddRange(_vertices);
        mesh.indices.Clear();
        mesh.indices.AddRange(_indices);
    }
}
