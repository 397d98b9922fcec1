/*
 * Drives the content edit command in-process on small pictures and checks its exit codes, its
 * printed lines and the files it leaves. Each test writes a picture into a temp folder, and Run
 * parses the arguments and executes them with the data folder moved under that same folder. Output
 * and errors collect in two writers that are not cleared between runs, so a test with several runs
 * asserts on their combined text.
 */
using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Tools.PixelPatternEditor;

namespace Corvane.Tests.Player;

public sealed class EditCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    // A red field with a green 2 x 2 block and one blue odd pixel.
    private string Picture(string name = "cat.png")
    {
        var path = Path.Combine(_folder.Path, name);
        // Each string is a row and each letter a colour, giving 6 x 4 = 24 pixels: 19 of A, 4 of B
        // and 1 of C.
        File.WriteAllBytes(path, PixelEditorHarness.Picture("AAAAAA", "AAAACA", "BBAAAA", "BBAAAA").EncodeToPNG());
        return path;
    }

    /// <summary>
    /// Returns 2 when Parse yields no options, its reason being in _error by then; otherwise the
    /// code is the command's own. Replacing DataFolder keeps every save inside the temp folder.
    /// </summary>
    private int Run(params string[] args)
    {
        var options = EditCommand.Parse(args, _error);
        return options is null ? 2 : EditCommand.Run(options with { DataFolder = Path.Combine(_folder.Path, "data") }, _output, _error);
    }

    private string[] Lines => _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void TheVerbDrivesThePanelsAndPrintsTheCountsBeforeAndAfter()
    {
        var code = Run(Picture(), "--colour-count", "copy", "--merge", "00FF00:FF0000", "--repair-isolated", "0", "--save", "clean");

        Assert.True(code == 0, _error.ToString());
        var data = Path.Combine(_folder.Path, "data", "PixelPatterns");
        // The counts follow the steps: merging turns the 4 green pixels red (19 + 4 = 23), then
        // the lone blue one, having no neighbour of its colour, is repaired to make 24. The whole
        // list is compared, so an added, missing or reordered line fails the test.
        Assert.Equal(
        [
            "colour count of cat.png: 3 colours; result 3 colours saved as " + Path.Combine(data, "Edit", "copy.png"),
            "opened cat.png: 6 x 4, 3 colours",
            "colours before (3):",
            "  FF0000FF 19",
            "  00FF00FF 4",
            "  0000FFFF 1",
            "merged 00FF00 into FF0000: 4 pixels",
            "isolated pixels (at most 0 same-coloured neighbours): 1 found and repaired",
            "saved " + Path.Combine(data, "PatternsCutBG", "clean.png"),
            "colours after (1):",
            "  FF0000FF 24",
        ], Lines);
        // The 1 x 1 size is only a start, as LoadImage resizes the texture to the file. Reading
        // the pixels back checks the saved picture itself and not just the printed counts.
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(Path.Combine(data, "PatternsCutBG", "clean.png"))));
        Assert.All(saved.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0), p));
        Assert.True(File.Exists(Path.Combine(data, "Edit", "copy.png")));
    }

    [Fact]
    public void ASecondSaveOfTheSameNameOverwritesThroughTheConfirmation()
    {
        Assert.Equal(0, Run(Picture(), "--save", "clean"));
        Assert.Equal(0, Run(Picture(), "--save", "clean", "--with-bg"));
        // Three runs are needed because the first saves to PatternsCutBG and the second, with the
        // background, to Patterns; only the third finds its own file already there.
        Assert.Equal(0, Run(Picture(), "--save", "clean", "--with-bg"));

        Assert.Contains(Lines, l => l.StartsWith("saved over ", StringComparison.Ordinal) && l.EndsWith(Path.Combine("Patterns", "clean.png"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Code 2 stands for a request refused as written, code 1 for a well-formed one that this
    /// picture cannot satisfy, such as merging a colour it lacks.
    /// </summary>
    [Theory]
    [InlineData("--merge 0000FF", 2, "--merge takes two colours")]
    [InlineData("--repair-isolated 9", 2, "--repair-isolated takes a number")]
    [InlineData("--bogus 1", 2, "unknown option --bogus")]
    [InlineData("--with-bg --save", 2, "corvane content edit: --save needs a value")]
    [InlineData("--merge 123456:FF0000", 1, "the colour row has no 123456")]
    [InlineData("--save ../../outside", 2, "corvane content edit: --save ../../outside is not a plain file name")]
    public void AWrongRequestFailsWithAReason(string args, int code, string reason)
    {
        Assert.Equal(code, Run([Picture(), .. args.Split(' ')]));
        Assert.Contains(reason, _error.ToString(), StringComparison.Ordinal);
        // The search covers the whole temp folder because "../../outside", taken from a folder
        // such as data/PixelPatterns/Edit, would land in data.
        Assert.Empty(Directory.GetFiles(_folder.Path, "outside*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AMissingOrUnlistablePictureIsRefused()
    {
        Assert.Equal(1, Run(Path.Combine(_folder.Path, "none.png")));
        // The picture exists this time, but the match on ".png" is case-sensitive, so "cat.PNG" is
        // not listed.
        Assert.Equal(1, Run(Picture("cat.PNG")));
        Assert.Contains("no file", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("whose name holds \".png\"", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFifoOrALinkNamedLikeAPictureIsRefusedBeforeItIsRead()
    {
        // Opening a FIFO that has no writer blocks and /dev/zero never ends, so a command that
        // read either before refusing it would hang this test.
        var fifo = Path.Combine(_folder.Path, "pipe.png");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])!)
            mkfifo.WaitForExit();
        var link = Path.Combine(_folder.Path, "zero.png");
        File.CreateSymbolicLink(link, "/dev/zero");

        Assert.Equal(1, Run(fifo));
        Assert.Equal(1, Run(link));

        Assert.Contains("pipe.png\" is empty or not a regular file (a FIFO, a device or a socket)", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("zero.png\" is a link: the tools read no file through a link", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ANameWithALineBreakOrADirectionOverrideIsPrintedEscaped()
    {
        Run(Picture("cat\n\u202Eforged.png"));

        // Both streams are searched, since the name may be printed on either one, and the exit
        // code does not matter here.
        var all = _output.ToString() + _error;
        Assert.Contains("cat\\x0A\\u202Eforged.png", all, StringComparison.Ordinal);
        Assert.DoesNotContain(all.Split('\n'), l => l.StartsWith('\u202E') || l.StartsWith("forged", StringComparison.Ordinal));
    }

    public void Dispose() => _folder.Dispose();
}
