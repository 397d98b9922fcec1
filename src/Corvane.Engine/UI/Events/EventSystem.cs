using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Routes the frame's touches and mouse to UI objects. Each frame, per finger: the pointer is hit-tested
/// against the raycast targets (canvases by sorting order, then drawing order, the topmost first), enter and
/// exit go to the objects it moves over, a press sends pointer-down to the first handler up the hit object's
/// parents, a move past the drag threshold starts a drag on the first drag handler (and cancels the click), and
/// a release sends pointer-up, then click when it ends over the object that was pressed, then drop and end-drag.
/// </summary>
public sealed class EventSystem : SceneComponent, ITemplateCopy
{
    public const int MousePointerId = -1;

    /// <summary>The right and middle mouse buttons are pointers of their own: pressed and released, never dragged.</summary>
    public const int MouseRightPointerId = -2;

    public const int MouseMiddlePointerId = -3;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<int> _vanished = [];
    private readonly List<RaycastResult> _hits = [];
    private readonly HashSet<int> _seenFingers = [];

    /// <summary>The enabled event system of the current host.</summary>
    public static EventSystem? Current => GameHost.Current is { } h ? UiSystem.For(h).CurrentEventSystem : null;

    /// <summary>How far, in pixels, a pointer moves before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the mouse, once the device has one, is routed when no finger touches the screen.</summary>
    public bool RouteMouse { get; set; } = true;

