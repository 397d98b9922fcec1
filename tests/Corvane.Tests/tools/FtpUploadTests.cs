/*
 * Uploads packages through the packager or the content service and compares what lands in a
 * loopback server's folder with what was packed. Upload runs one upload to its end on the
 * harness's host and gathers its callbacks in the shared fields, so a test reads progress,
 * completions and failures afterwards. Changes to the FTP config or options must therefore come
 * before that call. Where the conversation itself matters, a scripted server takes the real one's
 * place and records sessions and commands. Some tests also give the files to a
 * ContentStoreHarness, to see whether the game can play them.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Tools;

/// <summary>Uploads to a real FTP server on loopback, read back from the server's own folder.</summary>
public sealed class FtpUploadTests : IDisposable
{
    private readonly LoopbackFtpServer _server = new();
    private readonly ToolsHarness _h;
    private readonly List<(float Value, string Text)> _progress = [];
    private readonly List<string> _failures = [];
    /// <summary>
    /// A count and not a flag, so that a second completion of one upload would show.
    /// </summary>
    private int _completed;

    public FtpUploadTests()
    {
        // The server is a field initializer and so exists before this runs; the harness needs its
        // settings, and the base folder is made before the config points into it.
        _h = new ToolsHarness(_server.DeveloperSettings());
        _server.MakeFolder("patterns");
        _h.Ftp.Config.UrlPath = _server.BaseUrl + "/patterns";
    }

    public void Dispose()
    {
        // The client side ends before the server it talks to. Some tests have disposed the harness
        // already, so it must bear a second call.
        _h.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Covers only the patterns folder; tests with another base URL build their paths from the
    /// server's root.
    /// </summary>
    private string OnServer(string path) => Path.Combine(_server.Root, "patterns", path);

    /// <summary>
    /// Keeps the failure's text and drops the callback's second argument.
    /// </summary>
    private void Upload(string address) =>
        _h.Finish(_h.Packager.UploadPackageToFtp(address, (v, t) => _progress.Add((v, t)), () => _completed++, (t, _) => _failures.Add(t)));

    // A package the game plays, its meta marked with the id so each upload can be told apart.
    private static Dictionary<string, byte[]> Package(string id)
    {
        var files = PackageFixture.Files(PackageFixture.Small());
        // Cuts the closing brace and appends the marker with a new one, so for id a the JSON ends
        // in ,"_id":"a"}. This needs a meta that has members already and whose last byte is the
        // brace. The returned dictionary holds the marked bytes, ready to compare.
        files["meta"] = [.. files["meta"][..^1], .. System.Text.Encoding.UTF8.GetBytes(",\"_id\":\"" + id + "\"}")];
        foreach (var (name, bytes) in files)
            DataFiles.WriteBytes("Packaged/" + id + "/" + name, bytes);
        return files;
    }

    [Fact]
    public void APackageUploadedByFtpIsWhatTheGameDownloadsFromTheServersFolder()
    {
        var picture = new Texture2D(3, 3, TextureFormat.RGB24);
        // Nine pixels, row by row: four white, one red in the centre, four white. The game's pixel
        // list at the end has its single 0 at the same place, index 4.
        picture.SetPixels32([.. Enumerable.Repeat(new Color32(255, 255, 255), 4), new(200, 0, 0), .. Enumerable.Repeat(new Color32(255, 255, 255), 4)]);
        _h.WriteRaw("dot.png", picture.EncodeToPNG());
        _h.Packager.PatternFormat = PatternFormatType.PixelPerfect;
        _h.Converter.CutBackground = true;
        // The format and the background cut are set before the conversion; the cut is read back
        // from the played pattern as the last check.
        _h.Packager.ConvertRawContentData(true);
        Assert.True(_h.Finish(_h.Packager.PrepareContent("dot", null, null, null)));
        _h.Finish(_h.Packager.PackPreparedContent());

        Upload("dot");
        // The second upload meets a folder that already holds the package, so replacing published
        // files is covered too.
        Upload("dot");

        Assert.Equal((2, 0), (_completed, _failures.Count));
        string[] files = ["content.jpg", "meta", "preview.jpg", "manifest"];
        // One upload makes 1 + 4 + 4 = 9 reports. With four files the uploads run from 1/8 to 4/8
        // and the publishing from 5/8 to 1, so content.jpg goes up at 0.125 and is published at
        // 0.625. The manifest comes last in both rounds, when the files it lists are in place.
        Assert.Equal([(0f, "Create directory on ftp"), .. files.Select((f, i) => ((i + 1) / 8f, "Upload file: " + f)),
            .. files.Select((f, i) => (0.5f + (i + 1) / 8f, "Publish file: " + f))], _progress.Take(9));
        var packed = files.ToDictionary(f => f, f => DataFiles.ReadBytes("Packaged/dot/" + f));
        // The manifest goes up naming each file's size and hash; every other file as packed.
        Assert.All(files, f => Assert.Equal(f == "manifest" ? ManifestChecks.AddTo(packed[f], packed) : packed[f], File.ReadAllBytes(OnServer("dot/" + f))));
        // The preview too, which the manifest does not list.
        Assert.Equal(files[..3].ToDictionary(f => f, f => FileCheck.Of(packed[f])), ManifestChecks.Read(File.ReadAllBytes(OnServer("dot/manifest")), out _));
        // Nothing left under a temporary name.
        Assert.Equal(files.Order(StringComparer.Ordinal), Directory.GetFiles(OnServer("dot")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(2, _h.Host.Logs.Messages().Count(m => m == "FtpLoadService: published 'dot': content.jpg, meta, preview.jpg, manifest"));
        Assert.DoesNotContain(_h.Host.Logs.Entries, e => e.ToString().Contains(_server.Password, StringComparison.Ordinal));
        // Services are reached through a static locator, so the editor's harness ends before the
        // store harness brings up the game.
        _h.Dispose();

        using var http = new LoopbackHttpServer();
        using var store = new ContentStoreHarness(http);
        // Publishes the bytes read from the FTP folder, not the local package, so the pattern
        // below has been through the upload.
        store.Publish("dot", files.ToDictionary(f => f, f => File.ReadAllBytes(OnServer("dot/" + f))));
        var pattern = store.Load("dot")!;
        pattern.Init(false);
        Assert.Equal([1, 1, 1, 1, 0, 1, 1, 1, 1], pattern.MetaData.Pixels);
        Assert.True(pattern.MetaData.CutPatternBackground);
    }

    /// <summary>
    /// The first value picks the fault the test sets up, the second is the id to upload, the third
    /// a piece of the expected failure text.
    /// </summary>
    public static TheoryData<string, string, string> FailureCases => new()
    {
        { "refused login", "pkg", "FTP login refused: 530" },
        { "no package folder", "absent", "no package folder" },
        { "address", "..", "content address \"..\" refused" },
        { "base URL", "pkg", "Not a valid FTP URL" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void AFailedUploadGoesToTheFailCallbackAndNeverCompletes(string fault, string address, string text)
    {
        Package("pkg");
        // Two faults need a changed config. The other two lie in the address alone, which is why a
        // valid pkg is written in all cases.
        if (fault == "refused login")
            _h.Ftp.Config.Password = "not-the-password";
        if (fault == "base URL")
            _h.Ftp.Config.UrlPath = "http://127.0.0.1:" + _server.Port;

        Upload(address);

        Assert.Equal(0, _completed);
        Assert.Contains(text, Assert.Single(_failures), StringComparison.Ordinal);
        Assert.False(_h.Logged("FtpLoadService: published"));
        Assert.False(Directory.Exists(OnServer("absent")));
        Assert.False(File.Exists(OnServer("pkg/meta")));
        Assert.True(_h.Logged("StichContentPackager : UploadPackageToFtp " + address + " FAILED", LogLevel.Error));
    }

    [Theory]
    [InlineData("a file beside the package", "the file name \"x%2F..%2Fy\" in package pkg is not a plain name: nothing uploaded")]
    [InlineData("a name the manifest lists", "its manifest lists \"..%2Fmeta\", which is not a file name of a package")]
    public void ANameThatIsNotPlainStopsTheUploadBeforeItsFirstSession(string where, string message)
    {
        // This server answers 250 to whatever follows the login and would let an upload get under
        // way, so zero sessions shows that the names are checked before connecting.
        using var scripted = ScriptedFtpServer.LoggingIn(_ => "250 ok");
        _h.Ftp.Config.UrlPath = scripted.BaseUrl + "/patterns";
        Package("pkg");
        // %2F is an encoded slash: decoded, "..%2Fmeta" reads "../meta" and would leave the
        // package's folder. One case puts such a name on disk, the other only in the manifest.
        if (where == "a file beside the package")
            DataFiles.WriteText("Packaged/pkg/x%2F..%2Fy", "x");
        else
            DataFiles.WriteText("Packaged/pkg/manifest", StichContentPackager.PackageManifest().ToJson().Replace("\"meta\"", "\"..%2Fmeta\"", StringComparison.Ordinal));

        Upload("pkg");

        Assert.Contains(message, Assert.Single(_failures), StringComparison.Ordinal);
        Assert.Equal(0, scripted.Sessions);
    }

    [Fact]
    public void TheStoresShareThePackagesTimeLimit()
    {
        // Logs in and makes the folder at once, then never answers the passive command; as it arrives, the test's
        // clock moves the package's 5 minutes, far short of any one request's own hour.
        var clock = new ManualClock();
        // With a manual clock neither limit is waited for. The batch limit of 5 minutes is the 300
        // s named in the failure.
        var options = new Engine.Ftp.FtpOptions { Timeout = TimeSpan.FromHours(1), BatchTimeout = TimeSpan.FromMinutes(5), Clock = clock };
        // A returned string is the reply and null means silence, so MKD succeeds and the transfer
        // hangs at EPSV.
        using var scripted = ScriptedFtpServer.LoggingIn(line =>
        {
            if (line.StartsWith("MKD", StringComparison.Ordinal))
                return "257 made";
            if (line == "EPSV")
                clock.Advance(options.BatchTimeout);
            return null;
        });
        _h.Ftp.Config.UrlPath = scripted.BaseUrl + "/patterns";
        _h.Ftp.Options = options;
        Package("pkg");

        Upload("pkg");

        Assert.Contains("the package's time limit of 300 s ran out: FTP ", Assert.Single(_failures), StringComparison.Ordinal);
        // A single EPSV shows that once the limit had run out the upload neither tried again nor
        // went on to the next file.
        Assert.Equal(["MKD patterns", "MKD patterns/pkg", "EPSV"], scripted.Commands.Where(c => c is "EPSV" || c.StartsWith("MKD", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void UploadAndTheGameDrawTheByteCapAtTheSameByte(int over)
    {
        // The largest file that is no picture sits at the loader's cap, or one byte past it.
        var files = Package("pkg");
        var (largest, bytes) = files.Where(f => !f.Key.EndsWith(".jpg", StringComparison.Ordinal)).MaxBy(f => f.Value.Length);
        // With over 0 the cap equals the file's size and the file passes; with over 1 the cap is
        // one byte short and the file is refused.
        var cap = bytes.Length - over;
        ((FilesLoadService)ServiceLocator.Get<IFilesLoader>()!).CurrentConfig!.MaxFileBytes = cap;

        Upload("pkg");

        using var http = new LoopbackHttpServer();
        _h.Dispose();
        // The first harness is gone with its loader config, so the game's loader is given the same
        // cap again.
        using var store = new ContentStoreHarness(http, loader: new WebFilesLoaderConfig { MaxFileBytes = cap });
        // Publishes the local files, not those on the FTP server, so the game's verdict can be had
        // even when the upload was refused.
        store.Publish("pkg", files);
        var played = store.Load("pkg");
        if (over == 0)
        {
            Assert.Equal((1, 0), (_completed, _failures.Count));
            Assert.Equal(bytes, File.ReadAllBytes(OnServer("pkg/" + largest)));
            Assert.NotNull(played);
            return;
        }
        Assert.Contains($"{largest} is {bytes.Length} bytes, over the game's {cap}-byte cap: nothing uploaded", Assert.Single(_failures), StringComparison.Ordinal);
        Assert.False(Directory.Exists(OnServer("pkg")));
        Assert.Null(played);
    }

    // A base folder that is not there yet: each level is made, or, where the server may not make it, the upload
    // stops on a line that says it is missing before anything is stored.
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "FTP folder new is missing and the server would not make it: FTP MKD new failed: 550 ")]
    public void AMissingBaseFolderIsMadeLevelByLevelOrNamedAsMissing(bool readOnlyRoot, string? failure)
    {
        if (readOnlyRoot)
            _server.MakeReadOnly("");
        // Two levels are missing. On the read-only server the first MKD, for new, already fails,
        // so deeper is never reached.
        _h.Ftp.Config.UrlPath = _server.BaseUrl + "/new/deeper";
        var files = Package("pkg");

        Upload("pkg");

        if (failure is not null)
        {
            Assert.Equal(0, _completed);
            // Compares the start only, as the server's own wording follows the code 550.
            Assert.StartsWith(failure, Assert.Single(_failures), StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(_server.Root, "new")));
            return;
        }
        Assert.Equal((1, 0), (_completed, _failures.Count));
        Assert.Equal(files["meta"], File.ReadAllBytes(Path.Combine(_server.Root, "new", "deeper", "pkg", "meta")));
    }

    [Fact]
    public void AnEmptyPackageFolderIsNoPackageAndNothingIsSent()
    {
        // Unlike the absent package above, the folder exists, so the failure names the missing
        // manifest. Progress stays empty because the refusal comes before the "Create directory on
        // ftp" report.
        DataFiles.CreateDirectory("Packaged/empty");

        Upload("empty");

        Assert.Equal(0, _completed);
        Assert.Contains("package empty would not play: it has no manifest: nothing uploaded", Assert.Single(_failures), StringComparison.Ordinal);
        Assert.Empty(_progress);
        Assert.False(Directory.Exists(OnServer("empty")));
    }

    [Fact]
    public void TheUploadBatchReportsEachPackageAsItsShareOfTheWhole()
    {
        var packages = new[] { "a", "b", "c" }.ToDictionary(id => id, Package);

        // The completion callback belongs to the batch: three packages, one completion.
        _h.Finish(_h.Service.UploadPackagesToFtp(["a", "b", "c"], (v, t) => _progress.Add((v, t)), () => _completed++, (t, _) => _failures.Add(t)));

        Assert.Equal((1, 0), (_completed, _failures.Count));
        // Three packages with nine reports each: the folder, four uploads and four publishings.
        Assert.Equal(27, _progress.Count);
        // Equal neighbours are allowed, and needed: package a ends at 1/3, where package b starts.
        Assert.True(_progress.Select(p => p.Value).SequenceEqual(_progress.Select(p => p.Value).Order()), "the values do not rise");
        // One whole package is done and b stands at 2/8, meta being its second of four files: 1.25
        // / 3, about 0.41667.
        Assert.Equal((1 + 2 / 8f) / 3, _progress.Single(p => p.Text == "2/3: b: Upload file: meta").Value, 5);
        Assert.Equal((0f, 1f), (_progress[0].Value, _progress[^1].Value));
        Assert.All(packages, p => Assert.Equal(p.Value["meta"], File.ReadAllBytes(OnServer(p.Key + "/meta"))));
    }

    [Fact]
    public void WithExplicitTlsTheServiceUploadsOverAnEncryptedSession()
    {
        using var tls = new LoopbackFtpServer(tls: true);
        var pinned = tls.Certificate!.GetCertHashString();
        _h.Ftp.Config.UrlPath = tls.BaseUrl;
        _h.Ftp.Config.Password = tls.Password;
        _h.Ftp.Config.ExplicitTls = true;
        // Accepts a certificate only if its hash is that of this server's, so the upload cannot
        // succeed against another one.
        _h.Ftp.Options = new Engine.Ftp.FtpOptions { CertificateValidation = (_, cert, _, _) => cert?.GetCertHashString() == pinned };
        var files = Package("pkg");

        Upload("pkg");

        Assert.Equal((1, 0), (_completed, _failures.Count));
        Assert.Equal(files["meta"], File.ReadAllBytes(Path.Combine(tls.Root, "pkg", "meta")));
    }

    [Fact]
    public void TheLoginComesFromTheDevelopersSettingsAndNeverFromTheShippedRecord()
    {
        _h.Dispose();
        // The constructor's harness carries the server's developer settings; this host has none,
        // so a login could come only from the registered record.
        using var host = new GameHost(new HostOptions { DeveloperSettings = new Dictionary<string, string>() });
        Resources.Register("ServiceConfigs/FtpLoadService", new FtpLoaderConfig { UrlPath = "ftp://h/x", Login = "shipped", Password = "shipped-pw" });
        var service = new SceneObject("Ftp").AddComponent<FtpLoadService>();
        host.Step(0);

        Assert.True(service.IsLoaded);
        // The URL is taken from the record, while login and password come out empty.
        Assert.Equal(("ftp://h/x", "", ""), (service.Config.UrlPath, service.Config.Login, service.Config.Password));
        service.Config.ParseObjectToJsonInLog();
        // One search covers both values, as the password contains the login's text.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Message.Contains("shipped", StringComparison.Ordinal));
    }
}
