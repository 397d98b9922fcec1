using System.Numerics;

namespace Corvane.Stitch;

/// <summary>A single short touch: released less than the tap tolerance from where it went down.</summary>
public class CameraTapBehavior : BaseCameraBehavior
{
    private Action<Vector2>? _tapCallback;
    private Vector2 _startPosition;

    public override bool IsAvailable => TouchCount == 1;

    public void SetTapCallback(Action<Vector2>? callback) => _tapCallback = callback;

    public override void TouchBegan(bool controlDisabled) => _startPosition = GetTouchPosition(0);

    public override void TouchMoved(bool controlDisabled)
    {
    }

    // The control flag does not suppress taps.
    public override void TouchEnded(bool controlDisabled)
    {
        if (_cameraController is not null && Vector2.Distance(_startPosition, GetTouchPosition(0)) < _cameraController.ScreenMoveErrorForTap)
            _tapCallback?.Invoke(_startPosition);
    }

    public override void Step()
    {
    }
}
