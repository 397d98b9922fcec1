namespace Corvane.Engine;

/// <summary>
/// The Android runtime's system settings, read through the current activity's content resolver. The host
/// holds them per device; a test sets values, or makes every query fail as a broken bridge would.
/// </summary>
public sealed class AndroidSystemSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<string> _queries = [];

    /// <summary>The settings of the current host's device.</summary>
    public static AndroidSystemSettings Current => GameHost.RequireCurrent().Service<AndroidSystemSettings>();

    /// <summary>When set, every query throws it.</summary>
    public Exception? QueryFailure { get; set; }

    /// <summary>Names read so far, in order.</summary>
    public IReadOnlyList<string> Queries => _queries;

    public void Set(string name, string? value)
    {
        if (value is null)
            _values.Remove(name);
        else
            _values[name] = value;
    }

    /// <summary>The setting's text, or null when the device has none; throws off Android or on a broken bridge.</summary>
    public string? GetString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _queries.Add(name);
        if (!Platform.IsAndroid)
            throw new PlatformNotSupportedException("The Android runtime is not available on this platform");
        if (QueryFailure is { } failure)
            throw failure;
        return _values.TryGetValue(name, out var value) ? value : null;
    }
}
