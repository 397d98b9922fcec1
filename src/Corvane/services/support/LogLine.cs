using Corvane.Engine;

namespace Corvane.Support;

/// <summary>The engine's log levels as the captured log names them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>One captured line: its level and its formatted text.</summary>
public readonly record struct LogLine(LogType Logtype, string Message)
{
    public static LogType TypeOf(LogLevel level) => level switch
    {
        LogLevel.Error => LogType.Error,
        LogLevel.Assert => LogType.Assert,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };
}
