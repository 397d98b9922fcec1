using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Stitch;

/// <summary>
/// Zoom shared by the pinch and the mouse wheel: the orthographic size stays between start / maximum zoom and
/// start / minimum zoom, and changes about a point. Zoom is measured as start size / current size.
/// </summary>
public abstract class BaseZoomCameraBehavior : BaseCameraBehavior
{
    public bool IsBlockZoom;

    protected Action<float>? _callbackZoomChange;
    protected float _minOrtho;
    protected float _maxOrtho;
    protected Tween? _zoomTweener;
    protected float _currentZoom = 1f;

    public float CurrentZoom => _currentZoom;

    public override void Init(CameraController cameraController, TouchMap touches)
    {
        base.Init(cameraController, touches);
        _currentZoom = 1f;
        var start = cameraController.GetStartCameraOrthographicSize();
        _minOrtho = start / cameraController.MaxZoom;
        _maxOrtho = start / cameraController.MinZoom;
    }

    public void SetZoomCallback(Action<float>? callback) => _callbackZoomChange = callback;

    public void BlockZoom(bool active) => IsBlockZoom = active;

    /// <summary>The one place the orthographic size changes: clamped, about the point, then reported.</summary>
    public void ChangeOrtho(float ortho, Vector2 center)
    {
        var camera = TargetCamera;
        if (IsBlockZoom || camera is null || _cameraController is null)
            return;
        var old = camera.OrthographicSize;
        var size = Math.Clamp(ortho, _minOrtho, _maxOrtho);
        camera.OrthographicSize = size;
        _currentZoom = _cameraController.GetStartCameraOrthographicSize() / size;
        var k = (size - old) / size;
        var p = camera.Transform.Position;
        camera.Transform.Position = new Vector3(p.X - (center.X - p.X) * k, p.Y - (center.Y - p.Y) * k, p.Z);
        _callbackZoomChange?.Invoke(_currentZoom);
    }

    /// <summary>Zooms to a factor about the world origin, over the zoom duration or at once.</summary>
    public void ToZoom(float zoom, bool animated, Action? onZoom)
    {
        _zoomTweener?.Kill();
        _zoomTweener = null;
        var camera = TargetCamera;
        if (camera is null || _cameraController is null)
            return;
        var target = _cameraController.GetStartCameraOrthographicSize() / zoom;
        if (animated)
        {
            _zoomTweener = Tweens.Value(camera.OrthographicSize, target, _cameraController.ZoomAnimationDuration, v => ChangeOrtho(v, Vector2.Zero))
                .OnComplete(() => onZoom?.Invoke());
            return;
        }
        ChangeOrtho(target, Vector2.Zero);
        onZoom?.Invoke();
    }

    public void CheckIsOverZoom()
    {
        if (_cameraController is not null && _currentZoom > _cameraController.MaxZoom)
            ToZoom(_cameraController.MaxZoom, true, null);
    }
}
