using System.Numerics;

namespace Corvane.Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What is passed to event handlers; a handler may mark it used.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>One pointer (a finger, or the mouse with id −1) and what it pressed, drags and hovers.</summary>
public sealed class PointerEventData : BaseEventData
{
    private readonly List<SceneObject> _hovered = [];

    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    public PointerButton Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Whether a drag starts only past the event system's drag threshold; handlers may switch it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public SceneObject? PointerEnter { get; set; }

    public SceneObject? PointerPress { get; set; }

    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? LastPress { get; set; }

    public SceneObject? PointerClick { get; set; }

    /// <summary>
    /// The object receiving the drag. Setting it during a drag hands the drag to another object: the following
    /// drag and end-drag events go there.
    /// </summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, from the hit object up its parents.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    internal List<SceneObject> HoveredList => _hovered;

    /// <summary>The camera the press was seen through: none for screen-space canvases.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PointerPress?.Name} drag {PointerDrag?.Name} dragging {Dragging}";
}
