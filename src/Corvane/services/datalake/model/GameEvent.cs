namespace CorvaneDL;

/// <summary>What recording and triggers read of any event.</summary>
public interface IGameEvent
{
    string Name { get; }

    OrderedDictionary<string, object?> AsDictionary();
}

/// <summary>A named event with parameters; T is the concrete class, so the fluent calls return it.</summary>
public class GameEvent<T> : IGameEvent where T : GameEvent<T>
{
    protected readonly Params parameters;

    public GameEvent(string name)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Name cannot be null or empty", nameof(name));
        Name = name;
        // Room for the caller's few parameters and the two that recording adds, without growing the map.
        parameters = new Params(7);
    }

    public string Name { get; set; }

    public T AddParam(string key, object? value)
    {
        parameters.AddParam(key, value);
        return (T)this;
    }

    public object? GetParam(string key) => parameters.GetParam(key);

    /// <summary>The parameters themselves, for writing them out without the copy <see cref="AsDictionary"/> makes.</summary>
    internal OrderedDictionary<string, object?> Parameters => parameters.AsDictionary();

    public OrderedDictionary<string, object?> AsDictionary() => new()
    {
        ["eventName"] = Name,
        ["eventParams"] = new OrderedDictionary<string, object?>(parameters.AsDictionary()),
    };
}

public sealed class GameEventCDL(string name) : GameEvent<GameEventCDL>(name);
