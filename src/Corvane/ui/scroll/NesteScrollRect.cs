/*
 * Decides at the start of each drag whether this view or its parent scrolls, and keeps that choice
 * in m_routeToParent until the drag ends. Init must run first to collect the parent's handlers;
 * OnBeginDrag then sets the flag, OnDrag and OnEndDrag follow it, and the end clears it.
 */
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// The older nested scroll view: linked to its parent view by <see cref="Init"/>, it hands a cross-axis drag to
/// the handlers on the parent's object for the whole drag, and raises no events. Until linked, every drag is
/// its own.
/// </summary>
public class NesteScrollRect : ScrollRect
{
    public ScrollRect? m_parentScrollRect;
    public bool m_routeToParent;
    public IInitializePotentialDragHandler[]? m_parentInitializePotentialDragHandlers;
    public IBeginDragHandler[]? m_parentBeginDragHandlers;
    public IDragHandler[]? m_parentDragHandlers;
    public IEndDragHandler[]? m_parentEndDragHandlers;

    public void Init(ScrollRect scrollRect)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        m_parentScrollRect = scrollRect;
        var parent = scrollRect.SceneObject;
        // The handlers are copied once, from the parent's own object only; components added there
        // later are missed until Init runs again.
        m_parentInitializePotentialDragHandlers = [.. parent.GetComponents<IInitializePotentialDragHandler>()];
        m_parentBeginDragHandlers = [.. parent.GetComponents<IBeginDragHandler>()];
        m_parentDragHandlers = [.. parent.GetComponents<IDragHandler>()];
        m_parentEndDragHandlers = [.. parent.GetComponents<IEndDragHandler>()];
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // The direction is not known yet, so both the parent and this view prepare for the drag.
        foreach (var handler in m_parentInitializePotentialDragHandlers ?? [])
            handler.OnInitializePotentialDrag(eventData);
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var dx = MathF.Abs(eventData.Delta.X);
        var dy = MathF.Abs(eventData.Delta.Y);
        bool toParent;
        // A view with Horizontal off gives away mostly sideways drags: a delta of 8, 3 goes to the
        // parent. Otherwise a vertical view keeps the drag, and one without Vertical gives away
        // mostly upright ones, such as 3, 8. Ties stay here, and a view with both axes on keeps
        // every drag.
        if (!Horizontal && dx > dy)
            toParent = true;
        else if (Vertical)
            toParent = false;
        else
            toParent = dx < dy;
        // Before Init the handler list is null, so even a cross-axis drag scrolls this view.
        if (toParent && m_parentBeginDragHandlers is { } handlers)
        {
            m_routeToParent = true;
            foreach (var handler in handlers)
                handler.OnBeginDrag(eventData);
        }
        else
        {
            m_routeToParent = false;
            base.OnBeginDrag(eventData);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (m_routeToParent)
        {
            foreach (var handler in m_parentDragHandlers ?? [])
                handler.OnDrag(eventData);
        }
        else
        {
            base.OnDrag(eventData);
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (m_routeToParent)
        {
            foreach (var handler in m_parentEndDragHandlers ?? [])
                handler.OnEndDrag(eventData);
        }
        else
        {
            base.OnEndDrag(eventData);
        }
        // Cleared only after the end has been delivered, since the branch above still needs the
        // choice made at the start.
        m_routeToParent = false;
    }
}
