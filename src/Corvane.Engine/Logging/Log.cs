namespace Corvane.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,

    /// <summary>A failed assertion: kept apart from errors.</summary>
    Assert,
}

public sealed record LogEntry(LogLevel Level, string Message, object? Context, Exception? Exception = null)
{
    public override string ToString() => Exception is null ? $"[{Level}] {Message}" : $"[{Level}] {Message}\n{Exception}";
}

public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>The game's log. Lines go to the current host's sinks, or to the console when no host runs.</summary>
public static class Log
{
    private static readonly ConsoleLogSink Fallback = new();

    public static void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Info, message, context));

    public static void Warning(string message, object? context = null) => Write(new LogEntry(LogLevel.Warning, message, context));

    public static void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, context));

    public static void Assert(string message, object? context = null) => Write(new LogEntry(LogLevel.Assert, message, context));

    /// <summary>
    /// Every line written on the frame loop's thread, as (text, stack trace, level), after the sinks have it.
    /// Lines from worker threads are not raised here, so a subscriber needs no lock. Subscriptions belong to the
    /// current host.
    /// </summary>
    public static event Action<string, string, LogLevel>? MessageReceived
    {
        add => GameHost.RequireCurrent().Service<LogMessageEvent>().Handlers += value;
        remove
        {
            if (GameHost.Current is { } host)
                host.Service<LogMessageEvent>().Handlers -= value;
        }
    }

    public static void Exception(Exception exception, object? context = null) =>
        Write(new LogEntry(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, context, exception));

    public static void Write(LogEntry entry)
    {
        var host = GameHost.Current;
        if (host is null)
        {
            Fallback.Write(entry);
            return;
        }
        host.WriteLog(entry);
        // The frame worker does the loop's work between frames: its lines are the loop's too.
        if (!host.OwnsLoop || host.Service<LogMessageEvent>().Handlers is not { } handlers)
            return;
        try
        {
            handlers(entry.Message, entry.Exception?.StackTrace ?? "", entry.Level);
        }
        catch (Exception e)
        {
            // Writing a line must never fail its caller; the listener's failure goes to the sinks only.
            host.WriteLog(new LogEntry(LogLevel.Error, "Log listener failed: " + e.Message, null, e));
        }
    }
}

internal sealed class LogMessageEvent
{
    public Action<string, string, LogLevel>? Handlers;
}

public sealed class ConsoleLogSink : ILogSink
{
    private static readonly Lock Gate = new();

    public void Write(LogEntry entry)
    {
        lock (Gate)
        {
            var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(entry.ToString());
        }
    }
}

/// <summary>Keeps every line in memory: tests read it, and the support mail takes its tail.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public int Capacity { get; set; } = 100_000;

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
            if (_entries.Count > Capacity)
                _entries.RemoveRange(0, _entries.Count - Capacity);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string message, LogLevel? level = null) => Messages(level).Contains(message);

    public bool ContainsStart(string prefix, LogLevel? level = null) => Messages(level).Any(m => m.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
