/*
 * Turns and scales a frame together with its target from drags on handle objects. The start of a
 * drag stores the frame's angle and the pointer's bearing; later drag events compute angle and
 * size from the pointer's place around the centre and apply them through ChangeAngle and
 * ChangeSize. BorderSize must be set before scaling works, since its setter measures the normal
 * size and the limits. A countdown run by OnFrame fades and hides the frame, and stands still
 * while a drag keeps _canHide false.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A frame with handles around a target: dragging a handle turns the target about the frame's centre by the
/// angle the finger sweeps and scales it by the finger's distance from the centre, within a range. With
/// auto-hide the frame fades out a while after the last drag.
/// </summary>
public class UIRotateScaleScript : SceneComponent
{
    private static readonly Vector2 _oneVector = new(0, 1);

    public SceneObject? TargteObject;
    /// <summary>
    /// Both limits are read only when BorderSize is set, so a later change takes effect at the next
    /// write to that property.
    /// </summary>
    public float MaxScale;
    public float MinScale;
    public bool CanScale = true;
    public bool CanRotate = true;
    public bool AutoHide;
    public float HideDelayTime;
    public float HideAnimTime;
    public RectTransform? _border;
    public CanvasGroup? _canvas;
    public SceneObject[] TriggerObjects = [];

    public event Action<UIRotateScaleScript>? OnBeginDragEvent;

    public event Action<UIRotateScaleScript>? OnEndDragEvent;

    private bool _canHide = true;
    private float _hideAnimTime;
    private bool _borderHideWithAnim;
    /// <summary>
    /// Seconds left until the frame is hidden: delay plus fade, with the fade filling the last
    /// _hideAnimTime seconds.
    /// </summary>
    private float _borderHideTimer;
    private Camera? _cam;
    private Vector2 _pointerWorldPosition;
    private Vector2 _touchStartPosition;
    private Vector2 _touchPosition;
    private float _oldAngle;
    private float _oldAngleDir;
    private float _currentAngle;
    private Vector3 _newAngle = Vector3.One;
    private Vector2 _minnmaxSize;
    private float _normalSize;
    private float _currentSize;
    private Vector3 _curScale = Vector3.One;
    private Vector2 _curBorderSize;
    private Vector2 _normalBorderSize;
    private bool _pointerVisible = true;

    protected override void OnCreated()
    {
        _cam = UiWorldPointer.CameraOf(SceneObject);
        SetupMoveTrigger(TriggerObjects);
    }

    public void SetupMoveTrigger(SceneObject[] triggerObjects)
    {
        ArgumentNullException.ThrowIfNull(triggerObjects);
        foreach (var handle in triggerObjects)
        {
            var trigger = handle.GetComponent<EventTrigger>() ?? handle.AddComponent<EventTrigger>();
            trigger.Add(EventTriggerType.Drag, OnDrag);
            trigger.Add(EventTriggerType.EndDrag, OnEndDrag);
            trigger.Add(EventTriggerType.BeginDrag, OnBeginDrag);
        }
    }

    public Vector2 CurrentScale => new(_curScale.X, _curScale.Y);

    public bool IsHiding => _borderHideWithAnim;

    /// <summary>Sets the frame's size and takes the current layout as the normal state (scale 1).</summary>
    public Vector2 BorderSize
    {
        get => _border?.SizeDelta ?? Vector2.Zero;
        set
        {
            if (_border is null)
                return;
            _border.SizeDelta = value;
            _normalBorderSize = value;
            // Measured after the new size is applied, so handles that follow the frame's edge are
            // already at their new distance.
            _normalSize = BorderRange;
            // With a normal size of 100, MinScale 0.5 and MaxScale 2, ChangeSize accepts distances
            // from 50 to 200.
            _minnmaxSize = new Vector2(MinScale * _normalSize, MaxScale * _normalSize);
            _curScale = Vector3.One;
            _curBorderSize = value;
            if (TargteObject is not null)
                TargteObject.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>The distance between the frame's centre and the first handle, in world units.</summary>
    public float BorderRange
    {
        get
        {
            if (_border is null || TriggerObjects.Length == 0)
                return 0;
            var a = _border.Transform.Position;
            var b = TriggerObjects[0].Transform.Position;
            return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
    }

    public bool PointerVisible
    {
        get => _pointerVisible;
        set
        {
            if (_pointerVisible == value)
                return;
            _pointerVisible = value;
            if (_canvas is not null)
                _canvas.Alpha = value ? 1 : 0;
            // Zero alpha alone would leave the handles active, so they are switched off with the
            // frame.
            foreach (var handle in TriggerObjects)
                handle.SetActive(value);
        }
    }

    public bool CanHide
    {
        get => _canHide;
        // Setting false cancels a running countdown and restores full opacity. Setting true only
        // permits hiding again; the countdown is started by HideWithDelay or by auto-hide. A
        // countdown begun while this is already false is not cancelled here but held by OnFrame.
        set
        {
            if (value)
            {
                _canHide = true;
                return;
            }
            if (_canHide && _borderHideWithAnim)
            {
                _borderHideWithAnim = false;
                _borderHideTimer = 0;
                if (_canvas is not null)
                    _canvas.Alpha = 1;
            }
            _canHide = false;
        }
    }

    public void ResetObject()
    {
        ChangeSize(_normalSize);
        ChangeAngle(Vector3.Zero);
    }

    /// <summary>
    /// Sizes outside the limits are ignored, not clamped, so dragging past a limit keeps the last
    /// accepted scale.
    /// </summary>
    public void ChangeSize(float newSize)
    {
        // A frame never measured (or a handle on the centre) has no normal size to scale against.
        if (_normalSize <= 0 || newSize < _minnmaxSize.X || newSize > _minnmaxSize.Y)
            return;
        // With a normal size of 100, a distance of 150 gives s = 1.5, and a 200 by 100 frame
        // becomes 300 by 150. Scaling from the normal size each time keeps errors from adding up.
        var s = newSize / _normalSize;
        _curScale = new Vector3(s, s, s);
        if (TargteObject is not null)
            TargteObject.Transform.LocalScale = _curScale;
        _curBorderSize = _normalBorderSize * s;
        if (_border is not null)
            _border.SizeDelta = _curBorderSize;
    }

    /// <summary>
    /// The target copies the frame's world rotation, so without a frame nothing turns.
    /// </summary>
    public void ChangeAngle(Vector3 angle)
    {
        if (_border is null)
            return;
        _border.Transform.Rotation = Rotations.Euler(angle);
        if (TargteObject is not null)
            TargteObject.Transform.Rotation = _border.Transform.Rotation;
    }

    /// <summary>Bearing of a point around a centre in degrees, clockwise from 0 at the top to 360.</summary>
    public static float Bearing(Vector2 point, Vector2 centre)
    {
        var v = point - centre;
        var d = MathF.Sqrt(_oneVector.LengthSquared() * v.LengthSquared());
        // Rounding can push the quotient just past 1, where Acos returns NaN, hence the clamp. A
        // point on the centre has no direction and counts as 0.
        var a = d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(_oneVector, v) / d, -1f, 1f)) * 57.29578f;
        // Acos covers only 0 to 180, so the left half is mirrored: a point straight right gives
        // 90, one straight left 360 - 90 = 270.
        return point.X >= centre.X ? a : 360f - a;
    }

    private Vector2 Centre()
    {
        var c = _border?.Transform.Position ?? Transform.Position;
        return new Vector2(c.X, c.Y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Raised before the baselines are read, so a handler that turns or moves the frame is
        // taken into account.
        OnBeginDragEvent?.Invoke(this);
        _touchStartPosition = UiWorldPointer.ToWorld(_cam, eventData.Position);
        if (!CanRotate)
            return;
        _oldAngle = _border is null ? 0 : Rotations.ToEuler(_border.Transform.Rotation).Z;
        _oldAngleDir = Bearing(_touchStartPosition, Centre());
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Stops a fade already running and holds hiding off until OnEndDrag allows it again.
        CanHide = false;
        _pointerWorldPosition = UiWorldPointer.ToWorld(_cam, eventData.Position);
        var centre = Centre();
        if (CanRotate)
        {
            _touchPosition = _pointerWorldPosition - centre;
            _currentAngle = Bearing(_pointerWorldPosition, centre);
            // Computed from the start of the drag, not from the previous event, so errors do not
            // accumulate. A start angle of 10 with the bearing going from 90 to 60 gives 40.
            // Crossing the top is harmless: 350 to 10 adds 340, the same rotation as -20.
            _newAngle = new Vector3(_newAngle.X, _newAngle.Y, _oldAngle + _oldAngleDir - _currentAngle);
            ChangeAngle(_newAngle);
        }
        if (CanScale)
        {
            _currentSize = Vector2.Distance(centre, _pointerWorldPosition);
            ChangeSize(_currentSize);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _canHide = true;
        OnEndDragEvent?.Invoke(this);
    }

    /// <summary>
    /// A newHideTime of -1 selects HideAnimTime. With a fade of 0.5 and a delay of 2 the timer
    /// starts at 2.5, and alpha drops only once 0.5 remains. A call during a countdown restarts it;
    /// a hidden frame ignores it.
    /// </summary>
    public void HideWithDelay(float delay, float newHideTime = -1)
    {
        if (!_pointerVisible)
            return;
        _hideAnimTime = newHideTime == -1 ? HideAnimTime : newHideTime;
        _borderHideTimer = _hideAnimTime + delay;
        _borderHideWithAnim = true;
    }

    /// <summary>
    /// The frame stays hidden after being enabled again until PointerVisible is set to true.
    /// </summary>
    protected override void OnDisabled()
    {
        _borderHideTimer = 0;
        _borderHideWithAnim = false;
        PointerVisible = false;
    }

    protected override void OnFrame()
    {
        if (_pointerVisible && _borderHideWithAnim && _canHide)
        {
            _borderHideTimer -= Time.DeltaTime;
            if (_borderHideTimer > 0)
            {
                if (_borderHideTimer <= _hideAnimTime && _canvas is not null && _hideAnimTime > 0)
                    _canvas.Alpha = _borderHideTimer / _hideAnimTime;
            }
            else
            {
                _borderHideTimer = 0;
                _borderHideWithAnim = false;
                PointerVisible = false;
            }
        }
        // Starts one countdown whenever the frame is visible and free to hide, such as after a
        // drag; the _borderHideWithAnim test keeps it from restarting every frame.
        if (AutoHide && _canHide && !_borderHideWithAnim && _pointerVisible)
        {
            _hideAnimTime = HideAnimTime;
            _borderHideTimer = HideAnimTime + HideDelayTime;
            _borderHideWithAnim = true;
        }
    }
}
