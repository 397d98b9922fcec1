using System.Numerics;

namespace Corvane.Engine;

/// <summary>Where a ray met a collider: the world point, the face normal, the distance and the texture coordinate.</summary>
public readonly record struct RaycastHit(
    Vector3 Point,
    Vector3 Normal,
    float Distance,
    Vector2 TextureCoord,
    int TriangleIndex,
    Vector3 BarycentricCoordinate,
    Collider Collider)
{
    public Transform Transform => Collider.Transform;
}
