using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>The `corvane` command line as a person types it: help, version and refusals, each from a real process.</summary>
public sealed partial class CommandLineTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string Work => Path.Combine(_folder.Path, "work");

    private string Temp => Path.Combine(_folder.Path, "tmp");

    public CommandLineTests()
    {
        Directory.CreateDirectory(Work);
        Directory.CreateDirectory(Temp);
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    [InlineData("play --help")]
    [InlineData("help play")]
    [InlineData("play --seed 3 -h")]
    [InlineData("samples --help")]
    [InlineData("samples out -h")]
    [InlineData("content --help")]
    [InlineData("content -h")]
    [InlineData("content pack --help")]
    [InlineData("content pack --out --help")]
    [InlineData("content upload --help")]
    [InlineData("content upload --server --help")]
    [InlineData("content edit --help")]
    [InlineData("content edit pic.png --save --help")]
    [InlineData("content author --help")]
    [InlineData("content author --raw -h")]
    public void HelpPrintsTheUsageWithALinePerOptionAndExitsZero(string line)
    {
        var (code, output, error) = CorvaneProcess.Run(Work, Temp, line.Split(' '));

        Assert.True(code == 0, line + ": exit " + code + "\n" + string.Join("\n", output.Concat(error)));
        Assert.Empty(error);
        Assert.StartsWith("usage: corvane", output[0], StringComparison.Ordinal);
        // Every option the usage names has a line of its own saying what it does.
        var usage = string.Join(" ", output.TakeWhile(l => !l.StartsWith("  ", StringComparison.Ordinal)));
        foreach (Match option in OptionName().Matches(usage))
            Assert.Contains(output, l => Regex.IsMatch(l, @"^  (\S+, )*" + Regex.Escape(option.Value) + @"(,| |$)"));
        Assert.True(output.Count > 2, string.Join("\n", output));
        // Nothing was taken as a folder or a name to write.
        Assert.Empty(Directory.GetFileSystemEntries(Work));
    }

    [Fact]
    public void VersionPrintsTheVersionAndExitsZero()
    {
        var (code, output, error) = CorvaneProcess.Run(Work, Temp, "--version");

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Matches(@"^corvane \d+\.\d+\.\d+", Assert.Single(output));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "", "corvane: a verb is needed: play, content or samples" },
        { "plya", "corvane: unknown verb plya" },
        { "content", "corvane content: the verb is pack, upload, edit or author" },
        { "content unpack", "corvane content: the verb is pack, upload, edit or author" },
        { "content pack --out", "corvane content pack: --out needs a value" },
        { "content upload --tls", "corvane content upload: --server ftp://HOST:PORT/base is required" },
        { "content edit --save x", "corvane content edit: the picture FILE.png comes first" },
        { "content author", "corvane content author: --server ftp://HOST:PORT/base is required" },
        { "content author --server ftp://127.0.0.1:9/base --bogus 1", "corvane content author: unknown option --bogus" },
        { "play --sound loud", "corvane play: --sound takes on or off, not loud" },
        { "play --music", "corvane play: --music needs a value" },
        { "play --pattern", "corvane play: --pattern needs a value" },
        { "play --fast", "corvane play: unknown option --fast" },
        { "play --content-server http://bob:pa#ss@127.0.0.1:9/c", "corvane play: --content-server http://***@127.0.0.1:9/c holds a login, which the game never sends" },
        { "content upload --server ftp://bob:pa/ss@127.0.0.1:9/base", "corvane content upload: --server ftp://***@127.0.0.1:9/base holds a login" },
        { "samples", "corvane samples: the folder DIR is needed" },
        { "samples --large", "corvane samples: the folder DIR comes first, not --large" },
        { "samples out --big", "corvane samples: unknown option --big" },
        // An empty word ("") where a path goes: a refusal, not the runtime's stack trace.
        { "play --data \"\"", "corvane play: --data needs a value, not an empty one" },
        { "play --screens", "corvane play: --screens needs a value" },
        { "content pack --out \"\"", "corvane content pack: --out needs a value, not an empty one" },
        { "samples \"\"", "corvane samples: the folder DIR comes first, not an empty word" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalIsOneLineOnStderrAndExitOne(string line, string reason)
    {
        var (code, output, error) = CorvaneProcess.Run(Work, Temp, line.Length == 0 ? [] : [.. line.Split(' ').Select(w => w == "\"\"" ? "" : w)]);

        Assert.True(code == 1, line + ": exit " + code + "\n" + string.Join("\n", output.Concat(error)));
        Assert.StartsWith(reason, Assert.Single(error), StringComparison.Ordinal);
        Assert.Empty(output);
        Assert.DoesNotContain("pa#ss", error[0], StringComparison.Ordinal);
        Assert.DoesNotContain("pa/ss", error[0], StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(Work));
    }

    public static TheoryData<string, string> Failures => new()
    {
        // The packager logs its refusal as an error line; the command says it once.
        { "pack: pixel art wider than the content size", "corvane content: pack failed: wide: " },
        // The editor logs the picture it cannot decode; the command says why in its one line.
        { "edit: a PNG cut short", "corvane content edit: cannot open cut.png: it cannot be decoded (damaged or cut short)" },
        // A picture the packager cannot read at all: the reason, not a log the tool does not keep.
        // The file loader would refuse it in its log only.
        { "pack: a picture over the loader's side cap", "corvane content: pack failed: huge: its picture content.png is 9000x9000, over the file loader's 8192-pixel side cap" },
        { "pack: a text file named as a picture", "corvane content: pack failed: junk: its picture content.png cannot be decoded whole (damaged, cut short or no PNG or JPEG)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AContentToolFailureIsOneLineWithNoLogLinesAndExitOne(string what, string reason)
    {
        var raw = Path.Combine(_folder.Path, "raw");
        Directory.CreateDirectory(raw);
        string[] args;
        switch (what)
        {
            case "pack: pixel art wider than the content size":
                File.WriteAllBytes(Path.Combine(raw, "wide.png"), new Texture2D(600, 2, TextureFormat.RGB24).EncodeToPNG());
                args = ["content", "pack", "--raw", raw, "--out", Path.Combine(Work, "out")];
                break;
            case "edit: a PNG cut short":
                var whole = new Texture2D(32, 32, TextureFormat.RGB24).EncodeToPNG();
                File.WriteAllBytes(Path.Combine(raw, "cut.png"), whole[..(whole.Length * 2 / 3)]);
                args = ["content", "edit", Path.Combine(raw, "cut.png")];
                break;
            case "pack: a picture over the loader's side cap":
                File.WriteAllBytes(Path.Combine(raw, "huge.png"), ContentBadInputTests.Png(9000, 9000, new byte[16]));
                args = ["content", "pack", "--raw", raw, "--out", Path.Combine(Work, "out")];
                break;
            default:
                File.WriteAllText(Path.Combine(raw, "junk.png"), "not a picture at all\n");
                args = ["content", "pack", "--raw", raw, "--out", Path.Combine(Work, "out")];
                break;
        }

        var (code, output, error) = CorvaneProcess.Run(Work, Temp, args);

        Assert.True(code == 1, what + ": exit " + code + "\n" + string.Join("\n", output.Concat(error)));
        Assert.StartsWith(reason, Assert.Single(error), StringComparison.Ordinal);
        Assert.DoesNotContain("see the log", error[0], StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(Work));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Temp), e => Path.GetFileName(e).StartsWith("corvane-", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryPathAnEditPrintsExistsWhenItReturns()
    {
        var picture = Path.Combine(_folder.Path, "cat.png");
        File.WriteAllBytes(picture, new Texture2D(6, 6, TextureFormat.RGB24).EncodeToPNG());
        var what = "edit --colour-count --save --data";
        string[] args = ["content", "edit", picture, "--colour-count", "fewer", "--save", "clean", "--data", Path.Combine(Work, "data")];

        var (code, output, error) = CorvaneProcess.Run(Work, Temp, args);

        Assert.True(code == 0, what + ": exit " + code + "\n" + string.Join("\n", output.Concat(error)));
        var paths = output.SelectMany(l => PrintedPath().Matches(l).Select(m => m.Value.TrimEnd('.', ',', ')'))).ToList();
        Assert.Equal(2, paths.Count);
        Assert.All(paths, p => Assert.True(File.Exists(p) || Directory.Exists(p), p + " is printed but not there"));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Temp), e => Path.GetFileName(e).StartsWith("corvane-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--save", "clean")]
    [InlineData("--colour-count", "fewer")]
    public void AnEditThatWouldSaveIntoATemporaryFolderIsRefusedBeforeItStarts(string flag, string name)
    {
        var picture = Path.Combine(_folder.Path, "cat.png");
        File.WriteAllBytes(picture, new Texture2D(6, 6, TextureFormat.RGB24).EncodeToPNG());

        var (code, output, error) = CorvaneProcess.Run(Work, Temp, "content", "edit", picture, flag, name);

        Assert.Equal(1, code);
        Assert.Equal("corvane content edit: " + flag + " needs --data DIR to keep the picture: without it the data folder is a temporary one, removed at the end", Assert.Single(error));
        Assert.Empty(output);
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
        Assert.Empty(Directory.GetFileSystemEntries(Work));
    }

    // An absolute path: a slash not after a scheme's colon or another slash.
    [GeneratedRegex(@"(?<![\w:/.])/[^\s,;""]+")]
    private static partial Regex PrintedPath();

    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionName();
}
