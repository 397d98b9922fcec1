/*
 * Collects the session's log messages in a bounded queue and turns them into one text, returned as
 * a string or written to a file. The component binds itself as IDebugLogHandler when created but
 * subscribes to Log.MessageReceived only on its first frame, so earlier messages are not captured.
 * OnLogMessage adds and trims lines while GetLogAsString walks them; both hold _gate, since
 * messages can arrive on another thread.
 */
using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Support;

/// <summary>The session's in-memory log, whose tail the support mail attaches.</summary>
public interface IDebugLogHandler
{
    string GetLogAsString(bool InfoLevel, bool WarningsLevel, bool ErrorLevel, bool ExceptionLevel);

    string SaveToFile();
}

/// <summary>Keeps the last lines of the session's log with their level; older lines are dropped first.</summary>
public class DebugLogHandler : SceneComponent, IDebugLogHandler
{
    public const string FileName = "log.txt";

    /// <summary>Capture only in debug builds and in the editor.</summary>
    public bool _onlyInDebugBuilds;

    /// <summary>The most lines kept; 0 or less keeps every line.</summary>
    public int _maxLines = 512;

    private string _path = "";
    /// <summary>
    /// Grows by one per dropped line and is printed by GetLogAsString, so a reader can tell that
    /// the start of the log is missing.
    /// </summary>
    private int _deletedLinesCounter;
    private Queue<LogLine> _logQueue = new();
    private readonly Lock _gate = new();
    private bool _subscribed;

    public int DeletedLines => _deletedLinesCounter;

    protected override void OnCreated() => ServiceLocator.Bind<IDebugLogHandler>(this);

    protected override void OnFirstFrame()
    {
        // Set before the capture check, so the path is known even when capturing stays off.
        _path = DataFiles.FullPath(FileName);
        _logQueue = new Queue<LogLine>();
        if (_onlyInDebugBuilds && !Platform.IsDevelopmentBuild && !Platform.IsEditor)
            return;
        Log.MessageReceived += OnLogMessage;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
            Log.MessageReceived -= OnLogMessage;
        _subscribed = false;
        // Another instance may have bound itself since, and its registration must survive this
        // one's end.
        if (ReferenceEquals(ServiceLocator.Get<IDebugLogHandler>(true), this))
            ServiceLocator.Unbind<IDebugLogHandler>();
    }

    private void OnLogMessage(string message, string stackTrace, LogLevel level)
    {
        var type = LogLine.TypeOf(level);
        var line = new LogLine(type, string.Format(CultureInfo.CurrentCulture, "{0} {1} {2}", Time.Now, type, message));
        // Lines come from the frame worker too, while the loop's thread may write one.
        lock (_gate)
        {
            _logQueue.Enqueue(line);
            // With the limit at 512, the 513th line pushes out the oldest and the counter becomes
            // 1. The loop also trims several lines at once if _maxLines was lowered while running.
            while (_maxLines > 0 && _logQueue.Count > _maxLines)
            {
                _logQueue.Dequeue();
                _deletedLinesCounter++;
            }
        }
    }

    public string GetLogAsString(bool InfoLevel, bool WarningsLevel, bool ErrorLevel, bool ExceptionLevel)
    {
        var text = new StringBuilder();
        text.Append("Application version: ").Append(Application.Version).Append(" \n Device id: ").Append(DeviceInfo.UniqueIdentifier).Append(" \n");
        lock (_gate)
        {
            if (_deletedLinesCounter > 0)
                text.Append(" \n... (first ").Append(_deletedLinesCounter.ToString(CultureInfo.InvariantCulture)).Append(" lines of log was removed by limits of DebugLogHandler ) ... \n");
            foreach (var line in _logQueue)
            {
                // Assert lines are stored but match no flag, so they are left out of the text.
                var include = line.Logtype switch
                {
                    LogType.Log => InfoLevel,
                    LogType.Warning => WarningsLevel,
                    LogType.Error => ErrorLevel,
                    LogType.Exception => ExceptionLevel,
                    _ => false,
                };
                if (include)
                    text.Append(line.Message).Append('\n');
            }
        }
        return text.ToString();
    }

    public string SaveToFile()
    {
        DataFiles.DeleteFile(FileName);
        DataFiles.WriteText(FileName, GetLogAsString(true, true, true, true));
        // Before the first frame _path is still empty, so the path is worked out here.
        return _path.Length > 0 ? _path : DataFiles.FullPath(FileName);
    }
}
