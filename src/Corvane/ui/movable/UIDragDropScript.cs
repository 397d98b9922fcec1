/*
 * Moves an object in the world plane with the pointer, through handlers that SetupMoveTrigger adds
 * to an EventTrigger. A press has to come before a drag, because it stores the offset from the
 * object to the pointer that later drag events subtract. The begin and end events are only passed
 * on to listeners and have no part in the movement.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Drags its object with the pointer, keeping the point where it was grabbed under the finger.</summary>
public class UIDragDropScript : SceneComponent
{
    public SceneObject? TriggerObject;

    public event Action<UIDragDropScript, PointerEventData>? OnBeginDragEvent;

    public event Action<UIDragDropScript, PointerEventData>? OnEndDragEvent;

    private Camera? cam;
    private Vector2 _positionDelta;
    private Vector3 _localPosition;
    private Vector2 _pointerWorldPosition;

    protected override void OnCreated()
    {
        cam = UiWorldPointer.CameraOf(SceneObject);
        if (TriggerObject is not null)
            SetupMoveTrigger(TriggerObject);
    }

    public void SetupMoveTrigger(SceneObject triggerObject)
    {
        ArgumentNullException.ThrowIfNull(triggerObject);
        var trigger = triggerObject.GetComponent<EventTrigger>() ?? triggerObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, OnPointerDown);
        trigger.Add(EventTriggerType.Drag, OnDrag);
        trigger.Add(EventTriggerType.EndDrag, OnEndDrag);
        trigger.Add(EventTriggerType.BeginDrag, OnBeginDrag);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _pointerWorldPosition = UiWorldPointer.ToWorld(cam, eventData.Position);
        var p = Transform.Position;
        // With the pointer at (5, 3) and the object at (4, 1) the delta is (1, 2); dragging to (8,
        // 6) then puts the object at (7, 4).
        _positionDelta = _pointerWorldPosition - new Vector2(p.X, p.Y);
    }

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragEvent?.Invoke(this, eventData);

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _pointerWorldPosition = UiWorldPointer.ToWorld(cam, eventData.Position);
        var p = _pointerWorldPosition - _positionDelta;
        Transform.Position = new Vector3(p.X, p.Y, 0);
        var local = Transform.LocalPosition;
        _localPosition = local with { Z = 0 };
        // Writing world z as 0 can leave a nonzero local z under a parent at another depth, so
        // local z is zeroed last to keep the object in its parent's plane.
        Transform.LocalPosition = _localPosition;
    }

    public void OnEndDrag(PointerEventData eventData) => OnEndDragEvent?.Invoke(this, eventData);

    /// <summary>Whether the object's world position lies in the rectangle (minimum edges in, maximum edges out).</summary>
    public bool InZone(Vector2 corner, Vector2 size)
    {
        var p = Transform.Position;
        return p.X >= corner.X && p.X < corner.X + size.X && p.Y >= corner.Y && p.Y < corner.Y + size.Y;
    }
}
