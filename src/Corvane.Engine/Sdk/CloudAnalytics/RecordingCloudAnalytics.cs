namespace Corvane.Engine;

/// <summary>An event as the cloud analytics SDK received it.</summary>
public sealed record CloudAnalyticsEntry(string Name, IReadOnlyList<CloudAnalyticsParameter> Parameters, bool CollectionEnabled)
{
    public override string ToString() => Parameters.Count == 0 ? Name : Name + " " + string.Join(" ", Parameters);
}

/// <summary>
/// Keeps every event it receives, in order, with its parameters, as the cloud would have stored them. Events
/// logged while collection is switched off are kept too, marked, so a test can see they would be lost.
/// </summary>
public sealed class RecordingCloudAnalytics : ICloudAnalytics
{
    // The game logs from the frame worker too, while a host reads on the frame thread.
    private readonly List<CloudAnalyticsEntry> _events = [];
    private readonly Lock _gate = new();

    public bool AnalyticsCollectionEnabled { get; private set; }

    public bool CrashCollectionEnabled { get; private set; }

    public TimeSpan? SessionTimeout { get; private set; }

    /// <summary>The events kept so far, a copy taken now.</summary>
    public IReadOnlyList<CloudAnalyticsEntry> Events
    {
        get
        {
            lock (_gate)
                return _events.ToArray();
        }
    }

    /// <summary>Raised after each event is kept, so a host can print it.</summary>
    public event Action<CloudAnalyticsEntry>? EventLogged;

    public void SetAnalyticsCollectionEnabled(bool enabled) => AnalyticsCollectionEnabled = enabled;

    public void SetCrashCollectionEnabled(bool enabled) => CrashCollectionEnabled = enabled;

    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    public void LogEvent(string name, params CloudAnalyticsParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var entry = new CloudAnalyticsEntry(name, parameters.ToArray(), AnalyticsCollectionEnabled);
        lock (_gate)
            _events.Add(entry);
        EventLogged?.Invoke(entry);
    }
}
