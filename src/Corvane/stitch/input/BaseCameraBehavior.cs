using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// One way the field camera answers touches. The controller calls the touch operations of the behaviours
/// available for the current number of fingers and every behaviour's step each frame.
/// </summary>
public abstract class BaseCameraBehavior : SceneComponent
{
    protected CameraController? _cameraController;
    protected bool _isAvailable;
    protected TouchMap? _touches;

    public virtual bool IsAvailable => _isAvailable;

    public abstract void TouchBegan(bool controlDisabled);

    public abstract void TouchMoved(bool controlDisabled);

    public abstract void TouchEnded(bool controlDisabled);

    /// <summary>The per-frame step; it is also this component's own per-frame hook.</summary>
    public abstract void Step();

    protected override void OnFrame() => Step();

    public virtual void Init(CameraController cameraController, TouchMap touches)
    {
        _cameraController = cameraController;
        _touches = touches;
    }

    public virtual void Clear()
    {
    }

    protected Camera? TargetCamera => _cameraController?.TargetCamera;

    protected int TouchCount => _touches?.Count ?? 0;

    public static float ScreenKoef => DeviceScreen.Width / (float)DeviceScreen.Height;

    /// <summary>A screen offset in world units (no camera position): p × 2 × orthographic size / screen height.</summary>
    public Vector2 ConvertToWorldPoint(Vector2 p) => p * (2f * (TargetCamera?.OrthographicSize ?? 0f) / DeviceScreen.Height);

    public Vector2 GetTouchPosition(int i) => _touches?.PositionAt(i) ?? Vector2.Zero;
}
