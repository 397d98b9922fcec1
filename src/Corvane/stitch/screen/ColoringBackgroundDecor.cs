using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// The colouring screen's decorated background: sized for the screen's orientation and aspect, and the frame
/// the field camera's view must stay in. Whenever the camera controller moves or zooms the camera so that the
/// view would leave the move zone, the camera is put back at the nearest position inside it.
/// </summary>
public class ColoringBackgroundDecor : SceneComponent
{
    [Serialized] public CameraController? _cameraController;
    [Serialized] public RectTransform? _cameraMoveZone;
    [Serialized] public RectTransform? _decorRect;
    [Serialized] public Vector2 _decorSizeVertical;
    [Serialized] public float _decorScaleVertical = 1f;
    [Serialized] public Vector2 _decorSizeHorizontal;
    [Serialized] public float _decorScaleHorizontal = 1f;

    private readonly Vector3[] _moveZoneCorners = new Vector3[4];
    private Camera? _camera;
    private Transform? _cameraTransform;
    private Vector2 _screenSize;
    private Vector3 _cameraPosition;
    private bool _inZone;
    private bool _screenSubscribed;

    /// <summary>Half the visible width and half the visible height, in world units.</summary>
    public Vector2 ScreenWorldSize => _screenSize;

    public bool InZone => _inZone;

    protected override void OnCreated()
    {
        if (_cameraController is null)
            return;
        _cameraController.MoveEvent += OnCameraMove;
        _cameraController.ZoomEvent += OnChangeZoom;
        _camera = _cameraController.TargetCamera;
        _cameraTransform = _camera?.Transform;
    }

    protected override void OnEnabled()
    {
        if (_screenSubscribed)
            return;
        ScreenUtility.SubscribeToScreenChangeEvent(OnScreenChanged);
        _screenSubscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_screenSubscribed)
            return;
        ScreenUtility.UnsubscribeToScreenChangeEvent(OnScreenChanged);
        _screenSubscribed = false;
    }

    protected override void OnFirstFrame() => InitDecor();

    protected override void OnDestroyed()
    {
        if (!IsAlive(_cameraController))
            return;
        _cameraController!.MoveEvent -= OnCameraMove;
        _cameraController.ZoomEvent -= OnChangeZoom;
    }

    public void InitDecor()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        StopAllRoutines();
        StartRoutine(UpdateScreenWorldSizeOnStart());
    }

    private void OnScreenChanged() => InitDecor();

    // The screen's layout settles over the first frames: measure after two of them.
    public IEnumerator UpdateScreenWorldSizeOnStart()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        ResizeDecor();
    }

    public void ResizeDecor()
    {
        float width = DeviceScreen.Width, height = DeviceScreen.Height;
        if (_decorRect is not null && width > 0 && height > 0)
        {
            if (height < width)
            {
                _decorRect.Transform.LocalScale = new Vector3(_decorScaleHorizontal);
                _decorRect.SizeDelta = new Vector2(width / height * _decorSizeHorizontal.X, _decorSizeHorizontal.Y);
            }
            else
            {
                _decorRect.Transform.LocalScale = new Vector3(_decorScaleVertical);
                _decorRect.SizeDelta = new Vector2(_decorSizeVertical.X, height / width * _decorSizeVertical.Y);
            }
        }
        _cameraMoveZone?.GetWorldCorners(_moveZoneCorners);
        UpdateScreenWorldSize();
    }

    private void OnChangeZoom(float zoom) => UpdateScreenWorldSize();

    private void UpdateScreenWorldSize()
    {
        if (_camera is null || _cameraTransform is null)
            return;
        float width = DeviceScreen.Width, height = DeviceScreen.Height;
        var halfWidth = _camera.Aspect * _camera.OrthographicSize;
        _screenSize = new Vector2(halfWidth, width > 0 ? halfWidth * height / width : _camera.OrthographicSize);
        var p = _cameraTransform.Position;
        OnCameraMove(new Vector2(p.X, p.Y));
    }

    private void OnCameraMove(Vector2 camPos)
    {
        if (_cameraTransform is not null && !ScreenInZone(camPos))
            _cameraTransform.Position = _cameraPosition;
    }

    /// <summary>Whether the view at that camera position lies in the zone; otherwise the nearest position that does is kept.</summary>
    public bool ScreenInZone(Vector2 camPos)
    {
        float left = _moveZoneCorners[0].X, bottom = _moveZoneCorners[0].Y;
        float right = _moveZoneCorners[2].X, top = _moveZoneCorners[2].Y;
        var (w, h) = (_screenSize.X, _screenSize.Y);
        _inZone = true;
        var x = camPos.X;
        var y = camPos.Y;
        if (right < camPos.X + w)
        {
            x = right - w;
            _inZone = false;
        }
        // Checked after the right edge: a zone narrower than the view keeps its left edge in view.
        if (left > camPos.X - w)
        {
            x = left + w;
            _inZone = false;
        }
        if (top < camPos.Y + h)
        {
            y = top - h;
            _inZone = false;
        }
        if (bottom > camPos.Y - h)
        {
            y = bottom + h;
            _inZone = false;
        }
        _cameraPosition = new Vector3(x, y, _cameraTransform?.Position.Z ?? 0f);
        return _inZone;
    }
}
