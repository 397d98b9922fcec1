using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A scroll view inside another one that scrolls across it. Each drag is decided once, from its first movement:
/// a drag along the other axis goes, from its start to its end, to the drag handlers of the nearest ancestor
/// that has any, so one finger movement scrolls exactly one of the two views. Drags are reported to listeners
/// whichever view they scroll.
/// </summary>
public class ScrollRectNested : ScrollRect
{
    /// <summary>The pointer's movement since the last drag event, x then y, in screen pixels.</summary>
    public SceneEvent<float, float> DragEvent { get; } = new();

    public SceneEvent<PointerEventData> BeginDragEvent { get; } = new();

    public SceneEvent<PointerEventData> EndDragEvent { get; } = new();

    public bool _routeToParent;
    public IInitializePotentialDragHandler[] _IInitializePotentialDragHandlerParent = [];
    public IDragHandler[] _IDragHandlerParent = [];
    public IBeginDragHandler[] _IBeginDragHandlerParent = [];
    public IEndDragHandler[] _IEndDragHandlerParent = [];

    protected override void OnCreated()
    {
        // Looked up once: a view moved under another parent later keeps these.
        _IInitializePotentialDragHandlerParent = this.GetComponentsInParentRecursive<IInitializePotentialDragHandler>();
        _IDragHandlerParent = this.GetComponentsInParentRecursive<IDragHandler>();
        _IBeginDragHandlerParent = this.GetComponentsInParentRecursive<IBeginDragHandler>();
        _IEndDragHandlerParent = this.GetComponentsInParentRecursive<IEndDragHandler>();
        base.OnCreated();
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        foreach (var handler in _IInitializePotentialDragHandlerParent)
            handler.OnInitializePotentialDrag(eventData);
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var dx = MathF.Abs(eventData.Delta.X);
        var dy = MathF.Abs(eventData.Delta.Y);
        if ((Vertical && dx > dy) || (Horizontal && dx < dy))
        {
            _routeToParent = true;
            foreach (var handler in _IBeginDragHandlerParent)
                handler.OnBeginDrag(eventData);
        }
        else
        {
            _routeToParent = false;
            base.OnBeginDrag(eventData);
        }
        BeginDragEvent.Invoke(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_routeToParent)
        {
            foreach (var handler in _IEndDragHandlerParent)
                handler.OnEndDrag(eventData);
        }
        else
        {
            base.OnEndDrag(eventData);
        }
        _routeToParent = false;
        EndDragEvent.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_routeToParent)
        {
            foreach (var handler in _IDragHandlerParent)
                handler.OnDrag(eventData);
        }
        else
        {
            base.OnDrag(eventData);
        }
        DragEvent.Invoke(eventData.Delta.X, eventData.Delta.Y);
    }
}
