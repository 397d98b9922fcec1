using Corvane.Engine;

namespace Corvane;

/// <summary>
/// A process-wide bus keyed by enumeration values (type and number together). Each key owns one slot whose
/// kind the first subscription fixes; calls of another kind are ignored without a word.
/// </summary>
public sealed class EventsManager
{
    private static EventsManager? _instance;

    private readonly Dictionary<Enum, EventsHelperBase> _eventList = [];

    static EventsManager() => GameHost.RegisterStaticReset(() => _instance = null);

    private EventsManager()
    {
    }

    public static EventsManager Instance => _instance ??= new EventsManager();

    public void Subscribe(Enum eventId, Action handler)
    {
        if (!_eventList.TryGetValue(eventId, out var slot))
            _eventList[eventId] = slot = new EventsHelper();
        (slot as EventsHelper)?.Subscribe(handler);
    }

    public void Subscribe<T>(Enum eventId, Action<T> handler)
    {
        if (!_eventList.TryGetValue(eventId, out var slot))
            _eventList[eventId] = slot = new EventsHelper<T>();
        (slot as EventsHelper<T>)?.Subscribe(handler);
    }

    public void UnSubscribe(Enum eventId, Action handler)
    {
        if (_eventList.TryGetValue(eventId, out var slot))
            (slot as EventsHelper)?.UnSubscribe(handler);
    }

    public void UnSubscribe<T>(Enum eventId, Action<T> handler)
    {
        if (_eventList.TryGetValue(eventId, out var slot))
            (slot as EventsHelper<T>)?.UnSubscribe(handler);
    }

    /// <summary>Removes every handler of the id; the slot keeps its kind.</summary>
    public void UnSubscribe(Enum eventId)
    {
        if (_eventList.TryGetValue(eventId, out var slot))
            slot.Dispose();
    }

    public void UnSubscribeAll()
    {
        foreach (var slot in _eventList.Values)
            slot.Dispose();
        _eventList.Clear();
    }

    public void Publish(Enum eventId)
    {
        if (_eventList.TryGetValue(eventId, out var slot))
            (slot as EventsHelper)?.Publish();
    }

    public void Publish<T>(Enum eventId, T arg)
    {
        if (_eventList.TryGetValue(eventId, out var slot))
            (slot as EventsHelper<T>)?.Publish(arg);
    }

    internal bool HasSlot(Enum eventId) => _eventList.ContainsKey(eventId);
}
