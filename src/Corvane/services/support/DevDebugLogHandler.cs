using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Support;

/// <summary>The development builds' whole-session file log, and the previous session's file.</summary>
public interface IDevDebugLogHandler
{
    bool IsLastLogAvailable { get; }

    string LastLogPathCombined { get; }
}

/// <summary>
/// Writes every log line of a development build's session to a file in the data folder. Each start moves the
/// previous session's file aside, so exactly two are kept: the current session's and the one before.
/// </summary>
public class DevDebugLogHandler : SceneComponent, IDevDebugLogHandler
{
    public const string _lastLogFileName = "DevDebugLogLast.txt";
    public const string _currentLogFileName = "DevDebugLogCurrent.txt";

    private StreamWriter? _streamWritter;
    private string? _lastLogPathCombinedCashed;
    private string? _currentLogPathCombinedCashed;

    // Until this session's file is opened, the previous session's log is still under the current name.
    public bool IsLastLogAvailable => DataFiles.FileExists(_lastLogPathCombinedCashed is null ? _currentLogFileName : _lastLogFileName);

    public string LastLogPathCombined => _lastLogPathCombinedCashed ?? DataFiles.FullPath(_currentLogFileName);

    protected override void OnCreated() => ServiceLocator.Bind<IDevDebugLogHandler>(this);

    protected override void OnFirstFrame()
    {
        if (!Platform.IsDevelopmentBuild && !Platform.IsEditor)
        {
            Log.Info("DevDebugLogHandler no init cause not dev build", this);
            return;
        }
        _lastLogPathCombinedCashed = DataFiles.FullPath(_lastLogFileName);
        _currentLogPathCombinedCashed = DataFiles.FullPath(_currentLogFileName);
        try
        {
            if (DataFiles.FileExists(_currentLogFileName))
            {
                DataFiles.DeleteFile(_lastLogFileName);
                DataFiles.Move(_currentLogFileName, _lastLogFileName);
            }
            _streamWritter = new StreamWriter(DataFiles.OpenStream(_currentLogFileName, write: true), new UTF8Encoding(false));
            _streamWritter.BaseStream.SetLength(0);
            _streamWritter.Write(string.Format(CultureInfo.InvariantCulture, "Product {0} \ndevice : {1} \nos : {2} version : {3} \nudid : {4} \n \n ",
                Application.ProductName, DeviceInfo.Model, DeviceInfo.OperatingSystem, Application.Version, DeviceInfo.UniqueIdentifier));
            _streamWritter.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DevDebugLogHandler can't open its log file: " + e.Message, this);
            _streamWritter?.Dispose();
            _streamWritter = null;
            return;
        }
        Log.MessageReceived += OnLogMessage;
    }

    // Lines come from the frame worker too, while the loop's thread may write one.
    private readonly Lock _gate = new();

    private void OnLogMessage(string message, string stackTrace, LogLevel level)
    {
        var line = string.Format(CultureInfo.CurrentCulture, "{0} {1} {2}\n", Time.UtcNow, LogLine.TypeOf(level), message);
        lock (_gate)
            _streamWritter?.Write(line);
    }

    // A phone app is killed rather than closed: what was written reaches the file whenever the app leaves.
    protected override void OnAppPause(bool paused)
    {
        if (paused)
            Flush();
    }

    protected override void OnAppQuit() => Flush();

    private void Flush()
    {
        lock (_gate)
            _streamWritter?.Flush();
    }

    protected override void OnDestroyed()
    {
        Log.MessageReceived -= OnLogMessage;
        lock (_gate)
        {
            _streamWritter?.Dispose();
            _streamWritter = null;
        }
        if (ReferenceEquals(ServiceLocator.Get<IDevDebugLogHandler>(true), this))
            ServiceLocator.Unbind<IDevDebugLogHandler>();
    }
}
