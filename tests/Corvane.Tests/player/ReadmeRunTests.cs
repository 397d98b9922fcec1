using System.Text.RegularExpressions;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The README's excerpt of a run is what the default run prints: each of its lines, in order, among the run's.</summary>
public partial class ReadmeRunTests
{
    [Fact]
    public void TheReadmesRunExcerptIsWhatTheDefaultRunPrints()
    {
        var options = PlayCommand.Parse([], TextWriter.Null)!;
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(options, output, error);

        Assert.True(code == 0, error.ToString());
        var printed = PlayOutput.Lines(output.ToString()).Select(Normalised).ToList();
        var at = 0;
        foreach (var line in PlayOutput.Lines(string.Join("\n", Excerpt())).Select(Normalised))
        {
            var found = printed.FindIndex(at, l => l == line);
            Assert.True(found >= 0, "the README's line is not printed (after line " + at + " of the run): " + line);
            at = found + 1;
        }
        File.Delete(Regex.Match(output.ToString(), @"full log: (\S+)").Groups[1].Value);
    }

    // The fenced block under "A run's output".
    private static List<string> Excerpt()
    {
        var readme = Path.Combine(Path.GetDirectoryName(Stitch.Content.SamplePackages.RepositoryContent())!, "README.md");
        var lines = File.ReadAllLines(readme).SkipWhile(l => l != "## A run's output").SkipWhile(l => l != "```").Skip(1).TakeWhile(l => l != "```").ToList();
        Assert.NotEmpty(lines);
        return lines;
    }

    // What differs from run to run: the log's path, ids, the clock, sizes and frame counts, and the balances the
    // random gifts leave.
    private static string Normalised(string line)
    {
        line = LogFile().Replace(line, "LOG");
        line = Uuid().Replace(line, "UUID");
        line = Moment().Replace(line, "DATE");
        line = Counted().Replace(line, "N $1");
        return Balance().Replace(line, "$1 N -> N");
    }

    [GeneratedRegex(@"\S*corvane-[0-9a-f]{32}\.log")]
    private static partial Regex LogFile();

    [GeneratedRegex(@"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Uuid();

    [GeneratedRegex(@"\d{4}-\d\d-\d\d( \d\d:\d\d(:\d\d)?)?")]
    private static partial Regex Moment();

    [GeneratedRegex(@"\b\d+ (frames|bytes|events)\b")]
    private static partial Regex Counted();

    [GeneratedRegex(@"\b([A-Z]\w*) \d+ -> \d+")]
    private static partial Regex Balance();
}
