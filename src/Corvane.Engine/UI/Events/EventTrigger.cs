/*
 * Turns pointer events into callbacks that are attached per object. ExecuteEvents calls an
 * interface method, which passes its own event kind to Run, and Run invokes the matching entries
 * of Triggers. Because the component implements the interfaces whatever its entries are, an
 * enabled one counts as a handler even for a kind with no entry, so the search up the parents ends
 * at its object.
 */
namespace Corvane.Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    Drop,
    Scroll,
    InitializePotentialDrag,
    BeginDrag,
    EndDrag,
}

/// <summary>
/// Receives every pointer event on its object and runs the callbacks of the entries for that kind of event,
/// in entry order. Entries are added by scene data or at run time.
/// </summary>
public sealed class EventTrigger : SceneComponent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }

        public SceneEvent<PointerEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = [];

    /// <summary>Adds an entry for an event kind with one callback.</summary>
    public Entry Add(EventTriggerType eventId, Action<PointerEventData> callback)
    {
        var entry = new Entry { EventId = eventId };
        entry.Callback.AddListener(callback);
        Triggers.Add(entry);
        // Handed back so the caller can add listeners or later take the entry out of Triggers.
        return entry;
    }

    private void Run(EventTriggerType id, PointerEventData data)
    {
        // Loops over a snapshot, so a callback may add or remove entries without breaking the
        // loop; a matching entry removed meanwhile still runs, and one added first runs with the
        // next event.
        foreach (var entry in Triggers.ToArray())
            if (entry.EventId == id)
                entry.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);

    public void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);

    /// <summary>
    /// With no Scroll entry this runs nothing, yet a scroll handler on a parent object is not
    /// called either.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
}
