using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// A look-at rig: every late frame the object sits at a fixed world position and either keeps a fixed pitch or
/// looks at its target, remembering the pitch that gives.
/// </summary>
public class PerspectiveCameraSetup : SceneComponent
{
    [Serialized] public float _xAngle;
    [Serialized] public Transform? _lookTarget;
    [Serialized] public bool _lockLookAt;
    [Serialized] public Vector3 _shiftPos;
    [Serialized] public Vector3 _upAxis = new(0, 0, 1);

    protected override void OnLateFrame()
    {
        if (_lookTarget is null || _lookTarget.SceneObject.IsDestroyed)
            return;
        Transform.Position = _shiftPos;
        if (_lockLookAt)
        {
            Transform.Rotation = Rotations.Euler(_xAngle, 0, 0);
        }
        else
        {
            Transform.Rotation = Rotations.LookRotation(_lookTarget.Position - _shiftPos, _upAxis);
            _xAngle = Rotations.ToEuler(Transform.Rotation).X;
        }
    }
}
