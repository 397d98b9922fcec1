using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

/// <summary>Inputs the content tools must refuse: each ends with exit 1 and a last line that says what is wrong, and writes no package.</summary>
public sealed class ContentBadInputTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private string Raw => Path.Combine(_folder.Path, "raw");

    private string Out => Path.Combine(_folder.Path, "out");

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string> Cases => new()
    {
        { "pack: settings of the wrong types", "corvane content: the settings of " },
        { "pack: a picture that is not a square", "pack failed: wide: the game cannot play it: grid 12x10 is not a square" },
        { "pack: a grid that is not a square in the raw meta", "pack failed: painted: the game cannot play it: grid 12x10 is not a square" },
        { "pack: a content picture past the game's side cap", "its content picture would be 8992x8992, over the game's 8192-pixel cap" },
        { "pack: a raw name that decodes to a path", "the raw file name \"ok%2Fsub.png\" in " },
        { "pack: a raw meta of the wrong types", "pack failed: painted: its raw meta cannot be read: " },
        { "pack: a default picture of another shape than its grid", "pack failed: painted: its content picture would be 128x64, not the shape of the 32x32 grid" },
        { "pack: a JPEG its orientation tag turns", "pack failed: painted: its content picture would be 64x32, not the shape of the 32x32 grid" },
        { "pack: a picture whose id is \".\"", "the raw picture \"..png\" in \"RAW\" makes the pattern id \".\", which is not a plain name" },
        { "pack: a picture whose id is \"..\"", "the raw picture \"...png\" in \"RAW\" makes the pattern id \"..\", which is not a plain name" },
        { "pack: a default picture whose id is \".\"", "the raw picture \"..jpg\" in \"RAW\" makes the pattern id \".\", which is not a plain name" },
        { "pack: a good picture and one whose id is refused", "the raw picture \"..png\" in \"RAW\" makes the pattern id \".\"" },
        { "pack: two pictures that make one id", "the raw pictures \"RAW/a.PNG\", \"RAW/a.png\" make one pattern id \"a\": rename all but one; nothing packed" },
        { "pack: three pictures that make one id", "the raw pictures \"RAW/a.PNG\", \"RAW/a.png\", \"RAW/a.png.png\" make one pattern id \"a\": rename all but one; nothing packed" },
        { "pack: a name of 251 characters", "which is longer than 200 bytes: nothing packed" },
        { "pack: a FIFO named like a picture", "the raw file \"RAW/pipe.png\" is empty or not a regular file (a FIFO, a device or a socket): nothing packed" },
        { "pack: a raw picture that links to a device", "the raw file \"RAW/zero.png\" is a link: the tools read no file through a link: nothing packed" },
        { "pack: a raw picture that links to a file outside", "the raw file \"RAW/linked.png\" is a link" },
        { "pack: a raw folder that is a link", "\"RAW/linked\" is a link: the tools read no folder through a link" },
        { "pack: a preview past the game's side cap", "pack failed: apple: its preview would be 8992x8992, over the game's 8192-pixel cap" },
        { "pack: a right-to-left override in a name", "pack failed: evil\\u202Egnp: the game cannot play it: grid 12x10 is not a square" },
        { "pack: a PNG cut short", "pack failed: apple: its picture content.png cannot be decoded whole (damaged, cut short or no PNG or JPEG)" },
        { "pack: a JPEG cut short", "pack failed: painted: its picture content.jpg cannot be decoded whole (damaged, cut short or no PNG or JPEG)" },
        { "pack: a cut-background picture whose background is cut short", "pack failed: apple: its picture bg.jpg cannot be decoded whole" },
        { "edit: a header of 100000 x 100000", "corvane content edit: cannot open bad.png: it is 100000 x 100000, larger than 4096 a side" },
        { "edit: a PNG cut short", "corvane content edit: cannot open bad.png: it cannot be decoded (damaged or cut short)" },
        { "edit: a text file", "corvane content edit: cannot open bad.png: it is no PNG or JPEG picture" },
        { "edit: a zlib bomb", "corvane content edit: cannot open bad.png: it is 8000 x 8000, larger than 4096 a side" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadInputEndsWithExitOneAndOneLineSayingWhy(string input, string message)
    {
        Directory.CreateDirectory(Raw);
        Directory.CreateDirectory(Out);
        var code = input.StartsWith("pack", StringComparison.Ordinal) ? Pack(input) : Edit(input);

        var lines = _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 1, input + ": exit " + code + "\n" + _output + _error);
        Assert.True(lines[^1].Contains(message.Replace("RAW", Raw, StringComparison.Ordinal), StringComparison.Ordinal), lines[^1]);
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c == '\u202E'));
        Assert.Empty(Directory.GetFileSystemEntries(Out));
        Assert.DoesNotContain("opened bad.png", _output.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder.Path, "cc.png", SearchOption.AllDirectories));
    }

    // Caps within one read and across reads; one byte past, and one whole read past.
    [Theory]
    [InlineData(10, 10)]
    [InlineData(10, 11)]
    [InlineData(100_000, 100_000)]
    [InlineData(100_000, 100_001)]
    [InlineData(100_000, 100_000 + 81_920)]
    public void AnInputIsTakenWholeUpToItsCapAndRefusedOneBytePastIt(int cap, int length)
    {
        var file = Path.Combine(_folder.Path, "input.bin");
        var bytes = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, bytes);

        if (length <= cap)
        {
            Assert.Equal(bytes, ToolFiles.ReadInput(file, cap));
            return;
        }
        var refused = Assert.Throws<ToolFileException>(() => ToolFiles.ReadInput(file, cap));
        Assert.Equal(ToolFiles.Shown(file) + " is over " + cap + " bytes", refused.Message);
    }

    private int Pack(string input)
    {
        switch (input)
        {
            case "pack: settings of the wrong types":
                Write("apple.png", Square(4));
                File.WriteAllText(Path.Combine(Raw, "PixelSettings.json"), """{"ContentSize":"big","CutBackground":7}""");
                break;
            case "pack: a picture that is not a square":
                Write("wide.png", Picture(12, 10));
                break;
            case "pack: a grid that is not a square in the raw meta":
                Write("painted.jpg", Picture(24, 20, jpeg: true));
                File.WriteAllText(Path.Combine(Raw, "meta"), """{"ColorsAmount":4,"Width":12,"Height":10}""");
                break;
            case "pack: a content picture past the game's side cap":
                Write("apple.png", Square(16));
                File.WriteAllText(Path.Combine(Raw, "PixelSettings.json"), """{"ContentSize":9000}""");
                break;
            case "pack: a raw name that decodes to a path":
                Write("ok%2Fsub.png", Square(4));
                break;
            case "pack: a raw meta of the wrong types":
                Write("painted.jpg", Picture(24, 24, jpeg: true));
                File.WriteAllText(Path.Combine(Raw, "meta"), """{"ColorsAmount":"many","Width":[1],"Height":12}""");
                break;
            case "pack: a PNG cut short":
                Write("apple.png", Square(16)[..^40]);
                break;
            case "pack: a JPEG cut short":
                var jpeg = Picture(24, 24, jpeg: true);
                Write("painted.jpg", jpeg[..(jpeg.Length * 2 / 3)]);
                File.WriteAllText(Path.Combine(Raw, "meta"), """{"ColorsAmount":3,"Width":12,"Height":12}""");
                break;
            case "pack: a cut-background picture whose background is cut short":
                Write("apple.png", Square(16));
                var background = Picture(64, 64, jpeg: true);
                Write("bg.jpg", background[..(background.Length / 2)]);
                File.WriteAllText(Path.Combine(Raw, "PixelSettings\u0421utBG.json"), "{}");
                break;
            case "pack: a picture whose id is \".\"":
                Write("..png", Square(4));
                break;
            case "pack: a picture whose id is \"..\"":
                Write("...png", Square(4));
                break;
            case "pack: a default picture whose id is \".\"":
                Write("..jpg", Picture(24, 24, jpeg: true));
                break;
            case "pack: a good picture and one whose id is refused":
                Write("good.png", Square(4));
                Write("..png", Square(4));
                break;
            case "pack: two pictures that make one id":
                Write("a.png", Square(4));
                Write("a.PNG", Square(4));
                break;
            case "pack: three pictures that make one id":
                Write("a.png", Square(4));
                Write("a.PNG", Square(4));
                Write("a.png.png", Square(4));
                break;
            case "pack: a name of 251 characters":
                Write(new string('n', 247) + ".png", Square(4));
                break;
            case "pack: a FIFO named like a picture":
                Write("good.png", Square(4));
                Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", [Path.Combine(Raw, "pipe.png")])!.WaitForExitAsync().Wait(10_000) ? 0 : 1);
                break;
            case "pack: a raw picture that links to a device":
                Write("good.png", Square(4));
                File.CreateSymbolicLink(Path.Combine(Raw, "zero.png"), "/dev/zero");
                break;
            case "pack: a raw picture that links to a file outside":
                File.WriteAllBytes(Path.Combine(_folder.Path, "outside.png"), Square(4));
                File.CreateSymbolicLink(Path.Combine(Raw, "linked.png"), Path.Combine(_folder.Path, "outside.png"));
                break;
            case "pack: a raw folder that is a link":
                Directory.CreateDirectory(Path.Combine(_folder.Path, "elsewhere"));
                File.WriteAllBytes(Path.Combine(_folder.Path, "elsewhere", "apple.png"), Square(4));
                Directory.CreateSymbolicLink(Path.Combine(Raw, "linked"), Path.Combine(_folder.Path, "elsewhere"));
                break;
            case "pack: a preview past the game's side cap":
                Write("apple.png", Square(16));
                File.WriteAllText(Path.Combine(Raw, "PixelSettings.json"), """{"ContentSize":64,"PreviewSize":9000}""");
                break;
            case "pack: a right-to-left override in a name":
                Write("evil\u202Egnp.png", Picture(12, 10));
                break;
            case "pack: a default picture of another shape than its grid":
                Write("painted.jpg", Picture(128, 64, jpeg: true));
                File.WriteAllText(Path.Combine(Raw, "meta"), """{"ColorsAmount":4,"Width":32,"Height":32}""");
                break;
            case "pack: a JPEG its orientation tag turns":
                Write("painted.jpg", Turned(Picture(64, 32, jpeg: true)));
                File.WriteAllText(Path.Combine(Raw, "meta"), """{"ColorsAmount":4,"Width":32,"Height":32}""");
                break;
        }
        var options = ContentCommand.Parse(["pack", "--raw", Raw, "--out", Out], _error)!;
        return ContentCommand.Run(options with { ResourcesFolder = SamplePackages.RepositoryContent() }, _output, _error);
    }

    private int Edit(string input)
    {
        var file = Path.Combine(_folder.Path, "bad.png");
        string[] extra = [];
        switch (input)
        {
            case "edit: a header of 100000 x 100000":
                File.WriteAllBytes(file, Png(100_000, 100_000, new byte[16]));
                break;
            case "edit: a PNG cut short":
                var whole = Picture(32, 32);
                File.WriteAllBytes(file, whole[..(whole.Length * 2 / 3)]);
                break;
            case "edit: a text file":
                File.WriteAllText(file, "not a picture at all\n");
                break;
            case "edit: a zlib bomb":
                // A file of some 60 KB that would inflate to 192 MB: refused by its header, never inflated.
                File.WriteAllBytes(file, Png(8000, 8000, new byte[64 << 20]));
                break;
        }
        var options = EditCommand.Parse([file, .. extra], _error)!;
        return EditCommand.Run(options with { DataFolder = Path.Combine(_folder.Path, "data") }, _output, _error);
    }

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Raw, name), bytes);

    private static byte[] Square(int side) => Picture(side, side);

    // Stripes of three colours, so every picture has a palette.
    private static byte[] Picture(int width, int height, bool jpeg = false)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGB24);
        var colours = new Color32[] { new(200, 40, 40), new(40, 160, 60), new(30, 60, 200) };
        texture.SetPixels32([.. Enumerable.Range(0, width * height).Select(i => colours[i % width * 3 / width])]);
        return jpeg ? texture.EncodeToJPG(95) : texture.EncodeToPNG();
    }

    /// <summary>The JPEG with an EXIF orientation tag 6 (turn a quarter clockwise) put after its start marker.</summary>
    internal static byte[] Turned(byte[] jpeg)
    {
        byte[] exif = [0xFF, 0xE1, 0, 34, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0, (byte)'M', (byte)'M', 0, 0x2A, 0, 0, 0, 8,
            0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, 6, 0, 0, 0, 0, 0, 0, 0, 0];
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    /// <summary>A PNG of 8-bit RGB with the header's size and the given bytes deflated as its image data.</summary>
    internal static byte[] Png(int width, int height, byte[] raw)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        PngCrc.WriteChunk(png, "IHDR", header);
        var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(raw);
        PngCrc.WriteChunk(png, "IDAT", data.ToArray());
        PngCrc.WriteChunk(png, "IEND", []);
        return png.ToArray();
    }
}
