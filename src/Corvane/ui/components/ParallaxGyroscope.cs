using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// Tilt parallax: the object drifts away from its start position against the device's tilt since the first
/// frame, within limits, easing towards its target on real time.
/// </summary>
public class ParallaxGyroscope : SceneComponent
{
    [Serialized] public float _speed = 0.5f;
    [Serialized] public float _multyplierX = 1f;
    [Serialized] public float _multyplierY = 1f;
    [Serialized] public float _limitX = 0.25f;
    [Serialized] public float _limitY = 0.25f;
    [Serialized] public float _minAcceleration = 0.1f;

    private Vector3 _startPosition;
    private Vector3 _startAcceleration;

    protected override void OnFirstFrame()
    {
        _startPosition = Transform.Position;
        _startAcceleration = Input.Acceleration;
    }

    protected override void OnFrame()
    {
        var acceleration = Input.Acceleration;
        var dx = Math.Clamp(acceleration.X - _startAcceleration.X, -_limitX, _limitX);
        var dy = Math.Clamp(acceleration.Y - _startAcceleration.Y, -_limitY, _limitY);
        var target = _startPosition - new Vector3(dx * _multyplierX, dy * _multyplierY, 0);
        var position = Transform.Position;
        if (Vector3.Distance(position, target) > _minAcceleration)
            Transform.Position = position + Time.UnscaledDeltaTime * _speed * (target - position);
    }
}
