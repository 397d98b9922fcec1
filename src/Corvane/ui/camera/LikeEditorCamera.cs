/*
 * Moves and turns its own object each late frame in a fixed order: pan, move or zoom, look around,
 * orbit. The steps hold one another off through shared flags, and the order decides how fresh each
 * flag is. Pan reads the _moving left by the previous frame, MoveOrZoom reads this frame's
 * _panning, and MoveOrZoom and LookAround read the previous frame's _orbiting, because Orbit sets
 * it last. Looking and orbiting keep separate pitch and yaw pairs in degrees. Picking runs apart
 * from this, in the physics step, and hands Orbit its target and distance.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A development fly camera worked by keyboard and mouse: the wheel zooms, the middle button pans, W A S D move
/// (faster with Left Shift), the right button looks around, Left Alt with the left button orbits a point, and F
/// picks the object under the mouse as the orbit point, tinting it red for a moment.
/// </summary>
public class LikeEditorCamera : SceneComponent
{
    private const float TintSeconds = 0.2f;
    private const string ColorProperty = "color";

    /// <summary>
    /// Rows start 20 apart, the height OnGuiPass gives each label, so they stack without
    /// overlapping.
    /// </summary>
    private static readonly (float Y, float Width, string Text)[] HelpLines =
    [
        (10, 400, "Zoom:Scroll MouseWheel."),
        (30, 500, "Pan:Press and hold MouseWheel Button and Move."),
        (50, 500, "Orbit:Press Left Alt and hold mouse left button."),
        (70, 500, "Select orbit transform:Press F key in scene to select orbit center."),
        (90, 500, "Movement:Press WASD for move in directions, speed Up with Left Shift."),
    ];

    [Serialized] public float ZoomFactor = 10f;
    /// <summary>
    /// Limits pitch, not yaw: 45 keeps _orbitX between -45 and 45 degrees.
    /// </summary>
    [Serialized] public float MaxYOrbitLimit = 45f;
    [Serialized] public float OrbitXSpeed = 50f;
    [Serialized] public float OrbitYSpeed = 100f;
    [Serialized] public float LookAroundSpeed = 5f;
    [Serialized] public float MoveSpeed = 5f;
    [Serialized] public float PanSpeed = 10f;
    [Serialized] public float _distanceOrbit = 10f;
    [Serialized] public bool ShowGUIHelp;
    [Serialized] public Transform? OrbitTarget;

    private Camera? _camera;
    private GuiStyle? _labelStyle;
    private float _orbitX;
    private float _orbitY;
    private float _lookX;
    private float _lookY;
    private Vector3 _move;
    private Vector2 _lastMouse;
    private bool _panning;
    private bool _moving;
    private bool _orbiting;
    private bool _tinting;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _labelStyle = new GuiStyle { Bold = true };
        var angles = Rotations.ToEuler(Transform.Rotation);
        // Angles start from the placed rotation, so the first look turns on from it rather than
        // from zero.
        _orbitX = _lookX = angles.X;
        _orbitY = _lookY = angles.Y;
        _lastMouse = Input.MousePosition;
    }

    protected override void OnLateFrame()
    {
        Pan();
        MoveOrZoom();
        LookAround();
        Orbit();
        // Stored only after Pan has run, so ViewportDelta compares this frame's mouse with the
        // last one's; stored earlier, every pan would be zero.
        _lastMouse = Input.MousePosition;
    }

    private void Pan()
    {
        _panning = false;
        if (_moving || !Input.GetMouseButton(2))
            return;
        _panning = true;
        var delta = ViewportDelta();
        // Negated so the scene follows the drag: 0.1 of the viewport to the right at PanSpeed 10
        // shifts the camera 1 unit to its left. The delta is already one frame's travel, so
        // DeltaTime is not applied.
        Translate(new Vector3(-delta.X * PanSpeed, -delta.Y * PanSpeed, 0));
    }

    private Vector2 ViewportDelta()
    {
        if (_camera == null)
            return Vector2.Zero;
        var now = _camera!.ScreenToViewportPoint(new Vector3(Input.MousePosition, 0));
        var before = _camera!.ScreenToViewportPoint(new Vector3(_lastMouse, 0));
        return new Vector2(now.X - before.X, now.Y - before.Y);
    }

    private void MoveOrZoom()
    {
        if (_orbiting)
            return;
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0)
            Transform.Position += Transform.Forward * (wheel * ZoomFactor);
        // Each key below replaces the vector instead of adding to it, so W held with D moves only
        // right and there are no diagonals.
        _move = Vector3.Zero;
        if (Input.GetKey(KeyCode.W))
            _move = new Vector3(0, 0, MoveSpeed);
        if (Input.GetKey(KeyCode.S))
            _move = new Vector3(0, 0, -MoveSpeed);
        if (Input.GetKey(KeyCode.A))
            _move = new Vector3(-MoveSpeed, 0, 0);
        if (Input.GetKey(KeyCode.D))
            _move = new Vector3(MoveSpeed, 0, 0);
        _moving = _move != Vector3.Zero;
        if (_panning || !_moving)
            return;
        var step = _move * Time.DeltaTime;
        if (Input.GetKey(KeyCode.LeftShift))
            step *= 2;
        Translate(step);
    }

    private void LookAround()
    {
        if (_orbiting || !Input.GetMouseButton(1))
            return;
        _lookX -= Input.GetAxis("Mouse Y") * LookAroundSpeed;
        _lookY += Input.GetAxis("Mouse X") * LookAroundSpeed;
        Transform.Rotation = Rotations.Euler(_lookX, _lookY, 0);
    }

    private void Orbit()
    {
        var point = OrbitTarget is { } target && !target.SceneObject.IsDestroyed ? target.Position : Vector3.Zero;
        // Left Alt alone raises the flag, so moving, zooming, looking and picking are held off
        // even before the left button goes down.
        _orbiting = Input.GetKey(KeyCode.LeftAlt);
        if (!_orbiting || !Input.GetMouseButton(0))
            return;
        // Yaw grows with the orbit distance while pitch does not: with the defaults, a mouse axis
        // of 1 gives 1 * 50 * 10 * 0.02 = 10 degrees of yaw but 100 * 0.02 = 2 of pitch.
        _orbitY += Input.GetAxis("Mouse X") * OrbitXSpeed * _distanceOrbit * 0.02f;
        _orbitX -= Input.GetAxis("Mouse Y") * OrbitYSpeed * 0.02f;
        _orbitX = ClampAngle(_orbitX, -MaxYOrbitLimit, MaxYOrbitLimit);
        var rotation = Rotations.Euler(_orbitX, _orbitY, 0);
        Transform.Rotation = rotation;
        // Stepping back along the rotated forward axis keeps the point straight ahead,
        // _distanceOrbit away.
        Transform.Position = point + Vector3.Transform(new Vector3(0, 0, -_distanceOrbit), rotation);
        // Hands the angles to LookAround, so a later right-button look continues from here without
        // a jump.
        _lookX = _orbitX;
        _lookY = _orbitY;
    }

    /// <summary>Brings the angle within one turn either way, then within the limits.</summary>
    public static float ClampAngle(float angle, float min, float max) => MathUtils.ClampAngle(angle, min, max);

    protected override void OnPhysicsStep()
    {
        // Picking waits for a running tint: a second one on the same material would read red as
        // its original colour and leave it red.
        if (_orbiting || _tinting || _camera == null || !Input.GetKeyDown(KeyCode.F))
            return;
        var ray = _camera!.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, 2147483648f))
            return;
        // The tint is optional; a hit without a suitable material still becomes the orbit target
        // below.
        if (hit.Collider.GetComponent<Renderer>() is { Material: { } material } && material.HasProperty(ColorProperty))
            StartRoutine(Tint(material));
        OrbitTarget = hit.Transform;
        _distanceOrbit = hit.Distance;
    }

    private IEnumerator Tint(Material material)
    {
        _tinting = true;
        var original = material.GetColor(ColorProperty);
        material.SetColor(ColorProperty, Color.Red);
        yield return Wait.Seconds(TintSeconds);
        material.SetColor(ColorProperty, original);
        _tinting = false;
    }

    protected override void OnGuiPass()
    {
        if (!ShowGUIHelp)
            return;
        foreach (var (y, width, text) in HelpLines)
            Gui.Label(new Rect(10, y, width, 20), text, _labelStyle);
    }

    private void Translate(Vector3 local) => Transform.Position += Vector3.Transform(local, Transform.Rotation);
}
