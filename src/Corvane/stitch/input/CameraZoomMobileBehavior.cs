using System.Numerics;

namespace Corvane.Stitch;

/// <summary>Two-finger pinch: spreading the fingers zooms in, and the picture under them follows their midpoint.</summary>
public class CameraZoomMobileBehavior : BaseZoomCameraBehavior
{
    private float _distance;
    private Vector3 _center;
    private bool _pinchEnding;

    public override bool IsAvailable => TouchCount == 2;

    private Vector3 WorldPoint(Vector2 screen) => TargetCamera!.ScreenToWorldPoint(new Vector3(screen, 0f));

    /// <summary>The distance in x and y between the world points of touches 0 and 1.</summary>
    public float GetTouchesDistance()
    {
        if (TargetCamera is null)
            return 0f;
        var a = WorldPoint(GetTouchPosition(0));
        var b = WorldPoint(GetTouchPosition(1));
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>The mean of the world points of all touches; the zero vector without touches.</summary>
    public Vector3 GetTouchesCenter()
    {
        if (TargetCamera is null || TouchCount == 0)
            return Vector3.Zero;
        var sum = Vector3.Zero;
        for (var i = 0; i < TouchCount; i++)
            sum += WorldPoint(GetTouchPosition(i));
        return sum / TouchCount;
    }

    public override void TouchBegan(bool controlDisabled)
    {
        _distance = GetTouchesDistance();
        _center = GetTouchesCenter();
    }

    public override void TouchMoved(bool controlDisabled)
    {
        var camera = TargetCamera;
        if (IsBlockZoom || camera is null)
            return;
        var d = GetTouchesDistance();
        var c = GetTouchesCenter();
        ChangeOrtho(camera.OrthographicSize + (_distance - d), new Vector2(c.X, c.Y));
        camera.Transform.Position += _center - c;
        _distance = GetTouchesDistance();
        _center = GetTouchesCenter();
    }

    // The pinch hears the first finger lift, while both still count; the over-zoom return waits for the last.
    public override void TouchEnded(bool controlDisabled) => _pinchEnding = true;

    public override void Init(CameraController cameraController, TouchMap touches)
    {
        _cameraController?.TouchEndEvent -= OnTouchEnd;
        base.Init(cameraController, touches);
        cameraController.TouchEndEvent += OnTouchEnd;
    }

    public override void Clear()
    {
        _cameraController?.TouchEndEvent -= OnTouchEnd;
        base.Clear();
    }

    private void OnTouchEnd(Vector2 position)
    {
        if (!_pinchEnding || TouchCount != 0)
            return;
        _pinchEnding = false;
        CheckIsOverZoom();
    }

    public override void Step()
    {
    }
}