    /// <summary>Seconds between two presses that count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    // Pointers and the selection are run-time state and start empty on the copy.
    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (EventSystem)copy;
        to.PixelDragThreshold = PixelDragThreshold;
        to.RouteMouse = RouteMouse;
        to.MultiClickTime = MultiClickTime;
    }

    public SceneObject? CurrentSelectedObject { get; private set; }

    public void SetSelectedObject(SceneObject? obj) => CurrentSelectedObject = obj;

    /// <summary>The pointer's data while it is down or hovering; none for an unknown id.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether the pointer (a finger id, or <see cref="MousePointerId"/>) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null;

    /// <summary>Every raycast target under the event's position, the topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        UiSystem.Current.Raycast(eventData.Position, results);
    }

    /// <summary>
    /// Hands a running drag to another object: the current drag handler gets end-drag, the first drag handler up
    /// from the new object gets begin-drag, and the rest of the drag goes there.
    /// </summary>
    public static void HandOverDrag(PointerEventData eventData, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(target);
        var next = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (next is null || ReferenceEquals(next, eventData.PointerDrag))
            return;
        if (eventData.PointerDrag is { } old && eventData.Dragging)
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.EndDragHandler);
        eventData.PointerDrag = next;
        ExecuteEvents.Execute(next, eventData, ExecuteEvents.InitializePotentialDragHandler);
        if (eventData.Dragging)
            ExecuteEvents.Execute(next, eventData, ExecuteEvents.BeginDragHandler);
    }

    protected override void OnEnabled() => UiSystem.Current.RegisterEventSystem(this);

    protected override void OnDisabled()
    {
        UiSystem.Current.UnregisterEventSystem(this);
        foreach (var p in _pointers.Values.ToArray())
            Cancel(p);
        _pointers.Clear();
    }

    protected override void OnFrame()
    {
        if (!ReferenceEquals(Current, this))
            return;
        UiSystem.Current.PrepareForRaycasts();
        var touches = Input.Touches;
        _seenFingers.Clear();
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            _seenFingers.Add(touch.FingerId);
            ProcessTouch(touch);
        }
        // A finger that vanished without an end (a host reset) is let go without a click.
        _vanished.Clear();
        foreach (var id in _pointers.Keys)
            if (id >= 0 && !_seenFingers.Contains(id))
                _vanished.Add(id);
        foreach (var id in _vanished)
        {
            Cancel(_pointers[id]);
            _pointers.Remove(id);
        }
        // Without a mouse there is nothing to hover: a touch screen's idle frame hit-tests nothing.
        if (RouteMouse && touches.Count == 0 && GameHost.RequireCurrent().Input.MousePresent)
            ProcessMouse();
    }

    private void ProcessTouch(Touch touch)
    {
        var pressed = touch.Phase == TouchPhase.Began;
        var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (!_pointers.TryGetValue(touch.FingerId, out var p))
        {
            if (!pressed)
                return;
            p = new PointerEventData(touch.FingerId);
            _pointers[touch.FingerId] = p;
        }
        p.Reset();
        p.Delta = pressed ? Vector2.Zero : touch.Position - p.Position;
        p.Position = touch.Position;
        p.Button = PointerButton.Left;
        p.PointerCurrentRaycast = RaycastFirst(p.Position);
        if (touch.Phase == TouchPhase.Canceled)
            p.EligibleForClick = false;
        ProcessPress(p, pressed, released && touch.Phase == TouchPhase.Ended);
        if (touch.Phase == TouchPhase.Canceled)
            ProcessRelease(p, click: false);
        if (!released)
        {
            ProcessMove(p);
            ProcessDrag(p);
        }
        else
        {
            _pointers.Remove(touch.FingerId);
        }
    }

    private void ProcessMouse()
    {
        var input = GameHost.RequireCurrent().Input;
        if (!_pointers.TryGetValue(MousePointerId, out var p))
        {
            p = new PointerEventData(MousePointerId) { Position = input.MousePosition };
            _pointers[MousePointerId] = p;
        }
        p.Reset();
        p.Delta = input.MousePosition - p.Position;
        p.Position = input.MousePosition;
        p.Button = PointerButton.Left;
        p.ScrollDelta = new Vector2(0, input.MouseScrollDelta);
        p.PointerCurrentRaycast = RaycastFirst(p.Position);
        ProcessPress(p, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0));
        ProcessMove(p);
        ProcessDrag(p);
        if (p.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(p.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(handler, p, ExecuteEvents.ScrollHandler);
        }
        ProcessOtherButton(input, MouseRightPointerId, 1, PointerButton.Right, p.PointerCurrentRaycast);
        ProcessOtherButton(input, MouseMiddlePointerId, 2, PointerButton.Middle, p.PointerCurrentRaycast);
    }

    private void ProcessOtherButton(InputState input, int id, int button, PointerButton kind, RaycastResult over)
    {
        var down = input.GetMouseButtonDown(button);
        var up = input.GetMouseButtonUp(button);
        if (!_pointers.TryGetValue(id, out var p))
        {
            if (!down)
                return;
            p = new PointerEventData(id) { Button = kind };
            _pointers[id] = p;
        }
        p.Reset();
        p.Position = input.MousePosition;
        p.PointerCurrentRaycast = over;
        if (down)
        {
            p.EligibleForClick = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = over;
            p.PointerPress = ExecuteEvents.ExecuteHierarchy(over.SceneObject, p, ExecuteEvents.PointerDownHandler);
        }
        if (up)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            _pointers.Remove(id);
        }
    }

    private RaycastResult RaycastFirst(Vector2 position)
    {
        UiSystem.Current.Raycast(position, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    private void ProcessPress(PointerEventData p, bool pressed, bool released)
    {
        var over = p.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            p.EligibleForClick = true;
            p.Delta = Vector2.Zero;
            p.Dragging = false;
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = p.PointerCurrentRaycast;
            if (!ReferenceEquals(p.PointerEnter, over))
                HandlePointerExitAndEnter(p, over);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;
            var now = Time.RealTime;
            if (newPressed is not null && ReferenceEquals(newPressed, p.LastPress) && now - p.ClickTime < MultiClickTime)
                p.ClickCount++;
            else
                p.ClickCount = 1;
            p.ClickTime = now;
            p.PointerPress = newPressed;
            p.RawPointerPress = over;
            p.PointerClick = newClick;
            p.LastPress = newPressed;
            p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (p.PointerDrag is not null)
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
            ProcessRelease(p, click: true);
    }

    private static void ProcessRelease(PointerEventData p, bool click)
    {
        var over = p.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (click && p.PointerClick is not null && ReferenceEquals(p.PointerClick, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerClick, p, ExecuteEvents.PointerClickHandler);
        if (click && p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerClick = null;
        if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
        if (p.PointerId != MousePointerId)
            HandlePointerExitAndEnter(p, null);
    }

    private static void Cancel(PointerEventData p)
    {
        p.EligibleForClick = false;
        if (p.PointerPress is not null || p.PointerDrag is not null)
            ProcessRelease(p, click: false);
        HandlePointerExitAndEnter(p, null);
    }

    private static void ProcessMove(PointerEventData p) => HandlePointerExitAndEnter(p, p.PointerCurrentRaycast.SceneObject);

    private void ProcessDrag(PointerEventData p)
    {
        if (!p.IsPointerMoving() || p.PointerDrag is null)
            return;
        if (!p.Dragging && ShouldStartDrag(p))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        if (!p.Dragging)
            return;
        // The press becomes a drag: whatever was pressed is released without a click.
        if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private bool ShouldStartDrag(PointerEventData p) =>
        !p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    private static void HandlePointerExitAndEnter(PointerEventData p, SceneObject? newEnter)
    {
        var hovered = p.HoveredList;
        if (newEnter is null || p.PointerEnter is null)
        {
            foreach (var h in hovered.ToArray())
                ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            if (newEnter is null)
            {
                p.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.PointerEnter, newEnter))
            return;
        var common = CommonRoot(p.PointerEnter, newEnter);
        for (var t = p.PointerEnter; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t, p, ExecuteEvents.PointerExitHandler);
            hovered.Remove(t);
        }
        p.PointerEnter = newEnter;
        for (var t = newEnter; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t, p, ExecuteEvents.PointerEnterHandler);
            hovered.Add(t);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
            return null;
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y))
                    return x;
        return null;
    }
}
