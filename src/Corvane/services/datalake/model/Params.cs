using System.Globalization;

namespace CorvaneDL;

/// <summary>An event's parameters: text keys to values, in the order they were added.</summary>
public class Params
{
    internal const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly OrderedDictionary<string, object?> _params;

    public Params() => _params = [];

    internal Params(int capacity) => _params = new OrderedDictionary<string, object?>(capacity);

    /// <summary>Copies the top level of another map.</summary>
    public Params(Params p)
    {
        ArgumentNullException.ThrowIfNull(p);
        _params = new OrderedDictionary<string, object?>(p._params);
    }

    /// <summary>
    /// Adds or replaces a value. A product is kept as its own map, so later changes to it show in the event;
    /// a date-time becomes its text.
    /// </summary>
    public Params AddParam(string key, object? value)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key), "Key can not be null.");
        _params[key] = value switch
        {
            Params p => p.AsDictionary(),
            DateTime d => d.ToString(TimestampFormat, CultureInfo.InvariantCulture),
            _ => value,
        };
        return this;
    }

    public object? GetParam(string key) => _params.GetValueOrDefault(key);

    public OrderedDictionary<string, object?> AsDictionary() => _params;
}
