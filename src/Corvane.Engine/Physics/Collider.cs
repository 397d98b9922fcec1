using System.Numerics;

namespace Corvane.Engine;

/// <summary>A shape ray casts can hit while its component is active and enabled.</summary>
public abstract class Collider : SceneComponent
{
    protected Collider() => RenderWorld.TryCurrent?.Add(this);

    /// <summary>The nearest hit of this collider alone within the distance.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <summary>The shape's box in world space; false when there is no shape (a mesh collider without a mesh).</summary>
    public abstract bool TryGetWorldBounds(out Bounds bounds);
}

/// <summary>
/// Collides with the triangles of a mesh: its own, or its object's <see cref="MeshFilter"/> mesh. Rays hit
/// front faces only unless <see cref="Physics.QueriesHitBackfaces"/> is on.
/// </summary>
public sealed class MeshCollider : Collider, ITemplateCopy
{
    private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => IsAlive(_mesh) ? _mesh : GetComponent<MeshFilter>()?.SharedMesh;
        set => _mesh = value;
    }

    public void CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        if (copy is MeshCollider c && IsAlive(_mesh))
            c._mesh = _mesh;
    }

    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        var mesh = SharedMesh;
        bounds = mesh is null ? default : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        return mesh is not null;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null)
            return false;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        // The ray's parameter is the same in both spaces when the direction is carried over unnormalised.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var mirrored = toWorld.GetDeterminant() < 0;
        var backfaces = Physics.QueriesHitBackfaces;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var best = maxDistance;
        var found = -1;
        float bu = 0, bv = 0;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var v0 = vertices[triangles[t]];
            var e1 = vertices[triangles[t + 1]] - v0;
            var e2 = vertices[triangles[t + 2]] - v0;
            var p = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, p);
            // det > 0: the ray meets the face from its front (clockwise as seen).
            var front = mirrored ? det < 0 : det > 0;
            if (MathF.Abs(det) < 1e-12f || (!front && !backfaces))
                continue;
            var inv = 1f / det;
            var s = origin - v0;
            var u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1)
                continue;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(direction, q) * inv;
            if (v < 0 || u + v > 1)
                continue;
            var distance = Vector3.Dot(e2, q) * inv;
            if (distance < 0 || distance > best)
                continue;
            best = distance;
            found = t;
            bu = u;
            bv = v;
        }
        if (found < 0)
            return false;
        var i0 = triangles[found];
        var i1 = triangles[found + 1];
        var i2 = triangles[found + 2];
        var uvs = mesh.UV;
        var texcoord = uvs.Length == vertices.Length ? uvs[i0] * (1 - bu - bv) + uvs[i1] * bu + uvs[i2] * bv : Vector2.Zero;
        var w0 = Vector3.Transform(vertices[i0], toWorld);
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.Transform(vertices[i1], toWorld) - w0, Vector3.Transform(vertices[i2], toWorld) - w0));
        if (Vector3.Dot(normal, ray.Direction) > 0)
            normal = -normal;
        hit = new RaycastHit(ray.GetPoint(best), normal, best, texcoord, found / 3, new Vector3(1 - bu - bv, bu, bv), this);
        return true;
    }
}
