using System.Text.RegularExpressions;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>Reads what a play run printed and logged: the report's lines whole again, the log file it named.</summary>
internal static partial class PlayOutput
{
    /// <summary>The game's log of a run on a kept data folder.</summary>
    /// <summary>
    /// Copies the bundled catalog's patterns and the lobby's banners into a folder a test's content server answers
    /// from, beside the patterns the test made: the lobby asks the same server for them.
    /// </summary>
    public static void ServeBundledBeside(string served)
    {
        var content = new PlayOptions().ResourcesFolder;
        foreach (var (from, to) in new[] { (Path.Combine(content, Corvane.Player.Stitch.BundledPatterns.Folder), served), (Path.Combine(content, Corvane.Player.Promo.PromoTemplates.BannersFolder), Path.Combine(served, Corvane.Player.Promo.PromoTemplates.BannersFolder)) })
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (!File.Exists(target))
                    File.Copy(file, target);
            }
    }

    /// <summary>
    /// A run on a server that lacks some pictures: no error line, one warning per missing picture, and the report
    /// names each, the given ones among them.
    /// </summary>
    public static void AssertMissingPicturesWarnedOnce(string log, string output, string server, params string[] lacked)
    {
        var lines = log.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        var warned = lines.Where(l => l.StartsWith("[Warning] FilesLoader GetTexture not on the server: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned.Distinct().Count(), warned.Count);
        // The report's section, its wrapped lines joined again.
        var reported = string.Join(" ", output.Split('\n').SkipWhile(l => l != "content server").Skip(1).TakeWhile(l => l.StartsWith(' ')).Select(l => l.Trim()));
        Assert.Contains("the content server lacked " + warned.Count + " picture(s)", reported, StringComparison.Ordinal);
        foreach (var picture in lacked)
        {
            Assert.Contains("[Warning] FilesLoader GetTexture not on the server: " + server + "/" + picture + " (404)", warned);
            Assert.Contains(picture, reported, StringComparison.Ordinal);
        }
    }

    public static string Log(string dataFolder) => File.ReadAllText(Path.Combine(dataFolder, PlayLog.FileName));

    /// <summary>The log file a run's output or error named, read; one beside a temporary folder is removed.</summary>
    public static string NamedLog(string printed)
    {
        var path = LogPath().Matches(printed).Select(m => m.Groups[1].Value).Last();
        var text = File.ReadAllText(path);
        if (Path.GetFileName(path) != PlayLog.FileName)
            File.Delete(path);
        return text;
    }

    [GeneratedRegex(@"(?:full log: |all of it in |the game's log in )(\S+?\.log)")]
    private static partial Regex LogPath();

    /// <summary>As the command printed it with --verbose: the game's log, then what it printed with wrapped lines joined.</summary>
    public static string Combined(string output, string error) => NamedLog(output + error) + "\n" + string.Join("\n", Lines(output));

    /// <summary>Runs a play that must end green; its report, and its log with what it printed (wrapped lines joined).</summary>
    public static (PlayReport Report, string Output) Green(PlayOptions options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(options, output, error, out var report);
        // The whole refusal, with its log lines, says why a run that should be green was not.
        Assert.True(error.ToString().Length == 0, error.ToString());
        Assert.Equal(0, code);
        var combined = Combined(output.ToString(), error.ToString());
        // A green run logs no error: one that does is a fault nothing else would look at.
        Assert.Empty(ErrorLines(combined));
        return (report, combined);
    }

    /// <summary>The error lines of a run's log.</summary>
    public static List<string> ErrorLines(string log) => [.. log.Split('\n').Where(l => l.StartsWith("[Error] ", StringComparison.Ordinal))];

    /// <summary>A failure's reason, the first line of what a run wrote to its error stream; empty when none.</summary>
    public static string FirstLine(string error) => error.Split('\n')[0].TrimEnd('\r');

    /// <summary>The printed lines, a wrapped line joined back onto the line it continues (indented 4 more).</summary>
    public static List<string> Lines(string printed)
    {
        var lines = new List<string>();
        var indent = -1;
        foreach (var raw in printed.Split('\n').Select(l => l.TrimEnd('\r')))
        {
            var own = raw.Length - raw.TrimStart(' ').Length;
            if (lines.Count > 0 && indent >= 0 && own == indent + 4)
            {
                lines[^1] += " " + raw.TrimStart(' ');
                continue;
            }
            lines.Add(raw);
            indent = own;
        }
        return lines;
    }

    /// <summary>The report's lines from its heading on, unwrapped.</summary>
    public static List<string> Report(string printed) => [.. Lines(printed).SkipWhile(l => !l.StartsWith("Play report", StringComparison.Ordinal))];

    /// <summary>The collected events as "#number name", one each, from the numbered stretches a run logged.</summary>
    public static List<string> Collected(string log)
    {
        var events = new List<string>();
        foreach (var raw in log.Split('\n'))
        {
            var at = raw.IndexOf(CollectStep.CollectedLinePrefix + "#", StringComparison.Ordinal);
            if (at < 0)
                continue;
            var text = raw[(at + CollectStep.CollectedLinePrefix.Length)..].TrimEnd('\r');
            var space = text.IndexOf(' ', StringComparison.Ordinal);
            var number = int.Parse(text[1..space].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture);
            foreach (var item in text[(space + 1)..].Split(", "))
            {
                var times = Regex.Match(item, @"^(.*) x(\d+)$");
                var (name, count) = times.Success ? (times.Groups[1].Value, int.Parse(times.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)) : (item, 1);
                for (var i = 0; i < count; i++)
                    events.Add("#" + number++ + " " + name);
            }
        }
        return events;
    }
}
