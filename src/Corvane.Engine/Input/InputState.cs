using System.Numerics;

namespace Corvane.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

public enum KeyCode
{
    None,
    Escape,
    Return,
    Space,
    Backspace,
    W,
    A,
    S,
    D,
    F,
    LeftShift,
    LeftAlt,
}

/// <summary>
/// The host's input: touches, the mouse and keys, injected by tests and the host. Injected events take
/// effect at the start of the next frame, one event per finger per frame, so a press, moves and a release
/// queued together spread over consecutive frames.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = [];
    private readonly List<(int Finger, TouchPhase Phase, Vector2 Position)> _queued = [];
    private readonly HashSet<int> _mouseHeld = [];
    private readonly HashSet<int> _mouseDown = [];
    private readonly HashSet<int> _mouseUp = [];
    private readonly Queue<(bool Down, int Button, Vector2 Position)> _mouseQueue = new();
    private readonly HashSet<KeyCode> _keysHeld = [];
    private readonly HashSet<KeyCode> _keysDown = [];
    private readonly HashSet<KeyCode> _keysUp = [];
    private readonly Queue<(KeyCode Key, bool Down)> _keyQueue = new();
    private Vector2? _queuedMousePosition;

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Whether the device has a mouse: a touch screen has none until mouse input arrives.</summary>
    public bool MousePresent { get; private set; }

    public float MouseScrollDelta { get; private set; }

    /// <summary>How far the mouse moved since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>The device's acceleration in g along its axes, as its sensor reads it now.</summary>
    public Vector3 Acceleration { get; set; }

    private float _queuedScroll;

    // ---- injection ----

    public void Press(int fingerId, Vector2 position) => _queued.Add((fingerId, TouchPhase.Began, position));

    public void Move(int fingerId, Vector2 position) => _queued.Add((fingerId, TouchPhase.Moved, position));

    public void Release(int fingerId) => _queued.Add((fingerId, TouchPhase.Ended, default));

    public void Cancel(int fingerId) => _queued.Add((fingerId, TouchPhase.Canceled, default));

    public void MouseMove(Vector2 position)
    {
        _queuedMousePosition = position;
        MousePresent = true;
    }

    public void MouseDown(int button, Vector2 position)
    {
        _mouseQueue.Enqueue((true, button, position));
        MousePresent = true;
    }

    public void MouseUp(int button, Vector2 position)
    {
        _mouseQueue.Enqueue((false, button, position));
        MousePresent = true;
    }

    public void Scroll(float delta)
    {
        _queuedScroll += delta;
        MousePresent = true;
    }

    /// <summary>Characters typed on the keyboard, delivered together as the next frame's input string.</summary>
    public void TypeText(string text) => _typed.Append(text);

    /// <summary>The characters typed this frame.</summary>
    public string InputString { get; private set; } = "";

    private readonly System.Text.StringBuilder _typed = new();

    public void KeyDown(KeyCode key) => _keyQueue.Enqueue((key, true));

    public void KeyUp(KeyCode key) => _keyQueue.Enqueue((key, false));

    /// <summary>The device's back key: pressed this frame, released the next.</summary>
    public void PressBack()
    {
        KeyDown(KeyCode.Escape);
        KeyUp(KeyCode.Escape);
    }

    // ---- per frame ----

    internal void BeginFrame()
    {
        if (_touches.Count > 0)
            _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };

        if (_queued.Count > 0)
            ApplyQueuedTouches();

        _mouseDown.Clear();
        _mouseUp.Clear();
        var previousMouse = MousePosition;
        if (_queuedMousePosition is { } mp)
        {
            MousePosition = mp;
            _queuedMousePosition = null;
        }
        if (_mouseQueue.TryDequeue(out var m))
        {
            MousePosition = m.Position;
            if (m.Down)
            {
                _mouseHeld.Add(m.Button);
                _mouseDown.Add(m.Button);
            }
            else if (_mouseHeld.Remove(m.Button))
            {
                _mouseUp.Add(m.Button);
            }
        }
        MouseDelta = MousePosition - previousMouse;
        MouseScrollDelta = _queuedScroll;
        _queuedScroll = 0;

        InputString = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();

        _keysDown.Clear();
        _keysUp.Clear();
        if (_keyQueue.TryDequeue(out var k))
        {
            if (k.Down)
            {
                _keysHeld.Add(k.Key);
                _keysDown.Add(k.Key);
            }
            else if (_keysHeld.Remove(k.Key))
            {
                _keysUp.Add(k.Key);
            }
        }
    }

    private void ApplyQueuedTouches()
    {
        var applied = new HashSet<int>();
        var rest = new List<(int, TouchPhase, Vector2)>();
        foreach (var e in _queued)
        {
            if (!applied.Add(e.Finger))
            {
                rest.Add(e);
                continue;
            }
            Apply(e.Finger, e.Phase, e.Position);
        }
        _queued.Clear();
        _queued.AddRange(rest);
    }

    private void Apply(int finger, TouchPhase phase, Vector2 position)
    {
        var index = _touches.FindIndex(t => t.FingerId == finger);
        switch (phase)
        {
            case TouchPhase.Began:
                if (index >= 0)
                    _touches.RemoveAt(index);
                _touches.Add(new Touch(finger, TouchPhase.Began, position, Vector2.Zero));
                break;
            case TouchPhase.Moved when index >= 0:
                var old = _touches[index];
                _touches[index] = new Touch(finger, TouchPhase.Moved, position, position - old.Position);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when index >= 0:
                _touches[index] = _touches[index] with { Phase = phase, DeltaPosition = Vector2.Zero };
                break;
        }
    }

    /// <summary>
    /// A named input axis: "Mouse X" and "Mouse Y" are the mouse's movement this frame and "Mouse ScrollWheel" the
    /// wheel's, each scaled by 0.1 per pixel or wheel step; any other name reads 0.
    /// </summary>
    public float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => MouseDelta.X * AxisSensitivity,
        "Mouse Y" => MouseDelta.Y * AxisSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta * AxisSensitivity,
        _ => 0f,
    };

    private const float AxisSensitivity = 0.1f;

    public bool GetMouseButton(int button) => _mouseHeld.Contains(button);

    public bool GetMouseButtonDown(int button) => _mouseDown.Contains(button);

    public bool GetMouseButtonUp(int button) => _mouseUp.Contains(button);

    /// <summary>Held down; false in the frame of its release, as for mouse buttons.</summary>
    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    /// <summary>A key or a mouse button is held.</summary>
    public bool AnyKey => _keysHeld.Count > 0 || _mouseHeld.Count > 0;

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);
}
