/*
 * Handlers are gathered with Add, then Run walks the triggers in the order given and evaluates
 * each against the event. A trigger that fires is offered to the handlers of its action type until
 * one returns true, and the settings decide whether later triggers still get a turn.
 * GameParametersHandler is the handler that passes a trigger's parameters to a callback.
 */
namespace CorvaneDL;

/// <summary>
/// What a recorded event may set off: the triggers registered for its name, offered in order to the handlers
/// of their action type.
/// </summary>
public sealed class EventAction
{
    public static readonly IReadOnlyList<EventTrigger> EMPTY_TRIGGERS = [];

    private readonly IGameEvent? evnt;
    private readonly IReadOnlyList<EventTrigger> triggers;
    private readonly Settings? settings;
    private readonly ActionStore? store;
    // Made by the first handler added: most events are recorded and never given one.
    private List<EventActionHandler>? handlers;

    public EventAction(IGameEvent? evnt, IReadOnlyList<EventTrigger>? triggers, ActionStore? store, Settings? settings)
    {
        this.evnt = evnt;
        this.triggers = triggers ?? EMPTY_TRIGGERS;
        this.store = store;
        this.settings = settings;
    }

    public static EventAction CreateEmpty(IGameEvent? evnt) => new(evnt, EMPTY_TRIGGERS, null, null);

    public EventAction Add(EventActionHandler handler)
    {
        (handlers ??= []).Add(handler);
        return this;
    }

    /// <summary>
    /// Each call evaluates the triggers afresh, so running the same action twice can use up two of
    /// a trigger's allowed runs.
    /// </summary>
    public void Run()
    {
        if (triggers.Count == 0)
            return;
        // A copy keeps the fallback out of the handlers field and lets a handler call Add without
        // disturbing the loop below.
        var all = handlers is null ? [] : new List<EventActionHandler>(handlers);
        // Added last, so the default handler is asked only when no explicitly added one has
        // accepted the trigger.
        if (settings?.DefaultGameParameterHandler is { } fallback)
            all.Add(fallback);
        foreach (var trigger in triggers)
        {
            // Evaluate is not a pure test: when it returns true it has already counted a run and
            // recorded an event, even if no handler then accepts the trigger.
            if (!trigger.Evaluate(evnt))
                continue;
            var accepted = false;
            foreach (var handler in all)
            {
                if (handler.Type() == trigger.GetAction() && handler.Handle(trigger, store))
                {
                    accepted = true;
                    break;
                }
            }
            // With two matching gameParameters triggers and the setting off, accepting the first
            // ends the run before the second is evaluated or counted. Missing settings count as
            // off. A trigger nobody accepts does not stop the loop.
            var multiple = trigger.GetAction() == EventTrigger.ImageMessageAction
                ? settings?.MultipleActionsForImageMessagesEnabled == true
                : settings?.MultipleActionsForEventTriggerEnabled == true;
            if (accepted && !multiple)
                return;
        }
    }
}

/// <summary>Takes the triggers of one action type.</summary>
public abstract class EventActionHandler
{
    public abstract bool Handle(EventTrigger trigger, ActionStore? store);

    public abstract string Type();
}

/// <summary>Hands a trigger's game parameters to the app.</summary>
public sealed class GameParametersHandler(Action<IReadOnlyDictionary<string, object?>> callback) : EventActionHandler
{
    private readonly Action<IReadOnlyDictionary<string, object?>> callback = callback;

    public override bool Handle(EventTrigger trigger, ActionStore? store)
    {
        if (trigger.GetAction() != Type())
            return false;
        // Missing parameters, or ones that are not a dictionary, reach the callback as an empty
        // dictionary, and the trigger still counts as handled.
        callback(trigger.GetResponse().TryGetValue("parameters", out var p) && p is IReadOnlyDictionary<string, object?> map
            ? map
            : new Dictionary<string, object?>());
        return true;
    }

    public override string Type() => EventTrigger.GameParametersAction;
}
