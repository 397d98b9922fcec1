using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Moves towards a target on the followed axes, eased by <see cref="lerpTime"/>.</summary>
public class FollowTarget : SceneComponent
{
    public SceneObject? target;
    public float lerpTime;
    // Scenes were authored against this flag as it stands: set means game time, clear means real time.
    public bool unscaledTime;
    public bool FollowX = true;
    public bool FollowY = true;
    public bool FollowZ = true;
    public Vector3 _destinationPosition;

    protected override void OnFrame()
    {
        if (target == null)
            return;
        var own = Transform.Position;
        var to = target!.Transform.Position;
        _destinationPosition = new Vector3(FollowX ? to.X : own.X, FollowY ? to.Y : own.Y, FollowZ ? to.Z : own.Z);
        if (lerpTime > 0)
        {
            var dt = unscaledTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
            Transform.Position = Vector3.Lerp(own, _destinationPosition, Math.Clamp(dt / lerpTime, 0f, 1f));
        }
        else
        {
            Transform.Position = _destinationPosition;
        }
    }
}
