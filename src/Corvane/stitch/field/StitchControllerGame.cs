using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The playable stitch field: a stroke that starts on an unstitched cell of the active colour stitches every
/// further cell of that colour the finger reaches, joining reported positions with straight lines, while the
/// camera neither pans nor zooms; a stroke that starts anywhere else leaves the camera free. The picture and
/// the digits fade with the zoom.
/// </summary>
public partial class StitchControllerGame : StitchController
{
    private static readonly Vector2Int NoPoint = new(-1, -1);

    [InjectService] protected internal CameraController? _cameraController;
    [InjectService] protected internal IVibrationService? _vibrationHapticService;

    [Serialized] protected internal float _minDigitsZoom = 1.5f;
    [Serialized] protected internal float _maxDigitsZoom = 3f;
    [Serialized] public PalletNumbersView? _palletView;

    protected int _coloredSegmentsCount;
    protected bool _stitchStarted;
    protected Vector2Int _touchStartPixel;
    protected float _digitAlpha;
    protected float _imageAlpha;
    protected bool _canMoveField = true;
    protected Vector2Int _lastPoint = NoPoint;
    private CameraController? _subscribed;

    /// <summary>Whether a stitching finger gives the camera back when it lifts; false blocks the camera at once.</summary>
    public bool CanMoveField
    {
        get => _canMoveField;
        set
        {
            _canMoveField = value;
            if (!value)
                _cameraController?.BlockControl();
        }
    }

    public bool StitchStarted => _stitchStarted;

    public int ColoredSegmentsCount => _coloredSegmentsCount;

    public override void Init(Pattern pattern)
    {
        // A completion popup's replay field takes the binding while it lives and drops it when it goes: the
        // field shown again for the next pattern is the one the palette and the boosters must find.
        if (!ReferenceEquals(ServiceLocator.Get<StitchController>(withoutWarnings: true), this))
            ServiceLocator.Bind(typeof(StitchController), this);
        ServiceLocator.ResolveServicesInComponent(this);
        base.Init(pattern);
        DrawAtCurrentZoom();
        _palletView?.Init(pattern);
    }

    // The fading reaches the material only on a change of zoom; a pattern shown before any (a new screen's
    // material holds none) would draw neither picture nor digits.
    private void DrawAtCurrentZoom()
    {
        _digitAlpha = _imageAlpha = float.NaN;
        var zoom = _cameraController?.GetBehavior(CameraControllerType.ZOOM) is BaseZoomCameraBehavior behavior ? behavior.CurrentZoom : 1f;
        OnZoomChange(zoom);
    }

    protected override void OnFirstFrame()
    {
        if (_cameraController is null)
            ServiceLocator.ResolveServicesInComponent(this);
        if (_cameraController is null)
            return;
        _subscribed = _cameraController;
        _subscribed.TouchStartEvent += OnTouchStart;
        _subscribed.TouchEndEvent += OnTouchEnd;
        _subscribed.TouchMovedEvent += OnTouchMoved;
        _subscribed.ZoomEvent += OnZoomChange;
    }

