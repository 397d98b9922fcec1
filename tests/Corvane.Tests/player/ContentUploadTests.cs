using System.Net;
using System.Net.Sockets;
using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

/// <summary>`corvane content upload` against a real FTP server and a hostile scripted one: what goes up, and what stays live when it fails.</summary>
public sealed class ContentUploadTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => _folder.Dispose();

    private string Packages => Path.Combine(_folder.Path, "packages");

    private string LastLine => _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];

    private int Upload(string server, IReadOnlyDictionary<string, string> login, params string[] extra)
    {
        var options = ContentCommand.Parse(["upload", "--server", server, "--packages", Packages, .. extra], _error)!;
        return ContentCommand.Run(options with { ResourcesFolder = SamplePackages.RepositoryContent(), DeveloperSettings = login }, _output, _error);
    }

    // A package the game plays; the meta marked so two versions can be told apart.
    private Dictionary<string, byte[]> Package(string id, string version = "1")
    {
        var files = PackageFixture.Files(PackageFixture.Small());
        files["meta"] = [.. files["meta"][..^1], .. System.Text.Encoding.UTF8.GetBytes(",\"_v\":\"" + version + "\"}")];
        PackageFixture.Write(Path.Combine(Packages, id), files);
        return files;
    }

    // The files as they go up: the manifest naming each listed file's size and hash.
    private static Dictionary<string, byte[]> Published(Dictionary<string, byte[]> files) =>
        files.ToDictionary(f => f.Key, f => f.Key == "manifest" ? ContentApp.ManifestChecks.AddTo(f.Value, files) : f.Value);

    private static Dictionary<string, string> Login(string password) => new()
    {
        ["CORVANE_FTP_LOGIN"] = "corvane",
        ["CORVANE_FTP_PASSWORD"] = password,
    };

    [Fact]
    public void OnlyTheFilesTheManifestNamesAndThePreviewGoUp()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        var files = Package("pkg");
        File.WriteAllText(Path.Combine(Packages, "pkg", "notes.txt"), "the author's notes");
        File.WriteAllText(Path.Combine(Packages, "pkg", "old.bin"), "left from another build");

        var code = Upload(server.BaseUrl + "/base", server.DeveloperSettings());

        Assert.True(code == 0, _error.ToString());
        var stored = Path.Combine(server.Root, "base", "pkg");
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(stored).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Published(files), f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(stored, f.Key))));
    }

    // The author's recipe: upload the bundled packages into a new folder of the server, serve that folder, play.
    [Fact]
    public void TheBundledPackagesUploadedIntoANewFolderPlayGreenFromIt()
    {
        using var server = new LoopbackFtpServer();
        var bundled = Path.Combine(SamplePackages.RepositoryContent(), "patterns");
        var options = ContentCommand.Parse(["upload", "--server", server.BaseUrl + "/site/patterns", "--packages", bundled], _error)!;
        Assert.True(ContentCommand.Run(options with { ResourcesFolder = SamplePackages.RepositoryContent(), DeveloperSettings = server.DeveloperSettings() }, _output, _error) == 0,
            _error.ToString());
        using var http = Corvane.Player.Play.LoopbackContentServer.Start(Path.Combine(server.Root, "site", "patterns"));
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Corvane.Player.Play.PlayCommand.Run(new Corvane.Player.Play.PlayOptions { DataFolder = data.Path, ContentServer = http.BaseAddress, AfterThePattern = false },
            output, error, out var report);

        Assert.True(code == 0, error.ToString());
        Assert.True(report.CellsStitched > 0);
        // No content verb publishes the lobby's banner picture: it is the one thing the server lacks.
        PlayOutput.AssertMissingPicturesWarnedOnce(PlayOutput.Log(data.Path), output.ToString(), http.BaseAddress, "banners/news.png");
        Assert.DoesNotContain("pattern(s), not opened", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatIsALinkIsRefusedAndNothingGoesUp()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        Package("pkg");
        var settings = Path.Combine(_folder.Path, "developer.json");
        File.WriteAllText(settings, "{\"CORVANE_FTP_PASSWORD\":\"" + server.Password + "\"}");
        File.Delete(Path.Combine(Packages, "pkg", "preview.jpg"));
        File.CreateSymbolicLink(Path.Combine(Packages, "pkg", "preview.jpg"), settings);

        var code = Upload(server.BaseUrl + "/base", server.DeveloperSettings());

        Assert.Equal(1, code);
        Assert.Contains("preview.jpg\" is a link: the tools read no file through a link", LastLine, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(server.Root, "base", "pkg")));
    }

    public static TheoryData<string, string> PackagesTheGameWouldRefuse => new()
    {
        { "a 16 x 8 content picture for a 4 x 4 grid", "content.jpg is 16x8, not the shape of the 4x4 grid" },
        { "an 8 x 4 preview", "preview.jpg is 8x4, not square" },
        { "the content picture listed as a background file", "its manifest does not list the critical file content.jpg" },
        { "the meta listed as a background file", "its manifest does not list the critical file meta" },
    };

    [Theory]
    [MemberData(nameof(PackagesTheGameWouldRefuse))]
    public void APackageTheGameWouldRefuseIsNeverSent(string fault, string problem)
    {
        using var server = ScriptedFtpServer.LoggingIn(_ => "250 ok");
        Package("pkg");
        var folder = Path.Combine(Packages, "pkg");
        switch (fault)
        {
            case "a 16 x 8 content picture for a 4 x 4 grid":
                File.WriteAllBytes(Path.Combine(folder, "content.jpg"), new Texture2D(16, 8, TextureFormat.RGB24).EncodeToJPG(75));
                break;
            case "an 8 x 4 preview":
                File.WriteAllBytes(Path.Combine(folder, "preview.jpg"), new Texture2D(8, 4, TextureFormat.RGB24).EncodeToJPG(75));
                break;
            default:
                // Every file still listed, the one named only for later.
                var name = fault.Contains("content picture", StringComparison.Ordinal) ? "content.jpg" : "meta";
                var manifest = new ContentApp.ContentManifest(1);
                foreach (var entry in ContentApp.StichContentPackager.PackageManifest().FilesList)
                    manifest.AddFileToList(new ContentApp.FileProperties(entry.FileName, entry.Format,
                        entry.FileName == name ? ContentApp.DownloadPriority.Background : entry.Priority, entry.ProgressFile));
                File.WriteAllText(Path.Combine(folder, "manifest"), manifest.ToJson());
                break;
        }

        var code = Upload(server.BaseUrl + "/base", Login("pw"));

        Assert.True(code == 1, fault + ": " + _output + _error);
        Assert.Contains("package pkg would not play: " + problem + ": nothing uploaded", LastLine, StringComparison.Ordinal);
        Assert.Equal(0, server.Sessions);
    }

    [Fact]
    public void AnUploadThatFailsPartWayLeavesTheLivePackageAsItWas()
    {
        using var server = new LoopbackFtpServer();
        server.MakeFolder("base");
        var live = Package("pkg", "1");
        Assert.True(Upload(server.BaseUrl + "/base", server.DeveloperSettings()) == 0, _error.ToString());
        Package("pkg", "2");
        // The server cannot store the new meta: a folder stands where its temporary file would go.
        server.MakeFolder("base/pkg/.meta.upload");

        var code = Upload(server.BaseUrl + "/base", server.DeveloperSettings());

        Assert.Equal(1, code);
        Assert.Contains("pkg: FTP STOR base/pkg/.meta.upload", LastLine, StringComparison.Ordinal);
        var stored = Path.Combine(server.Root, "base", "pkg");
        Assert.All(Published(live), f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(stored, f.Key))));
        Assert.False(File.Exists(Path.Combine(stored, ".content.jpg.upload")));
    }

    public static TheoryData<string, string?, string> StoresThatLie => new()
    {
        { "nothing stored", "213 0", "FTP server stored 0 of the " },
        { "a truncated file", "213 7", "FTP server stored 7 of the " },
        { "no SIZE, and a read back that is cut short", "502 no", "FTP server gave back 7 bytes of base/pkg/.content.jpg.upload that differ from the " },
        { "SIZE refused for its argument, and a read back that is cut short", "504 not for that", "FTP server gave back 7 bytes of base/pkg/.content.jpg.upload that differ from the " },
        { "a later store refused", null, "452 no room" },
    };

    [Theory]
    [MemberData(nameof(StoresThatLie))]
    public void A226ThatStoredNothingOrTooLittleFailsAndTouchesNoLiveFile(string what, string? size, string message)
    {
        using var data = new DataPort();
        var first = Package("pkg")["content.jpg"];
        var stores = 0;
        using var server = ScriptedFtpServer.LoggingIn(line => line.Split(' ')[0] switch
        {
            "MKD" => "257 made",
            "EPSV" => "229 Entering Extended Passive Mode (|||" + data.Port + "|)",
            "STOR" when size is null && ++stores == 2 => "452 no room",
            "STOR" => data.Take("150 go\r\n226 stored"),
            "SIZE" => size ?? "213 " + first.Length,
            "RETR" => data.Give(first[..7], "150 go\r\n226 sent"),
            "DELE" => "250 deleted",
            "RNFR" => "350 ready",
            "RNTO" => "250 renamed",
            _ => "502 no",
        });

        var code = Upload(server.BaseUrl + "/base", Login("pw"));

        Assert.True(code == 1, what + ": " + _output + _error);
        Assert.Contains(message, LastLine, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Commands, c => c.StartsWith("RNFR", StringComparison.Ordinal) || c.StartsWith("RNTO", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Commands, c => c.StartsWith("DELE", StringComparison.Ordinal) && !c.EndsWith(".upload", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Commands, c => c.StartsWith("STOR", StringComparison.Ordinal) && !c.EndsWith(".upload", StringComparison.Ordinal));
        Assert.Contains("DELE base/pkg/.content.jpg.upload", server.Commands);
        Assert.DoesNotContain("uploaded", _output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void APublishThatFailsLeavesNoTemporaryPackageInTheOutFolder()
    {
        var output = Path.Combine(_folder.Path, "out");
        Directory.CreateDirectory(output);
        // A file where the package's folder goes: the last move fails.
        File.WriteAllText(Path.Combine(output, "sample_heart"), "in the way");
        var options = ContentCommand.Parse(["pack", "--raw", Path.Combine(SamplePackages.RepositoryContent(), "RawContent"), "--out", output, "--id", "sample_heart"], _error)!;

        var code = ContentCommand.Run(options with { ResourcesFolder = SamplePackages.RepositoryContent() }, _output, _error);

        Assert.Equal(1, code);
        Assert.Equal(["sample_heart"], Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(output, "sample_heart")));
    }

    [Fact]
    public void APublishWhoseLastMoveFailsPutsThePreviousPackageBack()
    {
        var output = Path.Combine(_folder.Path, "out");
        var parsed = ContentCommand.Parse(["pack", "--raw", Path.Combine(SamplePackages.RepositoryContent(), "RawContent"), "--out", output, "--id", "sample_heart"], _error)!;
        var options = parsed with { ResourcesFolder = SamplePackages.RepositoryContent() };
        Assert.True(ContentCommand.Run(options, _output, _error) == 0, _error.ToString());
        var package = Path.Combine(output, "sample_heart");
        var before = Directory.GetFiles(package).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        var aside = false;
        ContentCommand.PublishCheckpoint = target =>
        {
            aside = !Directory.Exists(target);
            throw new IOException("the disk went away");
        };
        int code;
        try
        {
            code = ContentCommand.Run(options, _output, _error);
        }
        finally
        {
            ContentCommand.PublishCheckpoint = null;
        }

        Assert.Equal(1, code);
        Assert.True(aside, "the old package was never moved aside");
        Assert.Contains("the disk went away", LastLine, StringComparison.Ordinal);
        Assert.Equal(["sample_heart"], Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
        Assert.Equal(before, Directory.GetFiles(package).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))));
    }

    public static TheoryData<string, string> LinksOutOfTheDataFolder => new()
    {
        { "upload", "Packaged" },
        { "upload", "Packaged/pkg" },
        { "pack", "RawContent" },
        { "pack", "Content" },
        { "edit", "PixelPatterns" },
    };

    [Theory]
    [MemberData(nameof(LinksOutOfTheDataFolder))]
    public void ALinkInAKeptDataFolderThatLeadsOutIsRefusedBeforeAnythingIsWritten(string verb, string linked)
    {
        using var server = ScriptedFtpServer.LoggingIn(_ => "250 ok");
        var data = Path.Combine(_folder.Path, "data");
        var victim = Path.Combine(_folder.Path, "victim");
        Directory.CreateDirectory(victim);
        File.WriteAllText(Path.Combine(victim, "keep"), "the victim's file");
        var link = Path.Combine(data, linked);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, Path.GetRelativePath(Path.GetDirectoryName(link)!, victim));
        Package("pkg");
        var raw = Path.Combine(_folder.Path, "raw");
        Directory.CreateDirectory(raw);
        var picture = new Texture2D(4, 4, TextureFormat.RGB24);
        File.WriteAllBytes(Path.Combine(raw, "apple.png"), picture.EncodeToPNG());

        var code = verb switch
        {
            "upload" => Upload(server.BaseUrl + "/base", Login("pw"), "--data", data),
            "pack" => ContentCommand.Run(ContentCommand.Parse(["pack", "--raw", raw, "--out", Path.Combine(_folder.Path, "out"), "--data", data], _error)! with
            {
                ResourcesFolder = SamplePackages.RepositoryContent(),
            }, _output, _error),
            _ => EditCommand.Run(EditCommand.Parse([Path.Combine(raw, "apple.png"), "--data", data], _error)!, _output, _error),
        };

        Assert.Equal(1, code);
        Assert.Contains("the data folder's " + linked + " leads outside", LastLine, StringComparison.Ordinal);
        Assert.Equal(["keep"], Directory.GetFileSystemEntries(victim).Select(Path.GetFileName));
        Assert.Equal(0, server.Sessions);
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "out")));
    }

    /// <summary>A passive data port: each connection is read to its end (a store) or sent bytes (a retrieve), as the command asks.</summary>
    private sealed class DataPort : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly System.Collections.Concurrent.BlockingCollection<TcpClient> _peers = [];

        public DataPort()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                        _peers.Add(await _listener.AcceptTcpClientAsync());
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                }
            });
        }

        public int Port { get; }

        /// <summary>The next connection is read to its end; the reply to give.</summary>
        public string Take(string reply)
        {
            var peer = Next();
            _ = Task.Run(async () =>
            {
                using (peer)
                    await peer.GetStream().CopyToAsync(Stream.Null);
            });
            return reply;
        }

        /// <summary>The next connection is sent the bytes and closed; the reply to give.</summary>
        public string Give(byte[] bytes, string reply)
        {
            var peer = Next();
            _ = Task.Run(async () =>
            {
                using (peer)
                    await peer.GetStream().WriteAsync(bytes);
            });
            return reply;
        }

        // Taken as the command comes in, not when a pool thread gets to it: the client connects before it sends
        // the command, and a late taker would get the next command's connection.
        private TcpClient Next() =>
            _peers.TryTake(out var peer, TimeSpan.FromSeconds(20)) ? peer : throw new InvalidOperationException("the client never connected");

        public void Dispose()
        {
            _listener.Stop();
            _peers.CompleteAdding();
        }
    }
}
