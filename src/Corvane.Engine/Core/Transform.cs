/*
 * Keeps an object's placement relative to its parent and derives world-space values from it on
 * demand. Setters store a local part and mark the cached local matrix stale; the next read of
 * LocalMatrix rebuilds it. World matrices, rotation and scale are not cached: each read recurses
 * up the parent chain, so a parent's change shows at once and cost grows with depth.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public SceneObject SceneObject => _owner;

    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;

    // Read by every draw and hit test of the object and its children: made again only after a change.
    private Matrix4x4 _local = Matrix4x4.Identity;
    /// <summary>
    /// Starts true because the identity matrix already matches the default position, rotation and
    /// scale.
    /// </summary>
    private bool _localKnown = true;

    public Vector3 LocalPosition
    {
        get => _position;
        set
        {
            _position = value;
            _localKnown = false;
        }
    }

    public Quaternion LocalRotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            _localKnown = false;
        }
    }

    public Vector3 LocalScale
    {
        get => _scale;
        set
        {
            _scale = value;
            _localKnown = false;
        }
    }

    public Transform? Parent => _owner.Parent?.Transform;

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localKnown)
            {
                // Vectors are rows here, so the leftmost factor applies first: scale, then rotate,
                // then translate. Another order would let scale or rotation alter the translation.
                _local = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
                _localKnown = true;
            }
            return _local;
        }
    }

    public Matrix4x4 LocalToWorldMatrix => Parent is { } p ? LocalMatrix * p.LocalToWorldMatrix : LocalMatrix;

    /// <summary>
    /// A zero scale on any axis up the chain leaves no inverse; identity is then returned, so
    /// InverseTransformPoint gives its input back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        // With an unrotated parent at x = 10 and scale 2, setting world x = 12 stores local x = 1.
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order above.
        get => Parent is { } p ? p.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    internal void CopyFrom(Transform other)
    {
        // Assigning through the setters marks the cached matrix stale.
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }
}
