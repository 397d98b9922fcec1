using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// A bounding box held by an object: measured from what lies under it or placed by hand, then grown and shifted
/// by offsets taken from the first measured size and centre, so setting it up again does not add them twice.
/// </summary>
public class BoundsHelper : SceneComponent
{
    [Serialized] public bool _autoBounds;
    [Serialized] public Vector3 _centerShift;
    [Serialized] public Vector3 _size;
    public Vector3? _prevSize;
    public Vector3? _prevCenter;
    [Serialized] public Bounds aabb;

    public float Width => MathF.Abs(aabb.Size.X);

    public float Height => MathF.Abs(aabb.Size.Y);

    protected override void OnCreated()
    {
        _prevSize = null;
        _prevCenter = null;
        Setup();
    }

    public void Setup()
    {
        var holder = Transform.Position;
        if (_autoBounds)
        {
            aabb = SceneObject.GetCalculatedBounds();
            aabb = aabb with { Center = new Vector3(holder.X, aabb.Center.Y, holder.Z) };
        }
        else
        {
            aabb = aabb with { Center = holder };
        }
        if (_size != Vector3.Zero)
        {
            _prevSize ??= aabb.Size;
            aabb = aabb with { Size = _prevSize.Value + _size };
        }
        if (_centerShift != Vector3.Zero)
        {
            _prevCenter ??= aabb.Center;
            aabb = aabb with { Center = _prevCenter.Value + _centerShift };
        }
    }

    /// <summary>Back to the authoring defaults: no offsets, nothing remembered, measured bounds.</summary>
    public void Reset()
    {
        _centerShift = Vector3.Zero;
        _size = Vector3.Zero;
        _prevSize = null;
        _prevCenter = null;
        _autoBounds = true;
    }
}
