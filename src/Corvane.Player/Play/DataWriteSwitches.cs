using System.Globalization;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The switches of a crash sweep, read from the environment of the `corvane play` process only:
/// "CORVANE_COUNT_WRITES=FILE" lists every finished change to the data folder in FILE as it happens, one
/// "k kind path" line each; "CORVANE_CRASH_AFTER_WRITE=k" kills the process dead right after the k-th.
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
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k < 1)
            {
                error.WriteLine("corvane play: " + CrashVariable + " is a count of writes from 1, not " + text);
                switches.Dispose();
                return null;
            }
            switches._watches.Add(DataFolderWrites.EndProcessAfter(k, error, Describe, Inside));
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
