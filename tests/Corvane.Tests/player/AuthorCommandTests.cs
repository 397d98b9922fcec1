using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

/// <summary>`corvane content author`: the editor's scenes walked by touches, from the raw pictures to the upload.</summary>
public sealed class AuthorCommandTests : IDisposable
{
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();
    private readonly TempFolder _raw = new();
    private readonly TempFolder _data = new();

    public AuthorCommandTests()
    {
        // Two small pixel-art pictures: a red heart on white with a dark outline, and a green leaf.
        File.WriteAllBytes(Path.Combine(_raw.Path, "heart.png"), Picture(6, (x, y) => x is 0 or 5 || y is 0 or 5 ? new Color32(255, 255, 255, 255)
            : x == 1 || y == 1 ? new Color32(90, 10, 20, 255) : new Color32(220, 30, 50, 255)));
        File.WriteAllBytes(Path.Combine(_raw.Path, "leaf.png"), Picture(5, (x, y) => x == y ? new Color32(20, 90, 30, 255) : new Color32(120, 200, 90, 255)));
    }

    public void Dispose()
    {
        _raw.Dispose();
        _data.Dispose();
    }

    private static byte[] Picture(int size, Func<int, int, Color32> colour)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGB24);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                texture.SetPixel32(x, y, colour(x, y));
        texture.Apply();
        return texture.EncodeToPNG();
    }

    private AuthorOptions Options(string server, IReadOnlyDictionary<string, string> login, params string[] more) =>
        (AuthorCommand.Parse(["--server", server, "--raw", _raw.Path, "--data", _data.Path, .. more], _error)
            ?? throw new InvalidOperationException(_error.ToString())) with
        {
            ResourcesFolder = SamplePackages.RepositoryContent(),
            DeveloperSettings = login,
            BoundSeconds = 60,
        };

    private string[] Lines => _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void TheAuthorsFlowPacksTestsShowsAndUploadsThePickedPatternThenPacksAll()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");

        var code = AuthorCommand.Run(Options(server.BaseUrl + "/base", server.DeveloperSettings(), "--id", "leaf"), _output, _error);

        Assert.True(code == 0, _error.ToString() + _output);
        Assert.Equal(
        [
            "editor: loaded, scene CatalogMobile",
            "convert: PixelPerfect format, cut background off: 2 source folders",
            "catalog: heart (preview 6 x 6), leaf (preview 5 x 5)",
            "pack leaf: the progress popup showed 100.00% \"1/1: leaf\", then scene Edit for leaf",
            "test: scene PlayMobile plays leaf, 5 x 5 cells in 2 colours, loaded from the content server (3 files)",
            "test: stitched 25 cells of leaf by touches, 0 left",
            "popup: the per-pattern popup of leaf, in progress, shows Continue, Done",
        ], Lines[1..8]);
        Assert.StartsWith("upload leaf: the progress popup showed 100.00% \"1/1: leaf: ", Lines[8], StringComparison.Ordinal);
        Assert.EndsWith("\", to " + server.BaseUrl + "/base", Lines[8], StringComparison.Ordinal);
        Assert.Equal(
        [
            "back to the catalog: the packager's memory cleared (it held leaf), scene CatalogMobile",
            "pack all: 2 patterns packed; the overlay showed 0 / 2 heart, 1 / 2 leaf, then hid; the progress popup showed 100.00% \"2/2: leaf\"",
            "mobile catalog: showed \"test_1\", typed \"leaf\": scene PlayMobile plays leaf (0 cells to stitch, no file fetched again)",
            "mobile catalog: back from the test scene it shows \"leaf\"",
        ], Lines[9..13]);
        Assert.Equal("author: leaf picked, tested, shown and uploaded; 2 packages in " + Path.Combine(_data.Path, "Packaged"), Lines[13]);

        // The single upload sent the picked package alone, as it was packed.
        var packaged = Path.Combine(_data.Path, "Packaged", "leaf");
        Assert.Equal(["leaf"], Directory.GetDirectories(Path.Combine(server.Root, "base")).Select(Path.GetFileName));
        var packed = Directory.GetFiles(packaged).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        // As packed, the manifest naming each listed file's size and hash.
        foreach (var file in Directory.GetFiles(Path.Combine(server.Root, "base", "leaf")))
            Assert.Equal(Path.GetFileName(file) == "manifest" ? ContentApp.ManifestChecks.AddTo(packed["manifest"], packed) : packed[Path.GetFileName(file)], File.ReadAllBytes(file));
        Assert.Equal(["heart", "leaf"], Directory.GetDirectories(Path.Combine(_data.Path, "Packaged")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(server.Password, _output.ToString() + _error, StringComparison.Ordinal);
    }

    [Fact]
    public void ARunOnATemporaryDataFolderPrintsNoPathThatIsGoneWhenItReturns()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");

        var code = AuthorCommand.Run(Options(server.BaseUrl + "/base", server.DeveloperSettings(), "--id", "leaf") with { DataFolder = null }, _output, _error);

        Assert.True(code == 0, _error.ToString() + _output);
        Assert.Equal("author: leaf picked, tested, shown and uploaded; 2 packages in the temporary data folder (removed at the end; --data DIR keeps them)", Lines[^1]);
        foreach (var path in Lines.SelectMany(l => l.Split(' ')).Where(w => w.StartsWith('/')).Select(w => w.TrimEnd(',', '.')))
            Assert.True(File.Exists(path) || Directory.Exists(path), path + " is printed but not there");
    }

    [Fact]
    public void APictureCutShortIsRefusedBeforeAnythingIsUploaded()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        var leaf = File.ReadAllBytes(Path.Combine(_raw.Path, "leaf.png"));
        File.WriteAllBytes(Path.Combine(_raw.Path, "leaf.png"), leaf[..^30]);

        var code = AuthorCommand.Run(Options(server.BaseUrl + "/base", server.DeveloperSettings(), "--id", "leaf"), _output, _error);

        Assert.Equal(1, code);
        Assert.Equal("corvane content author: pack leaf failed: leaf: its picture content.png cannot be decoded whole (damaged, cut short or no PNG or JPEG)",
            Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(server.Root, "base")));
    }

    [Fact]
    public void ACutBackgroundSettingsFileNamedWithALatinCIsRefusedBeforeAnythingIsConverted()
    {
        File.WriteAllText(Path.Combine(_raw.Path, "PixelSettingsCutBG.json"), "{}");

        var code = AuthorCommand.Run(Options("ftp://127.0.0.1:9/base", new Dictionary<string, string> { ["CORVANE_FTP_LOGIN"] = "corvane", ["CORVANE_FTP_PASSWORD"] = "pw" }), _output, _error);

        Assert.Equal(1, code);
        Assert.StartsWith("corvane content author: in the raw folder the settings file \"PixelSettingsCutBG.json\" is not named as the packer reads it",
            Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)), StringComparison.Ordinal);
        Assert.DoesNotContain(_output.ToString().Split('\n'), l => l.StartsWith("convert:", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAPackagerTheEditorSaysSoInOneLineAndOpensNoScene()
    {
        var options = Options("ftp://127.0.0.1:9/base", new Dictionary<string, string>()) with { Scenes = ContentEditorScenes.Scenes(withPackager: false) };

        var code = AuthorCommand.Run(options, _output, _error);

        Assert.Equal(1, code);
        Assert.Equal(["corvane content author: the content editor did not load, no editor scene opened: "
            + "ContentEditorService : no IContentPackager found on the service's scene object : loading FAILED"],
            _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.DoesNotContain("editor: loaded", _output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUploadTheServerRefusesEndsTheRunWithTheErrorPopupsTextInOneLine()
    {
        // The server has no folder "base" and may not make one: the package's files cannot be stored.
        using var server = new LoopbackFtpServer();
        server.MakeReadOnly("");

        var code = AuthorCommand.Run(Options(server.BaseUrl + "/base", server.DeveloperSettings()), _output, _error);

        Assert.Equal(1, code);
        var line = Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("corvane content author: upload heart failed: heart: FTP folder base is missing and the server would not make it: FTP MKD base failed: 550 ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("back to the catalog", _output.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(server.Root));
    }

    // The walk packs through the same packer as `content pack`, and says the same of a pattern of too many colours:
    // once for the picked pattern's pack, once for the pack of all; the leaf's two colours need no word.
    [Fact]
    public void TheWalkSaysOfAPatternOfTooManyColoursWhatThePackSays()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        File.Delete(Path.Combine(_raw.Path, "heart.png"));
        File.WriteAllBytes(Path.Combine(_raw.Path, "many.png"), Picture(7, (x, y) => new Color32((byte)(20 + (y * 7 + x) * 5), (byte)(200 - (y * 7 + x) * 3), 90, 255)));

        var code = AuthorCommand.Run(Options(server.BaseUrl + "/base", server.DeveloperSettings(), "--id", "many"), _output, _error);

        Assert.True(code == 0, _error.ToString() + _output);
        var warned = Lines.Where(l => l.Contains("warning", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warned.Count);
        Assert.All(warned, l => Assert.StartsWith("pack many: warning: 49 colours, more than the 36 a player can tell apart (one number each on the field and the palette bar); packed as it is", l, StringComparison.Ordinal));
        Assert.StartsWith("pack many: the progress popup showed", Lines[Array.IndexOf(Lines, warned[0]) - 1], StringComparison.Ordinal);
        Assert.StartsWith("pack all: 2 patterns packed", Lines[Array.LastIndexOf(Lines, warned[1]) - 1], StringComparison.Ordinal);
    }

    // What the upload at the walk's end would meet is found before the first step: nothing converted or packed.
    [Theory]
    [InlineData("an http address", "corvane content author: --server Not a valid FTP URL (ftp://host[:port]/path): http://127.0.0.1:")]
    [InlineData("no login", "corvane content author: no FTP login: set CORVANE_FTP_LOGIN and CORVANE_FTP_PASSWORD")]
    [InlineData("a wrong password", "corvane content author: the FTP server ftp://127.0.0.1:")]
    [InlineData("a port nobody answers on", "corvane content author: the FTP server ftp://127.0.0.1:")]
    public void AServerTheUploadCouldNotUseIsRefusedBeforeTheWork(string fault, string refusal)
    {
        using var server = new LoopbackFtpServer();
        var address = fault switch
        {
            "an http address" => "http://127.0.0.1:" + server.Port + "/base",
            "a port nobody answers on" => "ftp://127.0.0.1:" + LoopbackPorts.Closed() + "/base",
            _ => server.BaseUrl + "/base",
        };
        var login = fault switch
        {
            "no login" => new Dictionary<string, string>(),
            "a wrong password" => server.DeveloperSettings("not-the-password"),
            _ => server.DeveloperSettings(),
        };

        var code = AuthorCommand.Run(Options(address, login), _output, _error);

        Assert.Equal(1, code);
        var line = Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(refusal, line, StringComparison.Ordinal);
        if (fault == "a wrong password")
            Assert.Contains("cannot take the upload: FTP login refused: 530", line, StringComparison.Ordinal);
        Assert.DoesNotContain("not-the-password", line, StringComparison.Ordinal);
        Assert.DoesNotContain(Lines, l => l.StartsWith("convert:", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_data.Path, "Packaged")) && Directory.EnumerateFileSystemEntries(Path.Combine(_data.Path, "Packaged")).Any());
    }

    [Theory]
    [InlineData(new[] { "--tls" }, "corvane content author: --server ftp://HOST:PORT/base is required")]
    [InlineData(new[] { "--server", "ftp://me:secret@127.0.0.1:21/base" }, " holds a login: set CORVANE_FTP_LOGIN and CORVANE_FTP_PASSWORD instead")]
    [InlineData(new[] { "--server", "ftp://127.0.0.1:21/base", "--id", "../up" }, "corvane content author: --id ../up is not a plain pattern id")]
    [InlineData(new[] { "--server", "ftp://127.0.0.1:21/base", "--bogus", "1" }, "corvane content author: unknown option --bogus")]
    [InlineData(new[] { "--tls", "--server" }, "corvane content author: --server needs a value")]
    public void ABadCommandLineIsRefusedWithWhy(string[] args, string message)
    {
        Assert.Null(AuthorCommand.Parse(args, _error));
        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ARawFolderWithoutPicturesIsRefusedBeforeTheEditorStarts()
    {
        foreach (var file in Directory.GetFiles(_raw.Path))
            File.Delete(file);
        File.WriteAllText(Path.Combine(_raw.Path, "notes.txt"), "");

        var code = AuthorCommand.Run(Options("ftp://127.0.0.1:9/base", new Dictionary<string, string>()), _output, _error);

        Assert.Equal(1, code);
        Assert.Equal("corvane content author: no picture (.png or .jpg) in the raw folder " + _raw.Path, _error.ToString().Trim());
    }
}
