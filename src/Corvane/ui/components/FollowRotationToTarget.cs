using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Copies a target's position and turns towards another target's heading until within a snap angle.</summary>
public class FollowRotationToTarget : SceneComponent
{
    public SceneObject? targetPosition;
    public SceneObject? targetRotation;
    public float angleSnap = 30f;
    public float speed = 5f;

    protected override void OnFrame()
    {
        if (targetPosition != null)
            Transform.Position = targetPosition!.Transform.Position;
        if (targetRotation == null)
            return;
        var delta = DeltaAngle(Heading(Transform.Rotation), Heading(targetRotation!.Transform.Rotation));
        if (MathF.Abs(delta) <= angleSnap)
            return;
        var turn = delta * speed * Time.DeltaTime * (MathF.PI / 180f);
        Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
    }

    /// <summary>The rotation's turn about the up axis, in degrees.</summary>
    internal static float Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }

    /// <summary>The shortest signed difference from one angle to another, in (-180, 180].</summary>
    internal static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }
}
