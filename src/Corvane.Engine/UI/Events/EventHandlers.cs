/*
 * Defines one single-method interface per pointer event, so a component takes part in just the
 * events whose interfaces it implements. All methods receive the event's PointerEventData, and the
 * shared empty base lets them be treated as one family.
 */
namespace Corvane.Engine.UI;

/// <summary>Base of the interfaces through which components receive pointer events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>
    /// Separate from down and up: Toggle flips here, while Selectable uses those two for the
    /// pressed look.
    /// </summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told when a press lands on an object that may be dragged, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>
    /// The data may be adjusted here; Slider clears UseDragThreshold.
    /// </summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>
/// Can be implemented without the begin and end interfaces, as Slider does.
/// </summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
