/*
 * Routes pointer input on the stitch field to camera behaviours that all read one shared touch
 * map. The first frame creates them and starts Init, which hands them the controller and the map
 * one frame later. A press is stored before the behaviours hear of it and a release removed only
 * afterwards, because their availability depends on the finger count. They report back through
 * callbacks that become ZoomEvent, MoveEvent and TapEvent. Commands go the other way and do
 * nothing until the behaviours exist.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>
/// The touch surface and camera driver of the stitch field. It receives every pointer's press, drag and
/// release over the field, keeps the fingers that are down, hands each event to its behaviours (zoom, move,
/// tap, border) before raising its own touch events, runs camera commands, and resets the camera whenever the
/// screen's aspect ratio changes. It binds itself in the registry when created.
/// </summary>
public class CameraController : SceneComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [Serialized] protected internal Camera? _camera;
    [Serialized] protected internal bool _debugMobileEmulation;
    [Serialized] protected internal float _desktopScrollSensitivity = 0.1f;
    /// <summary>
    /// Zoom is start size / current size, so these two bounds become size limits: with a start size
    /// of 6, a maximum of 16 allows down to 0.375 and a minimum of 0.5 allows up to 12.
    /// </summary>
    [Serialized] protected internal float _minZoom = 0.5f;
    [Serialized] protected internal float _maxZoom = 16f;
    [Serialized] protected internal float _zoomAnimationDuration = 0.3f;
    [Serialized] protected internal float _startCameraSizePortair = 6f;
    [Serialized] protected internal float _startCameraSizeLandMob = 9f;
    [Serialized] protected internal float _startCameraSizeLandTab = 8f;
    [Serialized] protected internal Vector2 _zeroPosLand;
    [Serialized] protected internal Vector2 _zeroPosPort;
    [Serialized] protected internal int _screenMoveErrorForTap = 10;
    [Serialized] protected internal float _moveAnimationDuration = 0.3f;
    [Serialized] protected internal float _scalePalainPortair = 8f;
    [Serialized] protected internal float _scalePalainLandMob = 17f;
    [Serialized] protected internal float _scalePalainLandTab = 5f;

    /// <summary>
    /// Kept in the order added, which is the order in which behaviours step and hear each event:
    /// zoom, move, tap, border.
    /// </summary>
    private readonly List<(CameraControllerType Type, BaseCameraBehavior Behavior)> _controllers = [];
    private readonly TouchMap _touches = new();
    /// <summary>
    /// Only passed along to the behaviours: the pan obeys it, tap and pinch do not, and touches are
    /// still recorded.
    /// </summary>
    private bool _controllDisabled;
    /// <summary>
    /// Zero until a camera has been placed, so the first check that finds a camera sees a changed
    /// aspect and places it.
    /// </summary>
    private float _lastAspect;
    private Routine? _initRoutine;
    private bool _subscribedToScreen;

    public event Action<Vector2>? TouchStartEvent;

    public event Action<Vector2>? TouchMovedEvent;

    public event Action<Vector2>? TouchEndEvent;

    public event Action<Vector2>? TapEvent;

    public event Action<float>? ZoomEvent;

    public event Action<Vector2>? MoveEvent;

    public Camera? TargetCamera => _camera ?? Camera.Main;

    public int TouchesCount => _touches.Count;

    public float MinZoom => _minZoom;

    public float MaxZoom => _maxZoom;

    public float ZoomAnimationDuration => _zoomAnimationDuration;

    public float MoveAnimationDuration => _moveAnimationDuration;

    public float DesktopScrollSensitivity => _desktopScrollSensitivity;

    public int ScreenMoveErrorForTap => _screenMoveErrorForTap;

    public float ScalePlain => _scalePalainPortair;

    public bool IsControlDisabled => _controllDisabled;

    public BaseCameraBehavior? GetBehavior(CameraControllerType type)
    {
        foreach (var (t, b) in _controllers)
            if (t == type)
                return b;
        return null;
    }

    private BaseZoomCameraBehavior? Zoom => GetBehavior(CameraControllerType.ZOOM) as BaseZoomCameraBehavior;

    private CameraMoveBehavior? Move => GetBehavior(CameraControllerType.MOVE) as CameraMoveBehavior;

    private CameraBorderBehavior? Border => GetBehavior(CameraControllerType.BORDER) as CameraBorderBehavior;

    private bool IsMobile =>
        Platform.Current is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer || (Platform.IsEditor && _debugMobileEmulation);

    protected override void OnCreated() => ServiceLocator.Bind(typeof(CameraController), this);

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        if (ScreenUtility.Instance is not null)
        {
            ScreenUtility.SubscribeToScreenChangeEvent(Init);
            _subscribedToScreen = true;
        }
        var obj = SceneObject;
        BaseZoomCameraBehavior zoom = IsMobile ? obj.AddComponent<CameraZoomMobileBehavior>() : obj.AddComponent<CameraZoomDesktopBehavior>();
        var move = obj.AddComponent<CameraMoveBehavior>();
        var tap = obj.AddComponent<CameraTapBehavior>();
        var border = obj.AddComponent<CameraBorderBehavior>();
        zoom.SetZoomCallback(OnZoomChanged);
        move.SetMoveCallback(OnMoved);
        tap.SetTapCallback(OnTapped);
        _controllers.Add((CameraControllerType.ZOOM, zoom));
        _controllers.Add((CameraControllerType.MOVE, move));
        _controllers.Add((CameraControllerType.TAP, tap));
        _controllers.Add((CameraControllerType.BORDER, border));
        Init();
    }

    protected override void OnFrame()
    {
        // Behaviours set up during the walk step from the next frame.
        for (int i = 0, count = _controllers.Count; i < count && i < _controllers.Count; i++)
            _controllers[i].Behavior.Step();
        CheckOrientation();
    }

    // A finger down as the field hides never lifts here: kept, it would make every later touch a second finger.
    protected override void OnDisabled()
    {
        if (_touches.Count == 0)
            return;
        // The behaviours must end before the map is cleared, since pinch, pan and tap are
        // available only while their fingers count. After the clear, Began reaches just the border
        // behaviour, which does nothing at zero touches.
        foreach (var behavior in Available())
            behavior.TouchEnded(_controllDisabled);
        _touches.Clear();
        Began();
    }

    protected override void OnDestroyed()
    {
        // A closed screen's controller must not be handed to the field of the next screen, which would listen to
        // a controller that no longer takes touches.
        if (ReferenceEquals(ServiceLocator.Get<CameraController>(true), this))
            ServiceLocator.Unbind<CameraController>();
        if (_subscribedToScreen)
            ScreenUtility.UnsubscribeToScreenChangeEvent(Init);
        foreach (var (_, behavior) in _controllers)
            behavior.Clear();
    }

    /// <summary>Restarts the initialisation: one frame later the camera is found and every behaviour set up.</summary>
    public void Init()
    {
        // Stopping the pending run means that several screen changes within one frame end in a
        // single set-up.
        StopRoutine(_initRoutine);
        _initRoutine = StartRoutine(InitRoutine());
    }

    private IEnumerator InitRoutine()
    {
        yield return null;
        _camera ??= Camera.Main;
        if (Border is not null)
            CheckOrientation();
        // This repeats after every screen change, so a behaviour's Init must bear being run again:
        // border and pinch remove their event handler before adding it, and zoom goes back to
        // factor 1 with fresh limits.
        foreach (var (_, behavior) in _controllers)
            behavior.Init(this, _touches);
    }

    private void CheckOrientation()
    {
        var aspect = DeviceScreen.Width / (float)DeviceScreen.Height;
        if (aspect == _lastAspect)
            return;
        var camera = TargetCamera;
        if (camera is null)
            return;
        // Recorded only once a camera is found, so a missing camera is retried on the next frame,
        // and set before GetZeroPos, which reads it.
        _lastAspect = aspect;
        camera.OrthographicSize = GetStartCameraOrthographicSize();
        var rest = GetZeroPos();
        camera.Transform.Position = new Vector3(rest, camera.Transform.Position.Z);
        Border?.InitCameraBounds(ScalePlain, null, camera, null);
    }

    /// <summary>
    /// Judged by the aspect stored in the last CheckOrientation, not by the live screen. Above 1
    /// gives _zeroPosPort; anything else, including the initial zero, gives _zeroPosLand.
    /// </summary>
    public Vector2 GetZeroPos() => _lastAspect > 1f ? _zeroPosPort : _zeroPosLand;

    /// <summary>
    /// The size that counts as zoom factor 1, read from the live screen: 1920 × 1080 has aspect
    /// 1.78 and takes _startCameraSizePortair, while a square or taller screen chooses by IsTablet.
    /// </summary>
    public float GetStartCameraOrthographicSize()
    {
        var aspect = DeviceScreen.Width / (float)DeviceScreen.Height;
        if (aspect > 1f)
            return _startCameraSizePortair;
        return ScreenUtility.IsTablet() ? _startCameraSizeLandTab : _startCameraSizeLandMob;
    }

    // ---- pointer input ----

    public void OnPointerDown(PointerEventData eventData)
    {
        var position = eventData.Position;
        var count = _touches.Count;
        // Stored first, so a second finger already makes the count 2 when Began runs: the pinch
        // hears it, and pan and tap no longer do.
        _touches[eventData.PointerId] = position;
        if (count != _touches.Count)
            Began();
        // A new id gets two rounds of Began and a known id one, so TouchBegan must bear repeats;
        // the handlers overwrite a snapshot or kill a tween.
        Began();
        TouchStartEvent?.Invoke(position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var position = eventData.Position;
        // An id with no recorded press, such as a finger dropped by OnDisabled, is logged and not
        // added, so a drag never raises the finger count.
        if (_touches.ContainsKey(eventData.PointerId))
            _touches[eventData.PointerId] = position;
        else
            Log.Error($"Fail refresh touch with id = {eventData.PointerId}", this);
        foreach (var (_, behavior) in _controllers)
            if (behavior.IsAvailable)
                behavior.TouchMoved(_controllDisabled);
        TouchMovedEvent?.Invoke(position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Runs while the lifting finger is still in the map: tap needs a count of 1 to hear this,
        // and the pinch a count of 2.
        foreach (var behavior in Available())
            behavior.TouchEnded(_controllDisabled);
        // When two fingers become one, this lets the pan take its reference from the finger that
        // stays, so the picture does not jump by the gap between them.
        if (_touches.Remove(eventData.PointerId))
            Began();
        // Raised after the removal, because the pinch behaviour listens here and waits for a count
        // of zero before it undoes an over-zoom.
        TouchEndEvent?.Invoke(eventData.Position);
    }

    private void Began()
    {
        foreach (var behavior in Available())
            behavior.TouchBegan(_controllDisabled);
    }

    // Availability is judged once per call, before any behaviour acts.
    private List<BaseCameraBehavior> Available()
    {
        var available = new List<BaseCameraBehavior>(_controllers.Count);
        foreach (var (_, behavior) in _controllers)
            if (behavior.IsAvailable)
                available.Add(behavior);
        return available;
    }

    private void OnZoomChanged(float zoom) => ZoomEvent?.Invoke(zoom);

    private void OnMoved(Vector2 position) => MoveEvent?.Invoke(position);

    private void OnTapped(Vector2 position) => TapEvent?.Invoke(position);

    // ---- commands ----

    public void BlockControl() => _controllDisabled = true;

    public void UnblockControl() => _controllDisabled = false;

    public void BlockZoom(bool active) => Zoom?.BlockZoom(active);

    public void BlockMove(bool active) => Move?.BlockMove(active);

    /// <summary>
    /// If the zoom behaviour does not exist yet, onZoom is not called either.
    /// </summary>
    public void ToZoom(float zoom, bool animated, Action? onZoom = null) => Zoom?.ToZoom(zoom, animated, onZoom);

    public void ToPosition(Vector2 position, bool animated) => Move?.ToPosition(position, animated);
}