    // A field hidden under a finger (the completion's popup over the last stroke) never hears the lift. The stroke
    // ends here without its rockets or bomb, so the screen's next pattern neither joins a line to the old point nor
    // finds the camera still held.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        _lastPoint = NoPoint;
        if (!_stitchStarted)
            return;
        _stitchStarted = false;
        _coloredSegmentsCount = 0;
        DestroyFireworkEffect(Vector2.Zero);
        DestroyBombEffect(Vector2.Zero);
        if (_canMoveField)
            _cameraController?.UnblockControl();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribed is null)
            return;
        _subscribed.TouchStartEvent -= OnTouchStart;
        _subscribed.TouchEndEvent -= OnTouchEnd;
        _subscribed.TouchMovedEvent -= OnTouchMoved;
        _subscribed.ZoomEvent -= OnZoomChange;
    }

    /// <summary>The cell under a screen point; negative coordinates when the point misses the field.</summary>
    public Vector2Int GetPixel(Vector2 screenPosition)
    {
        var texture = _progressSavedTexture;
        if (texture is null)
            return Vector2Int.Zero;
        var uv = RaycastAndGetUVCoords(screenPosition);
        return new Vector2Int((int)(uv.X * texture.Width), (int)(uv.Y * texture.Height));
    }

    public void OnTouchStart(Vector2 screenPosition)
    {
        _coloredSegmentsCount = 0;
        _touchStartPixel = GetPixel(screenPosition);
        if (_cameraController is not null && _cameraController.TouchesCount >= 2)
        {
            // A second finger ends the stroke.
            OnTouchEnd(screenPosition);
            return;
        }
        if (_progressSavedTexture is null || _pattern?.MetaData is null)
        {
            Log.Error("StitchControllerGame : OnTouchStart : null reference error!", this);
            return;
        }
        if (_isUseTouschBooster)
            return;
        if (!TouchPattern(screenPosition))
            return;
        _stitchStarted = true;
        _cameraController?.BlockControl();
        SpawnFireworkEffect(screenPosition);
        SpawnBombEffect(screenPosition);
    }

    public void OnTouchMoved(Vector2 screenPosition)
    {
        if (!_stitchStarted)
            return;
        TouchPattern(screenPosition);
        ComputeFireworkEffect(screenPosition);
        ComputeBombEffect(screenPosition);
    }

    public void OnTouchEnd(Vector2 screenPosition)
    {
        _lastPoint = NoPoint;
        if (!_stitchStarted)
            return;
        _stitchStarted = false;
        if (_canMoveField)
            _cameraController?.UnblockControl();
        DestroyFireworkEffect(screenPosition);
        DestroyBombEffect(screenPosition);
        _coloredSegmentsCount = 0;
    }

    /// <summary>One stitching step; whether the finger is on a cell the stroke may use.</summary>
    public bool TouchPattern(Vector2 screenPosition)
    {
        var meta = _pattern!.MetaData;
        var c = GetPixel(screenPosition);
        if (!InGrid(c.X, c.Y))
            return false;
        var colorIndex = meta.GetPixelColorIndex(c.X, c.Y);
        if (colorIndex == -1 || (colorIndex != _activeColorIndex && !_isUseBooster))
            return false;
        Color colour = meta.GetPixelColor(c.X, c.Y);
        var stitched = IsStitchedAsDrawn(c.X, c.Y);
        if (stitched && !_isUseBooster)
            return false;
        if (Platform.IsEditor || Platform.IsDevelopmentBuild)
            Log.Info($"ColoringController : Touch : pixelX {c.X} | pixelY {c.Y} | pixelColorIndex {colorIndex} | pixelColor {colour}", this);
        if (_lastPoint.X >= 0 && _lastPoint.Y >= 0 && Vector2Int.Distance(_lastPoint, c) > 1.5f)
        {
            _coloredSegmentsCount += _isUseBooster
                ? ColorPixel(GetPixelsInLineBold(_lastPoint.X, _lastPoint.Y, c.X, c.Y), false, true)
                : ColorPixel(GetPixelsInLine(_lastPoint.X, _lastPoint.Y, c.X, c.Y), _activeColorIndex, colour, false, true);
        }
        if (stitched)
        {
            _lastPoint = c;
            return true;
        }
        ColorPixel(c.X, c.Y, colour, true);
        _coloredSegmentsCount++;
        _lastPoint = c;
        return true;
    }

    /// <summary>The picture fades out between the two zoom marks, in tenths; the digits show unless at the widest view.</summary>
    public void OnZoomChange(float zoom)
    {
        float a;
        if (zoom <= _minDigitsZoom)
            a = 0f;
        else if (zoom >= _maxDigitsZoom)
            a = 1f;
        else
            a = (int)((zoom - _minDigitsZoom) / (_maxDigitsZoom - _minDigitsZoom) * 10) / 10f;
        var image = 1f - a;
        if (image != _imageAlpha)
        {
            _imageAlpha = image;
            ChangeImageAlpha(image);
        }
        var minZoom = _cameraController?.MinZoom ?? 0.5f;
        var digits = zoom > minZoom + 0.01f ? 1f : 0f;
        if (digits != _digitAlpha)
        {
            _digitAlpha = digits;
            ChangeDigitsAlpha(digits);
        }
    }
}
