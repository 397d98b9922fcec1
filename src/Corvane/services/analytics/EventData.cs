namespace Corvane.Analytics;

/// <summary>A custom event waiting for the analytics service to load; the caller's map is held as given.</summary>
public sealed class EventData(string eventKey, int value, Dictionary<string, object>? parameters)
{
    public string EventKey { get; } = eventKey;

    public int Value { get; } = value;

    public Dictionary<string, object>? Parameters { get; } = parameters;
}
