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

    /// <summary>Why a line could not be written (a full disk, say); none while every line reached the file.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>The log's path beside a temporary data folder, or in a kept one.</summary>
    public static string PathFor(GameHost host, bool keptFolder) =>
        keptFolder ? System.IO.Path.Combine(host.DataFolder, FileName) : host.DataFolder + ".log";

    /// <summary>Opens the run's log for the host, with what it logged so far; throws when the file cannot be made.</summary>
    public static PlayLog Open(GameHost host, bool keptFolder)
    {
        var path = PathFor(host, keptFolder);
        var file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        return host.Follow(new PlayLog(path, file));
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (_file is null)
                return;
            try
            {
                _file.WriteLine(entry);
            }
            catch (IOException e)
            {
                // The run plays on, but its log is no longer whole: the run ends in a failure that says so.
                Fail(e);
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
            try
            {
                _file?.Dispose();
            }
            catch (IOException e)
            {
                // What is still buffered after a failed write goes nowhere; the failure was told already.
                WriteFailure ??= e.Message;
            }
            _file = null;
        }
    }

    // Lines after the first failure are dropped: a writer whose buffer holds an unwritten line throws on each try.
    private void Fail(IOException e)
    {
        WriteFailure ??= e.Message;
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }
        _file = null;
    }
}

/// <summary>A step that says in one line what the player just did, once it has done it.</summary>
internal sealed class SaidStep(IPlayStep step, Func<PlaySession, string?> line) : IPlayStep
{
    /// <summary>The name of the step that acts, past the one that says it.</summary>
    public static string NameOf(IPlayStep step) => step is SaidStep said ? NameOf(said._step) : step.GetType().Name;

    private readonly IPlayStep _step = step;

    public string? Run(PlaySession session)
    {
        var failed = _step.Run(session);
        if (failed is null && line(session) is { } said)
            session.Say(said);
        return failed;
    }
}
