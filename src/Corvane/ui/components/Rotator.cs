using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Turns its object about its own axes at constant speeds (degrees per second).</summary>
public class Rotator : SceneComponent
{
    public float xspeed;
    public float yspeed;
    public float zspeed;
    public bool unscaledTime;

    protected override void OnFrame()
    {
        var dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        const float toRadians = MathF.PI / 180f;
        var step = Quaternion.CreateFromYawPitchRoll(yspeed * dt * toRadians, xspeed * dt * toRadians, zspeed * dt * toRadians);
        Transform.LocalRotation *= step;
    }
}
