using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// Keeps the camera's centre in a fixed rectangle: the camera glides back when the last finger lifts, and
/// snaps back at once when the zoom changes with no finger down.
/// </summary>
public class CameraBorderBehavior : BaseCameraBehavior
{
    public float ScalePlain = 8f;

    public Rect CameraRect = new(-4, -4, 8, 8);

    public override bool IsAvailable => true;

    public override void Init(CameraController cameraController, TouchMap touches)
    {
        base.Init(cameraController, touches);
        cameraController.ZoomEvent -= OnZoom;
        cameraController.ZoomEvent += OnZoom;
    }

    public override void Clear()
    {
        if (_cameraController is not null)
            _cameraController.ZoomEvent -= OnZoom;
    }

    public override void TouchBegan(bool controlDisabled)
    {
        if (TouchCount >= 1 && TargetCamera is { } camera)
            Tweens.Kill(camera.Transform);
    }

    public override void TouchMoved(bool controlDisabled)
    {
    }

    public override void TouchEnded(bool controlDisabled) => FixedCameraBorders(true);

    public override void Step()
    {
    }

    public void FixedCameraBorders(bool animated)
    {
        var camera = TargetCamera;
        if (camera is null || _cameraController is null)
            return;
        var p = camera.Transform.Position;
        var x = Math.Clamp(p.X, CameraRect.XMin, CameraRect.XMax);
        var y = Math.Clamp(p.Y, CameraRect.YMin, CameraRect.YMax);
        _cameraController.ToPosition(new Vector2(x, y), animated);
    }

    /// <summary>The rectangle is fixed whatever the screen: its arguments are not needed.</summary>
    public void InitCameraBounds(float scalePlain, RectTransform? rt, Camera? camera, RectTransform? gameArea)
    {
        ScalePlain = 8f;
        CameraRect = new Rect(-4, -4, 8, 8);
    }

    public void OnZoom(float zoom)
    {
        if (TouchCount == 0)
            FixedCameraBorders(false);
    }
}
