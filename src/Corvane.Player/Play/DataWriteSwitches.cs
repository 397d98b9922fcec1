using System.Globalization;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The switches of a crash sweep, read from the environment of the `corvane play` process only:
/// "CORVANE_COUNT_WRITES=FILE" lists every finished change to the data folder in FILE as it happens, one
/// "k kind path" line each; "CORVANE_CRASH_AFTER_WRITE=k" kills the process dead right after the k-th, and
/// "CORVANE_CRASH_AFTER_WRITE=k:PATH" right after the k-th change of that one file (a path in the data folder).
/// </summary>
internal sealed class DataWriteSwitches : IDisposable
{
    public const string CountVariable = "CORVANE_COUNT_WRITES";
    public const string CrashVariable = "CORVANE_CRASH_AFTER_WRITE";

    private readonly List<IDisposable> _watches = [];
    private StreamWriter? _list;

    private DataWriteSwitches()
    {
    }

    /// <summary>The switches the environment sets, for a run on <paramref name="dataFolder"/> (none: every folder counts); null with a reason when a value is wrong.</summary>
    public static DataWriteSwitches? FromEnvironment(string? dataFolder, TextWriter error)
    {
        var switches = new DataWriteSwitches();
        var root = dataFolder is null ? null : Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        bool Inside(DataFolderChange c) => root is null || c.Path.StartsWith(root, StringComparison.Ordinal);
        string Describe(DataFolderChange c) => c.Describe(dataFolder);
        if (Environment.GetEnvironmentVariable(CountVariable) is { Length: > 0 } file)
        {
            try
            {
                switches._list = new StreamWriter(file, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("corvane play: " + CountVariable + "=" + file + " cannot be written: " + e.Message);
                return null;
            }
            var count = 0;
            var list = switches._list;
            switches._watches.Add(DataFolderWrites.Watch(c =>
            {
                if (Inside(c))
                    list.WriteLine((++count).ToString(CultureInfo.InvariantCulture) + " " + Describe(c));
            }));
        }
        if (Environment.GetEnvironmentVariable(CrashVariable) is { Length: > 0 } text)
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            var only = colon < 0 ? null : Path.DirectorySeparatorChar + text[(colon + 1)..].Replace('/', Path.DirectorySeparatorChar);
            if (!int.TryParse(colon < 0 ? text : text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k < 1 || only?.Length == 1)
            {
                error.WriteLine("corvane play: " + CrashVariable + " is a count of writes from 1, optionally with :PATH, not " + text);
                switches.Dispose();
                return null;
            }
            bool Counts(DataFolderChange c) => Inside(c) && (only is null || c.Path.EndsWith(only, StringComparison.Ordinal));
            switches._watches.Add(DataFolderWrites.EndProcessAfter(k, error, Describe, Counts));
        }
        return switches;
    }

    public void Dispose()
    {
        foreach (var watch in _watches)
            watch.Dispose();
        _list?.Dispose();
    }
}
