/*
 * Moves the camera for one-finger drags and for every ToPosition request, whether from the
 * controller's commands or the border behaviour. TouchBegan records the finger's world point, and
 * each TouchMoved shifts the camera by the difference from it through ToPosition, which reports
 * the new place to the move callback.
 */
using System.Numerics;
using Corvane.Engine.Tweening;

namespace Corvane.Stitch;

/// <summary>One-finger pan, one to one and without inertia, and the placing of the camera.</summary>
public class CameraMoveBehavior : BaseCameraBehavior
{
    /// <summary>
    /// Stops everything that goes through ToPosition, so the border's return to its rectangle is
    /// held back as well as the pan.
    /// </summary>
    public bool IsBlockMove;

    private Vector2 _prevPosition;
    private Action<Vector2>? _moveCallback;
    private Tween? _moveTweener;

    public override bool IsAvailable => TouchCount == 1;

    public void SetMoveCallback(Action<Vector2>? callback) => _moveCallback = callback;

    public void BlockMove(bool active) => IsBlockMove = active;

    public override void TouchBegan(bool controlDisabled)
    {
        if (!controlDisabled)
            _prevPosition = ConvertToWorldPoint(GetTouchPosition(0));
    }

    public override void TouchMoved(bool controlDisabled)
    {
        var camera = TargetCamera;
        if (controlDisabled || camera is null)
            return;
        var p = ConvertToWorldPoint(GetTouchPosition(0));
        var at = camera.Transform.Position;
        // Previous minus current moves the camera against the finger: from (2, 1) to (3, 1) the
        // camera goes from (0, 0) to (-1, 0), and the picture follows the finger.
        ToPosition(_prevPosition - p + new Vector2(at.X, at.Y), false);
        _prevPosition = p;
    }

    public override void TouchEnded(bool controlDisabled)
    {
    }

    public override void Step()
    {
    }

    public void ToPosition(Vector2 position, bool animated)
    {
        var camera = TargetCamera;
        if (IsBlockMove || camera is null || _cameraController is null)
            return;
        var transform = camera.Transform;
        var target = new Vector3(position, transform.Position.Z);
        if (!animated)
        {
            transform.Position = target;
            _moveCallback?.Invoke(new Vector2(target.X, target.Y));
            return;
        }
        _moveTweener?.Kill();
        // Reporting on every update keeps listeners in step during the glide, not just at its end.
        _moveTweener = Tweens.Move(transform, target, _cameraController.MoveAnimationDuration)
            .OnUpdate(() => _moveCallback?.Invoke(new Vector2(transform.Position.X, transform.Position.Y)));
    }
}
