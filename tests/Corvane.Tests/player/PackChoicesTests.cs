/*
 * Runs the pack command in process on small generated pictures and checks its exit code, its
 * printed lines and what lands in the output folder. Each test makes the raw folder first, fills
 * it through Write with pictures from Stripes or Distinct, adds a settings or meta file where the
 * case needs one, and then calls Parse and Run. Both calls share the error writer, so a complaint
 * from either ends up in the text the assertions read. The theories take their rows from static
 * data, and a row's folder name also selects which files are written.
 */
using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

/// <summary>`content pack` says what it chose for each raw folder and each pattern, and refuses a settings name it would misread.</summary>
public sealed class PackChoicesTests : IDisposable
{
    /// <summary>
    /// The escape is the Cyrillic capital Es, which looks just like a Latin C, so typing the name
    /// by hand would give a different file. It has to stay a constant because the InlineData
    /// attributes below build their expected texts from it.
    /// </summary>
    private const string CutSettings = "PixelSettings\u0421utBG.json";

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the folder and both writers start
    /// empty and no output carries over from one row to the next.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private string Raw => Path.Combine(_folder.Path, "raw");

    private string Out => Path.Combine(_folder.Path, "out");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// RAW stands for the raw folder's path, which is known only once the test runs. Each text is
    /// the start of a line, so a row can stop before a part it leaves open, as the JPEG without a
    /// meta does before its colour count.
    /// </summary>
    public static TheoryData<string, string[]> Choices => new()
    {
        { "pixel art with its settings", ["pack RAW: PixelPerfect format (its .png pictures), cut background off (settings PixelSettings.json)", "pack apple: 6 x 6 cells in 3 colours"] },
        { "pixel art with the cut-background settings", ["pack RAW: PixelPerfect format (its .png pictures), cut background on (settings " + CutSettings + ")", "pack apple: 6 x 6 cells in 2 colours, background cut"] },
        { "pixel art without settings", ["pack RAW: PixelPerfect format (its .png pictures), cut background off (settings PixelSettings.json, written with the defaults)"] },
        { "a painted JPEG with its meta", ["pack RAW: Default format (its .jpg pictures), the grid and the colour count from its meta", "pack painted: 12 x 12 cells in 3 colours"] },
        { "a painted JPEG without a meta", ["pack RAW: Default format (its .jpg pictures), no meta: the default grid of 99 x 99 cells in 28 colours", "pack painted: 99 x 99 cells in "] },
        { "a JPEG among the PNGs", ["pack RAW: photo.jpg skipped: a folder of .png pictures packs no .jpg one (bg.jpg is the background)", "pack apple: 6 x 6 cells in 3 colours"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void PackSaysTheFormatTheSwitchAndTheGridItChose(string folder, string[] lines)
    {
        Directory.CreateDirectory(Raw);
        switch (folder)
        {
            case "pixel art with its settings":
                // Six pixels across give three stripes of two, and pixel art has one cell per
                // pixel: 6 x 6 cells in 3 colours. With the cut-background settings the white
                // stripe goes, which leaves 2.
                Write("apple.png", Stripes(6));
                File.WriteAllText(Path.Combine(Raw, "PixelSettings.json"), "{}");
                break;
            case "pixel art with the cut-background settings":
                Write("apple.png", Stripes(6));
                File.WriteAllText(Path.Combine(Raw, CutSettings), "{}");
                break;
            case "pixel art without settings":
                Write("apple.png", Stripes(6));
                break;
            case "a painted JPEG with its meta":
                // The meta asks for 12 cells across 24 pixels, so a cell averages 2 x 2 pixels. A
                // stripe is 8 pixels wide, exactly 4 cells, so no cell straddles two colours.
                Write("painted.jpg", Stripes(24, jpeg: true));
                File.WriteAllText(Path.Combine(Raw, "meta"), """{"ColorsAmount":3,"Width":12,"Height":12}""");
                break;
            case "a painted JPEG without a meta":
                // 99 pixels a side match the default grid of 99 x 99 cells, one pixel to a cell.
                Write("painted.jpg", Stripes(99, jpeg: true));
                break;
            // Takes the JPEG among the PNGs, but also any row whose name has no case above, so a
            // renamed row must be renamed here too.
            default:
                Write("apple.png", Stripes(6));
                Write("photo.jpg", Stripes(6, jpeg: true));
                File.WriteAllText(Path.Combine(Raw, "PixelSettings.json"), "{}");
                break;
        }

        var code = ContentCommand.Run(ContentCommand.Parse(["pack", "--raw", Raw, "--out", Out], _error)! with { ResourcesFolder = SamplePackages.RepositoryContent() }, _output, _error);

        Assert.True(code == 0, folder + ": exit " + code + "\n" + _output + _error);
        // Trimming the entries drops indentation and any carriage return, so the StartsWith checks
        // hold with either kind of line end.
        var printed = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var line in lines)
            Assert.Contains(printed, p => p.StartsWith(line.Replace("RAW", Raw, StringComparison.Ordinal), StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows differ from a readable name by a Latin C, by case alone, by an upper-case extension
    /// and by a Cyrillic letter in place of the i. The file's content is well-formed JSON each
    /// time, so the refusal rests on the name.
    /// </summary>
    [Theory]
    [InlineData("PixelSettingsCutBG.json", "\"PixelSettingsCutBG.json\" is not named as the packer reads it: it reads \"" + CutSettings + "\" (its C of \"Cut\" is the Cyrillic \u0421) for a cut background")]
    [InlineData("pixelsettings\u0441utbg.json", "\"pixelsettings\u0441utbg.json\" is not named as the packer reads it: it reads \"" + CutSettings + "\"")]
    [InlineData("PixelSettings.JSON", "\"PixelSettings.JSON\" is not named as the packer reads it: it reads \"PixelSettings.json\" for an uncut one")]
    [InlineData("P\u0456xelSettings.json", "is not named as the packer reads it: it reads \"PixelSettings.json\" for an uncut one")]
    public void ASettingsFileNamedByALookAlikeLetterIsRefusedNotReadAsTheOtherOne(string name, string reason)
    {
        Directory.CreateDirectory(Raw);
        Write("apple.png", Stripes(6));
        File.WriteAllText(Path.Combine(Raw, name), """{"ContentSize":600}""");

        var code = ContentCommand.Run(ContentCommand.Parse(["pack", "--raw", Raw, "--out", Out], _error)! with { ResourcesFolder = SamplePackages.RepositoryContent() }, _output, _error);

        Assert.Equal(1, code);
        var line = Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("corvane content: in \"" + Raw + "\" the settings file ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.EndsWith(": nothing packed", line, StringComparison.Ordinal);
        // A missing output folder and an empty one both pass. The existence check comes first
        // because listing a missing folder throws.
        Assert.False(Directory.Exists(Out) && Directory.GetFileSystemEntries(Out).Length > 0);
    }

    public static TheoryData<string, int, string?> ColourCounts => new()
    {
        // the raw folder, its colours (pixel art: distinct colours; painted: the meta's colour count), the warning's start and what it says the packer did (none: no warning)
        { "pixel art", 36, null },
        { "pixel art", 37, "pack many: warning: 37 colours, more than the 36 a player can tell apart (one number each on the field and the palette bar); packed as it is" },
        // The cut background gets no swatch: 37 colours of which one is the background are 36 to tell apart.
        { "pixel art, cut background", 37, null },
        { "pixel art, cut background", 38, "pack many: warning: 37 colours, more than the 36 a player can tell apart" },
        { "painted", 36, null },
        { "painted", 40, "pack many: warning: 40 colours, more than the 36 a player can tell apart (one number each on the field and the palette bar); reduced by median cut only to the 40 colours its meta asks for" },
    };

    [Theory]
    [MemberData(nameof(ColourCounts))]
    public void PackSaysWhenAPatternHasMoreColoursThanAPlayerCanTellApartAndWhatItDid(string folder, int colours, string? warning)
    {
        Directory.CreateDirectory(Raw);
        if (folder == "painted")
        {
            // A distinct colour in each 2 x 2 block of cells: the averages hold far more colours than the meta asks for.
            Write("many.jpg", Distinct(48, 24 * 24, block: 2, jpeg: true));
            File.WriteAllText(Path.Combine(Raw, "meta"), "{\"ColorsAmount\":" + colours + ",\"Width\":24,\"Height\":24}");
        }
        else
        {
            // At 8 x 8 pixels there are 64 cells, enough for each of the 36 to 38 colours to
            // appear at least once.
            Write("many.png", Distinct(8, colours, block: 1, jpeg: false));
            if (folder.EndsWith("cut background", StringComparison.Ordinal))
                File.WriteAllText(Path.Combine(Raw, CutSettings), "{}");
        }

        var code = ContentCommand.Run(ContentCommand.Parse(["pack", "--raw", Raw, "--out", Out], _error)! with { ResourcesFolder = SamplePackages.RepositoryContent() }, _output, _error);

        Assert.True(code == 0, folder + ": exit " + code + "\n" + _output + _error);
        var printed = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Filtering first lets the rows without a warning demand that none was printed, and the
        // others that there was exactly one.
        var warned = printed.Where(l => l.Contains("warning", StringComparison.Ordinal)).ToList();
        if (warning is null)
            Assert.Empty(warned);
        else
            Assert.StartsWith(warning, Assert.Single(warned), StringComparison.Ordinal);
        // The warning does not stop the pack: the pattern still gets a folder named after its
        // picture.
        Assert.True(Directory.Exists(Path.Combine(Out, "many")), "the pattern was not packed");
    }

    // A picture of side x side pixels in blocks of block x block, the blocks taking the given count of distinct
    // colours in turn (none of them black).
    private static byte[] Distinct(int side, int count, int block, bool jpeg)
    {
        var texture = new Texture2D(side, side, TextureFormat.RGB24);
        var perRow = side / block;
        texture.SetPixels32([.. Enumerable.Range(0, side * side).Select(i =>
        {
            // Numbers the blocks row by row and wraps at count. With side 48 and block 2 there are
            // 24 blocks per row, so pixel 98 (row 2, column 2) is in block 1 * 24 + 1 = 25.
            var n = (i / side / block * perRow + i % side / block) % count;
            // Each channel stays between 20 and 239, so it fits a byte and is never black. 37 and
            // 220 share no factor, so red alone differs for n from 0 to 219; from n = 220 on the
            // colours repeat. For n = 6 red is 20 + 222 % 220 = 22.
            return new Color32((byte)(20 + n * 37 % 220), (byte)(20 + n * 11 % 220), (byte)(20 + n * 5 % 220));
        })]);
        return jpeg ? texture.EncodeToJPG(95) : texture.EncodeToPNG();
    }

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Raw, name), bytes);

    // Three stripes, the bottom-left one white: a cut background takes it out.
    private static byte[] Stripes(int side, bool jpeg = false)
    {
        var texture = new Texture2D(side, side, TextureFormat.RGB24);
        var colours = new Color32[] { new(255, 255, 255), new(40, 160, 60), new(30, 60, 200) };
        // The column alone picks the colour, so the stripes stand upright: with side 6, columns 0
        // and 1 give 0, 2 and 3 give 1, 4 and 5 give 2.
        texture.SetPixels32([.. Enumerable.Range(0, side * side).Select(i => colours[i % side * 3 / side])]);
        return jpeg ? texture.EncodeToJPG(95) : texture.EncodeToPNG();
    }
}
