using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

public sealed class ContentCommandTests
{
    private static string Content => SamplePackages.RepositoryContent();

    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private int Run(ContentOptions options) => ContentCommand.Run(options with { ResourcesFolder = Content }, _output, _error);

    private ContentOptions Parse(params string[] args) => ContentCommand.Parse(args, _error) ?? throw new InvalidOperationException(_error.ToString());

    [Fact]
    public void UploadPutsEveryBundledPackageOnTheServerWithOneLinePerPattern()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        var options = Parse("upload", "--server", server.BaseUrl + "/base/", "--packages", Path.Combine(Content, "patterns"));

        var code = Run(options with { DeveloperSettings = server.DeveloperSettings() });

        Assert.True(code == 0, _error.ToString());
        var ids = Directory.GetDirectories(Path.Combine(Content, "patterns")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ids, Directory.GetDirectories(Path.Combine(server.Root, "base")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Each package as bundled, its manifest naming each listed file's size and hash.
        foreach (var package in Directory.GetDirectories(Path.Combine(Content, "patterns")))
        {
            var files = Directory.GetFiles(package).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            foreach (var (name, bytes) in files)
                Assert.Equal(name == "manifest" ? ContentApp.ManifestChecks.AddTo(bytes, files) : bytes,
                    File.ReadAllBytes(Path.Combine(server.Root, "base", Path.GetFileName(package), name)));
        }
        var lines = _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([.. ids.Select((id, i) => $"upload {i + 1}/{ids.Count}: {id}"), $"uploaded {ids.Count} packages to {server.BaseUrl}/base"], lines);
        Assert.DoesNotContain(server.Password, _output.ToString() + _error, StringComparison.Ordinal);
    }

    // Checked as `content author` checks it, before the first package goes up.
    [Theory]
    [InlineData("a wrong password", "cannot take the upload: FTP login refused: 530")]
    [InlineData("a port nobody answers on", "cannot take the upload: ")]
    public void AServerThatWillNotTakeTheUploadIsRefusedBeforeTheFirstPackage(string fault, string refusal)
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        var address = fault == "a port nobody answers on" ? "ftp://127.0.0.1:" + LoopbackPorts.Closed() + "/base" : server.BaseUrl + "/base";
        var options = Parse("upload", "--server", address, "--packages", Path.Combine(Content, "patterns"));

        var code = Run(options with { DeveloperSettings = server.DeveloperSettings(fault == "a wrong password" ? "not-the-password" : null) });

        Assert.Equal(1, code);
        var line = Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("corvane content: the FTP server " + address + " " + refusal, line, StringComparison.Ordinal);
        Assert.DoesNotContain("not-the-password", line, StringComparison.Ordinal);
        Assert.Equal("", _output.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(server.Root, "base")));
    }

    [Fact]
    public void UploadWithoutALoginSaysWhereToPutIt()
    {
        var code = Run(Parse("upload", "--server", "ftp://127.0.0.1:9/base", "--id", "sample_heart") with { DeveloperSettings = new Dictionary<string, string>() });

        Assert.Equal(1, code);
        Assert.Contains("no FTP login: set CORVANE_FTP_LOGIN and CORVANE_FTP_PASSWORD", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void PackingOneIdWritesOnlyThatPackage()
    {
        using var output = new TempFolder();

        var code = Run(Parse("pack", "--raw", Path.Combine(Content, "RawContent"), "--out", output.Path, "--id", "sample_heart"));

        Assert.True(code == 0, _error.ToString());
        Assert.Equal(["sample_heart"], Directory.GetDirectories(output.Path).Select(Path.GetFileName));
        Assert.Equal(
        [
            "pack " + Path.Combine(Content, "RawContent", "pixel-cut") + ": PixelPerfect format (its .png pictures), cut background on (settings PixelSettings\u0421utBG.json)",
            "pack 1/1: sample_heart",
            "pack sample_heart: 16 x 16 cells in 3 colours, background cut",
            "packed 1 pattern into " + output.Path,
        ], _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void APackThatFailsSaysWhyAndWritesNoPackage()
    {
        using var raw = new TempFolder();
        using var output = new TempFolder();
        // Pixel art wider than the content picture's size cannot be enlarged.
        var wide = new Texture2D(600, 2, TextureFormat.RGB24);
        File.WriteAllBytes(Path.Combine(raw.Path, "wide.png"), wide.EncodeToPNG());

        var code = Run(Parse("pack", "--raw", raw.Path, "--out", output.Path));

        Assert.Equal(1, code);
        Assert.Contains("corvane content: pack failed: wide: ", _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("smaller than the picture's width 600", _error.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(output.Path));
    }

    public static TheoryData<string, string> UnplainNames => new()
    {
        { "folder", "the package folder \"..%2F..%2Fescaped\" in " },
        { "raw file", "the file name \"ok%2Fsub\" in package pkg is not a plain name: nothing uploaded" },
        { "id", "corvane content upload: --id ok%2Fsub is not a plain pattern id" },
    };

    [Theory]
    [MemberData(nameof(UnplainNames))]
    public void ANameThatDecodesToAPathIsRefusedBeforeAnyFtpCommand(string where, string message)
    {
        using var packages = new TempFolder();
        using var server = ScriptedFtpServer.LoggingIn(_ => "250 ok");
        var folder = where == "folder" ? "..%2F..%2Fescaped" : "pkg";
        Directory.CreateDirectory(Path.Combine(packages.Path, folder));
        File.WriteAllText(Path.Combine(packages.Path, folder, "manifest"), "{}");
        if (where == "raw file")
            File.WriteAllText(Path.Combine(packages.Path, folder, "ok%2Fsub"), "x");
        string[] args = ["upload", "--server", server.BaseUrl + "/base/deeper", "--packages", packages.Path, .. where == "id" ? ["--id", "ok%2Fsub"] : Array.Empty<string>()];

        var options = ContentCommand.Parse(args, _error);
        var code = options is null ? 2 : Run(options with { DeveloperSettings = Login("pw") });

        Assert.NotEqual(0, code);
        Assert.Contains(message, _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
        Assert.Equal(0, server.Sessions);
    }

    [Theory]
    [InlineData("pack --out", "corvane content pack: --out needs a value")]
    [InlineData("pack --server ftp://127.0.0.1:21/base", "corvane content pack: unknown option --server (corvane content pack --help)")]
    [InlineData("upload --tls", "corvane content upload: --server ftp://HOST:PORT/base is required")]
    [InlineData("edits --id x", "corvane content: the verb is pack, upload, edit or author (corvane content --help)")]
    public void ABadCommandLineIsRefusedWithWhy(string line, string message)
    {
        Assert.Null(ContentCommand.Parse(line.Split(' '), _error));
        Assert.Equal(message, _error.ToString().Trim());
    }

    [Theory]
    [InlineData(60, 5, "the package's time limit of 300 s ran out: FTP ")]
    [InlineData(5, 60, "FTP reply: timed out or cancelled")]
    public void ASilentServerCostsOneTimeLimitPerPackageNotOnePerRequest(int requestMinutes, int packageMinutes, string message)
    {
        // The server takes the login the upload checks first, then falls silent at the upload's first command
        // after it: the test's clock moves 5 minutes as that command comes in, so the shorter limit runs out while
        // the client waits for the answer, and the other never.
        var clock = new ManualClock();
        using var server = ScriptedFtpServer.LoggingIn(_ =>
        {
            clock.Advance(TimeSpan.FromMinutes(5));
            return null;
        });
        var options = Parse("upload", "--server", server.BaseUrl + "/base", "--packages", Path.Combine(Content, "patterns"), "--id", "sample_heart");
        var ftp = new Engine.Ftp.FtpOptions { Timeout = TimeSpan.FromMinutes(requestMinutes), BatchTimeout = TimeSpan.FromMinutes(packageMinutes), Clock = clock };

        var code = Run(options with { DeveloperSettings = Login("pw-never-shown"), FtpOptions = ftp, BoundSeconds = 20 });

        Assert.Equal(1, code);
        Assert.Contains(message, _error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("cannot take the upload", _error.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, server.Sessions);
        Assert.DoesNotContain("pw-never-shown", _output.ToString() + _error, StringComparison.Ordinal);
    }

    [Fact]
    public void APasswordIsNeverPrintedNeitherFromTheSettingsNorTypedIntoTheUrl()
    {
        using var server = ScriptedFtpServer.LoggingIn(_ => null);
        var refusing = new ScriptedFtpServer("220 hi\r\n"u8.ToArray(), line => line.StartsWith("USER", StringComparison.Ordinal) ? "331 pw" : "530 Login incorrect");
        using (refusing)
        {
            var typed = ContentCommand.Parse(["upload", "--server", "ftp://corvane:typed-secret@127.0.0.1:" + server.Port + "/base"], _error);
            var refused = Run(Parse("upload", "--server", refusing.BaseUrl + "/base", "--id", "sample_heart") with { DeveloperSettings = Login("set-secret") });

            Assert.Null(typed);
            Assert.Equal(0, server.Sessions);
            Assert.Equal(1, refused);
            Assert.Contains("ftp://***@127.0.0.1:" + server.Port + "/base holds a login", _error.ToString(), StringComparison.Ordinal);
            Assert.Contains("FTP login refused: 530 Login incorrect", _error.ToString(), StringComparison.Ordinal);
        }
        Assert.DoesNotContain("typed-secret", _output.ToString() + _error, StringComparison.Ordinal);
        Assert.DoesNotContain("set-secret", _output.ToString() + _error, StringComparison.Ordinal);
    }

    // Forms .NET still reads as a login, or that a reader would; each is refused with the login masked, before any session.
    [Theory]
    [InlineData("content", "ftp:/\\corvane:typed-secret@127.0.0.1:{0}/base", "ftp:/\\\\***@127.0.0.1:{0}/base holds a login")]
    [InlineData("content", "ftp:\\\\corvane:typed-secret@127.0.0.1:{0}/base", "ftp:\\\\\\\\***@127.0.0.1:{0}/base holds a login")]
    [InlineData("content", "ftp:///corvane:typed-secret@127.0.0.1:{0}/base", "ftp:///***@127.0.0.1:{0}/base holds a login")]
    [InlineData("content", "ftp:corvane:typed-secret@127.0.0.1:{0}/base", "--server ***@127.0.0.1:{0}/base holds a login")]
    [InlineData("play", "http://corvane:typed-secret@127.0.0.1:{0}/x", "--content-server http://***@127.0.0.1:{0}/x holds a login")]
    [InlineData("content", "ftp://corvane:typed#secret@127.0.0.1:{0}/base", "--server ftp://***@127.0.0.1:{0}/base holds a login")]
    [InlineData("content", "ftp://corvane:typed?secret@127.0.0.1:{0}/base", "--server ftp://***@127.0.0.1:{0}/base holds a login")]
    [InlineData("content", "ftp://corvane:typed/secret@127.0.0.1:{0}/base", "--server ftp://***@127.0.0.1:{0}/base holds a login")]
    [InlineData("content", "ftp:/\n/corvane:typed-secret@127.0.0.1:{0}/base", "--server ftp://***@127.0.0.1:{0}/base holds a login")]
    [InlineData("play", "http://corvane:typed#secret@127.0.0.1:{0}/x", "--content-server http://***@127.0.0.1:{0}/x holds a login")]
    [InlineData("play", "http:/\t/corvane:typed-secret@127.0.0.1:{0}/x", "--content-server http://***@127.0.0.1:{0}/x holds a login")]
    [InlineData("play", "http:\t//corvane:typed/secret@127.0.0.1:{0}/x", "--content-server http://***@127.0.0.1:{0}/x holds a login")]
    public void ALoginTypedIntoAnAddressInAnyFormIsRefusedAndShownMasked(string verb, string url, string message)
    {
        using var server = ScriptedFtpServer.LoggingIn(_ => "250 ok");
        url = string.Format(System.Globalization.CultureInfo.InvariantCulture, url, server.Port);

        var parsed = verb == "play"
            ? Corvane.Player.Play.PlayCommand.Parse(["--content-server", url], _error) is not null
            : ContentCommand.Parse(["upload", "--server", url, "--packages", Path.Combine(Content, "patterns")], _error) is not null;

        Assert.False(parsed);
        var lines = _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, server.Port), Assert.Single(lines), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", _output.ToString() + _error, StringComparison.Ordinal);
        Assert.Equal(0, server.Sessions);
    }

    public static TheoryData<string, string, string> HostileReplies => new()
    {
        { "echoes the password", "530 no user corvane with password set-secret", "FTP login refused: 530 no user corvane with password ***" },
        { "a carriage return and a right-to-left override", "530 bad\u202E\rforged line", "FTP login refused: 530 bad\\u202E\\x0Dforged line" },
        { "seven megabytes", "530-big\r\n" + string.Join("\r\n", Enumerable.Repeat(new string('x', 7000), 990)) + "\r\n530 end", "FTP login refused: 530 big\\x0A" + new string('x', 196) + "..." },
    };

    [Theory]
    [MemberData(nameof(HostileReplies))]
    public void AServersTextIsShownClippedEscapedAndWithThePasswordMasked(string what, string reply, string message)
    {
        using var server = new ScriptedFtpServer("220 hi\r\n"u8.ToArray(), line => line.StartsWith("USER", StringComparison.Ordinal) ? "331 pw" : reply);

        var code = Run(Parse("upload", "--server", server.BaseUrl + "/base", "--id", "sample_heart") with { DeveloperSettings = Login("set-secret") });

        Assert.Equal(1, code);
        var lines = _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(_error.ToString().Length < 4000, what + ": " + _error.ToString().Length + " characters of output");
        Assert.Contains(message, lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain("set-secret", _output.ToString() + _error, StringComparison.Ordinal);
    }

    // The password is masked where it stands as a word of the server's text, never as letters inside other words.
    [Theory]
    [InlineData("n", "530 Not enough privileges", "FTP login refused: 530 Not enough privileges")]
    [InlineData("n", "530 user corvane with password n refused", "FTP login refused: 530 user corvane with password *** refused")]
    [InlineData("on", "530 login 'on' refused by ftp://corvane:on@host", "FTP login refused: 530 login '***' refused by ftp://corvane:***@host")]
    [InlineData("pa#ss", "530 bad password pa#ss.", "FTP login refused: 530 bad password ***.")]
    public void AServersTextHasThePasswordMaskedOnlyWhereItStandsAsAWord(string password, string reply, string message)
    {
        using var server = new ScriptedFtpServer("220 hi\r\n"u8.ToArray(), line => line.StartsWith("USER", StringComparison.Ordinal) ? "331 pw" : reply);

        var code = Run(Parse("upload", "--server", server.BaseUrl + "/base", "--id", "sample_heart") with { DeveloperSettings = Login(password) });

        Assert.Equal(1, code);
        Assert.EndsWith(message, _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].TrimEnd('\r'), StringComparison.Ordinal);
    }

    [Fact]
    public void UploadWithADataFolderSendsOnlyTheFilesOfThisRun()
    {
        using var server = new LoopbackFtpServer();
        using var data = new TempFolder();
        server.MakeFolder("base");
        var stale = Path.Combine(data.Path, "Packaged", "sample_heart", "stale");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "left from an earlier run");
        var options = Parse("upload", "--server", server.BaseUrl + "/base", "--id", "sample_heart", "--data", data.Path);

        var code = Run(options with { DeveloperSettings = server.DeveloperSettings() });

        Assert.True(code == 0, _error.ToString());
        Assert.False(File.Exists(stale));
        Assert.Equal(Directory.GetFiles(Path.Combine(Content, "patterns", "sample_heart")).Select(Path.GetFileName).Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(server.Root, "base", "sample_heart")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static Dictionary<string, string> Login(string password) => new()
    {
        ["CORVANE_FTP_LOGIN"] = "corvane",
        ["CORVANE_FTP_PASSWORD"] = password,
    };

    [Theory]
    [InlineData("upload")]
    [InlineData("upload", "--server")]
    [InlineData("pack", "--id", "../x")]
    [InlineData("pack", "--server", "ftp://h/x")]
    [InlineData("pack", "--bogus", "1")]
    [InlineData("unpack")]
    [InlineData("edit")]
    public void AWrongCommandLineIsRefused(params string[] args)
    {
        Assert.Null(ContentCommand.Parse(args, _error));
        Assert.NotEmpty(_error.ToString());
        // A refusal like any other: exit 1.
        Assert.Equal(1, Corvane.Player.Program.Main(["content", .. args]));
    }
}
