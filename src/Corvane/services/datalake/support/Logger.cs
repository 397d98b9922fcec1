/*
 * Filters messages by a minimum level and passes the rest to the engine's log. LogDebug, LogInfo,
 * LogWarning and LogError compare their own level with the shared threshold, then hand over to
 * Log, which adds the prefix and a level tag. Log does not look at the threshold, so a direct call
 * is written at any setting.
 */
namespace CorvaneDL;

/// <summary>The SDK's levelled log, written to the app's log with the prefix "[CRSDK] ".</summary>
public static class Logger
{
    /// <summary>
    /// The numbers give the order that the &lt;= tests rely on: at WARNING (2), INFO (1) is dropped
    /// and ERROR (3) passes.
    /// </summary>
    public enum Level
    {
        DEBUG = 0,
        INFO = 1,
        WARNING = 2,
        ERROR = 3,
    }

    private const string Prefix = "[CRSDK] ";

    /// <summary>
    /// Volatile, so a level set on one thread is seen by the others without a lock.
    /// </summary>
    private static volatile Level sLogLevel = Level.INFO;

    static Logger() => Corvane.Engine.GameHost.RegisterStaticReset(() => sLogLevel = Level.INFO);

    public static Level LogLevel => sLogLevel;

    public static void SetLogLevel(Level level) => sLogLevel = level;

    public static void LogDebug(string msg)
    {
        if (sLogLevel <= Level.DEBUG)
            Log(msg, Level.DEBUG);
    }

    public static void LogInfo(string msg)
    {
        if (sLogLevel <= Level.INFO)
            Log(msg, Level.INFO);
    }

    public static void LogWarning(string msg)
    {
        if (sLogLevel <= Level.WARNING)
            Log(msg, Level.WARNING);
    }

    public static void LogError(string msg)
    {
        if (sLogLevel <= Level.ERROR)
            Log(msg, Level.ERROR);
    }

    public static void Log(string msg, Level level)
    {
        switch (level)
        {
            case Level.DEBUG:
                Corvane.Engine.Log.Info(Prefix + "[DEBUG] " + msg);
                break;
            case Level.INFO:
                Corvane.Engine.Log.Info(Prefix + "[INFO] " + msg);
                break;
            case Level.WARNING:
                Corvane.Engine.Log.Warning(Prefix + "[WARNING] " + msg);
                break;
            default:
                Corvane.Engine.Log.Error(Prefix + "[ERROR] " + msg);
                break;
        }
    }

    public static void HandleLog(string text, string stackTrace, Corvane.Engine.LogLevel type)
    {
    }
}
