using Corvane.Engine;

namespace Corvane;

/// <summary>A slot for handlers without an argument: an ordered list in which a handler may appear twice.</summary>
public sealed class EventsHelper : EventsHelperBase
{
    private readonly List<Action> _onEvent = [];

    public IReadOnlyList<Action> OnEvent => _onEvent;

    public void Subscribe(Action handler) => _onEvent.Add(handler);

    /// <summary>Removes the handler's last occurrence, if any.</summary>
    public void UnSubscribe(Action handler)
    {
        var i = _onEvent.LastIndexOf(handler);
        if (i >= 0)
            _onEvent.RemoveAt(i);
    }

    /// <summary>Calls the handlers as they stood when the call began.</summary>
    public void Publish() => Deliver(_onEvent.ToArray(), static h => h());

    public override void Dispose()
    {
        while (_onEvent.Count > 0)
            _onEvent.RemoveAt(_onEvent.Count - 1);
    }
}

/// <summary>A slot for handlers taking one argument of exactly <typeparamref name="T"/>.</summary>
public sealed class EventsHelper<T> : EventsHelperBase
{
    private readonly List<Action<T>> _onEvent = [];

    // The handlers as a call sees them, made again only after a change: a slot published for every stitched
    // cell of a fill copied its list and made a closure each time.
    private Action<T>[]? _snapshot;

    public IReadOnlyList<Action<T>> OnEvent => _onEvent;

    public void Subscribe(Action<T> handler)
    {
        _onEvent.Add(handler);
        _snapshot = null;
    }

    public void UnSubscribe(Action<T> handler)
    {
        var i = _onEvent.LastIndexOf(handler);
        if (i < 0)
            return;
        _onEvent.RemoveAt(i);
        _snapshot = null;
    }

    /// <summary>Calls the handlers as they stood when the call began; one that throws is logged and the rest still called.</summary>
    public void Publish(T arg)
    {
        var handlers = _snapshot ??= _onEvent.ToArray();
        foreach (var handler in handlers)
        {
            try
            {
                handler(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public override void Dispose()
    {
        while (_onEvent.Count > 0)
            _onEvent.RemoveAt(_onEvent.Count - 1);
        _snapshot = null;
    }
}
