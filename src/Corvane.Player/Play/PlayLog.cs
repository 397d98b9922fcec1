using System.Text;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The game's full log of a play run, in a file from its first line: "play.log" in a kept data folder, beside a
/// temporary one (which goes when the run ends). Lines come from any thread; a line after the end is dropped.
/// </summary>
internal sealed class PlayLog : ILogSink, IDisposable
{
    public const string FileName = "play.log";

    private readonly Lock _gate = new();
    private StreamWriter? _file;

    private PlayLog(string path, StreamWriter file)
    {
        Path = path;
        _file = file;
    }

    public string Path { get; }

    /// <summary>Opens the run's log for the host, with what it logged so far.</summary>
    public static PlayLog Open(GameHost host, bool keptFolder)
    {
        var path = keptFolder ? System.IO.Path.Combine(host.DataFolder, FileName) : host.DataFolder + ".log";
        var file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        var log = new PlayLog(path, file);
        foreach (var entry in host.Logs.Entries)
            log.Write(entry);
        host.LogSinks.Add(log);
        return log;
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            try
            {
                _file?.WriteLine(entry);
            }
            catch (IOException)
            {
                // A full disk loses log lines, never the run.
            }
        }
    }

    /// <summary>The last lines the host logged, for a failure's message.</summary>
    public static IEnumerable<string> Tail(GameHost host, int count) =>
        host.Logs.Entries.TakeLast(count).SelectMany(e => e.ToString().Split('\n')).TakeLast(count);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>A step that says in one line what the player just did, once it has done it.</summary>
internal sealed class SaidStep(IPlayStep step, Func<PlaySession, string?> line) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        var failed = step.Run(session);
        if (failed is null && line(session) is { } said)
            session.Say(said);
        return failed;
    }
}
