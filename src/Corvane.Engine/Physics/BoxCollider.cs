/*
 * Tests rays against a box that may be moved, turned and scaled, by taking the ray into the box's
 * space, where its faces lie along the axes. The transform is read on each call, so casts and
 * bounds follow the object without a cached copy.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>A box in its object's space; as a trigger it reports colliders that enter and leave it.</summary>
public sealed class BoxCollider : Collider, ITemplateCopy
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A trigger reports overlaps to its object's <see cref="ITriggerHandler"/> components.</summary>
    public bool IsTrigger { get; set; }

    public Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    public BoxCollider() => Triggers.Watch();

    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        // The cast throws for a copy of another type. The settings are plain values, so remap is
        // not needed.
        var to = (BoxCollider)copy;
        to.Center = Center;
        to.Size = Size;
        to.IsTrigger = IsTrigger;
    }

    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = WorldBounds;
        return true;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        // A zero scale on an axis leaves no inverse, and such a box is never hit.
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        // Slab test in the box's own space; the ray parameter carries over with an unnormalised direction.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        // near and far bound the stretch of ray inside the slabs handled so far; axis is the one
        // that last raised near, thus the face entered.
        float near = 0, far = maxDistance;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this slab, the ray is either outside it all along or not limited by
                // it; dividing by d would give infinities or NaN.
                if (o < min[i] || o > max[i])
                    return false;
                continue;
            }
            var t0 = (min[i] - o) / d;
            var t1 = (max[i] - o) / d;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            // From z = -3 along +z, a unit box at the origin gives t0 = 2.5 and t1 = 3.5, so near
            // is 2.5 and axis 2.
            if (t0 > near)
            {
                near = t0;
                axis = i;
            }
            far = MathF.Min(far, t1);
            if (near > far)
                return false;
        }
        // The normal faces against the ray on the entry axis. With axis still -1 the ray began
        // inside: the hit is at distance 0 and its normal is the reversed direction.
        var local = Vector3.Zero;
        if (axis >= 0)
            local[axis] = direction[axis] > 0 ? -1 : 1;
        var normal = axis >= 0 ? Vector3.Normalize(Vector3.TransformNormal(local, toWorld)) : -Vector3.Normalize(ray.Direction);
        hit = new RaycastHit(ray.GetPoint(near), normal, near, Vector2.Zero, -1, Vector3.Zero, this);
        return true;
    }
}
