using Corvane.Engine;

namespace Corvane.Player;

/// <summary>
/// The one reader of every verb's command line. A switch stands alone; a value option takes the next word. An
/// option the verb does not know is an "unknown option"; a known one at the end of the line, or followed by
/// another option, or given an empty word, "needs a value". A value a taker cannot use is refused with its
/// reason. Each refusal is one line, and comes before the verb writes anything.
/// </summary>
internal sealed class OptionReader(string tool, TextWriter error)
{
    private readonly Dictionary<string, Action> _switches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, string?>> _values = new(StringComparer.Ordinal);

    public OptionReader Switch(string flag, Action set)
    {
        _switches.Add(flag, set);
        return this;
    }

    /// <summary>A value option: <paramref name="take"/> returns why it refuses the value (the whole reason after the tool), or null.</summary>
    public OptionReader Value(string flag, Func<string, string?> take)
    {
        _values.Add(flag, take);
        return this;
    }

    /// <summary>A folder the verb reads: it must be there.</summary>
    public OptionReader InputFolder(string flag, Action<string> take) => Value(flag, value =>
    {
        if (FullPath(flag, value, out var path) is { } bad)
            return bad;
        if (!Directory.Exists(path))
            return flag + " " + Shown(path) + (File.Exists(path) ? " is a file, not a folder" : ": no such folder");
        take(path);
        return null;
    });

    /// <summary>A folder the verb writes into or keeps: it may be made, but no file may stand in its way.</summary>
    public OptionReader OutputFolder(string flag, Action<string> take) => Value(flag, value =>
    {
        if (FullPath(flag, value, out var path) is { } bad)
            return bad;
        if (UnusableFolder(path) is { } unusable)
            return flag + " " + Shown(path) + " cannot be used: " + unusable;
        take(path);
        return null;
    });

    /// <summary>
    /// Reads <paramref name="args"/> from <paramref name="start"/>; a word that is no option goes to
    /// <paramref name="word"/> (which returns why it refuses it), or is refused when the verb takes none.
    /// False when the line is refused.
    /// </summary>
    public bool Read(IReadOnlyList<string> args, int start = 0, Func<string, string?>? word = null)
    {
        for (var i = start; i < args.Count; i++)
        {
            var arg = args[i];
            if (_switches.TryGetValue(arg, out var set))
            {
                set();
                continue;
            }
            if (_values.TryGetValue(arg, out var take))
            {
                if (i + 1 >= args.Count || IsOption(args[i + 1]))
                    return Refuse(arg + " needs a value");
                var value = args[++i];
                if (value.Length == 0)
                    return Refuse(arg + " needs a value, not an empty one");
                if (take(value) is { } refused)
                    return Refuse(refused);
                continue;
            }
            if (arg.Length == 0)
                return Refuse("an empty word stands where an option goes (" + tool + " --help)");
            if (arg.StartsWith('-') || word is null)
                return Refuse((arg.StartsWith('-') ? "unknown option " : "unexpected argument ") + Printable.Escape(arg) + " (" + tool + " --help)");
            if (word(arg) is { } wrong)
                return Refuse(wrong);
        }
        return true;
    }

    /// <summary>Writes the refusal line; false, for the caller to return.</summary>
    public bool Refuse(string reason)
    {
        error.WriteLine(tool + ": " + reason);
        return false;
    }

    /// <summary>Writes the refusal line; the exit code of a refusal, 1.</summary>
    public int Fail(string reason)
    {
        Refuse(reason);
        return 1;
    }

    private static bool IsOption(string word) => word.Length > 2 && word.StartsWith("--", StringComparison.Ordinal);

    /// <summary>The value as a full path, or why it names none.</summary>
    public static string? FullPath(string flag, string value, out string path)
    {
        path = "";
        if (value.Length == 0)
            return flag + " needs a value, not an empty one";
        try
        {
            path = Path.GetFullPath(value);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return flag + " " + Printable.Escape(value) + " is not a path: " + e.Message;
        }
    }

    /// <summary>
    /// Why the path cannot be a folder to make or keep, without making it: it is a file, or a file stands where
    /// one of its parent folders would be. Null when it can.
    /// </summary>
    public static string? UnusableFolder(string path)
    {
        if (File.Exists(path))
            return "it is a file, not a folder";
        for (var parent = Path.GetDirectoryName(path); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent))
                return null;
            if (File.Exists(parent))
                return "its parent " + Shown(parent) + " is a file, not a folder";
        }
        return null;
    }

    public static string Shown(string path) => Printable.Escape(path);
}
