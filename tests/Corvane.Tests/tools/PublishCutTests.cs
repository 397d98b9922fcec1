using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Stitch;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Tools;

/// <summary>
/// A publish over a package that is live on a real FTP server, cut by the server's death at each of its steps: a
/// game that downloads the package afterwards gets the old one whole, the new one whole, or none, never a mix; the
/// next upload puts the new one in place.
/// </summary>
public sealed class PublishCutTests : IDisposable
{
    private readonly LoopbackFtpServer _server = new();

    public PublishCutTests() => _server.MakeFolder("patterns");

    public void Dispose() => _server.Dispose();

    // Two packages a mix of which the game would otherwise play: both square, so any picture fits either grid.
    private static readonly Dictionary<string, byte[]> Old = PackageFixture.Files(PackageFixture.Small());

    private static readonly Dictionary<string, byte[]> New = PackageFixture.Files(TestPatterns.Meta(6,
        [.. Enumerable.Range(0, 36).Select(i => i % 3 == 0 ? 1 : 0)], TestPatterns.Green, TestPatterns.Red));

    // The publish sends the files in this order, then renames them into place in the same order.
    private static readonly string[] Order = ["content.jpg", "meta", "preview.jpg", "manifest"];

    /// <summary>Each store, each rename, and the goodbye after the last: the command the server dies on and how many files are in place by then.</summary>
    public static TheoryData<string, int, int> Cuts()
    {
        var cuts = new TheoryData<string, int, int>();
        for (var i = 1; i <= Order.Length; i++)
            cuts.Add("STOR", i, 0);
        for (var i = 1; i <= Order.Length; i++)
            cuts.Add("RNTO", i, i - 1);
        cuts.Add("QUIT", 1, Order.Length);
        return cuts;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void APublishCutAtAnyStepLeavesTheOldPackageOrTheNewOneWholeAndTheNextUploadCompletesIt(string verb, int occurrence, int renamed)
    {
        Dictionary<string, byte[]> cut;
        Dictionary<string, byte[]> completed;
        using (var tools = new ToolsHarness(_server.DeveloperSettings()))
        {
            Assert.Null(Upload(tools, _server.BaseUrl, Old));
            using var proxy = new CuttingFtpProxy(_server.Port, verb, occurrence);
            var failure = Upload(tools, proxy.BaseUrl, New);
            Assert.True(proxy.HasCut);
            // A server gone after the last rename has published everything: only its goodbye is missing.
            Assert.Equal(verb != "QUIT", failure is not null);
            cut = Live();
            Assert.Equal(Order.Select((f, i) => i < renamed ? Published(New)[f] : Published(Old)[f]), Order.Select(f => cut[f]));

            Assert.Null(Upload(tools, _server.BaseUrl, New));
            completed = Live();
        }

        var seen = Download(cut);
        Assert.Equal(renamed == 0 ? "old" : renamed == Order.Length ? "new" : "none", seen.Package);
        // The catalog tile's preview: the one the live manifest names, or none while the two disagree.
        Assert.Equal(renamed <= Array.IndexOf(Order, "preview.jpg") ? "old" : renamed == Order.Length ? "new" : "none", seen.Preview);
        Assert.Equal(("new", "new"), Download(completed));
    }

    // The packager's upload of the package's files; the failure it reports, or null.
    private static string? Upload(ToolsHarness tools, string server, Dictionary<string, byte[]> files)
    {
        foreach (var (name, bytes) in files)
            DataFiles.WriteBytes("Packaged/pkg/" + name, bytes);
        tools.Ftp.Config.UrlPath = server + "/patterns";
        string? failure = null;
        tools.Finish(tools.Packager.UploadPackageToFtp("pkg", null, null, (text, _) => failure = text).ContinueWith(_ => 0, TaskScheduler.Current));
        return failure;
    }

    private static Dictionary<string, byte[]> Published(Dictionary<string, byte[]> files) =>
        files.ToDictionary(f => f.Key, f => f.Key == "manifest" ? ManifestChecks.AddTo(f.Value, files) : f.Value);

    // The package's live files on the server, as a web server in front of its folder would serve them.
    private Dictionary<string, byte[]> Live() => Order.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_server.Root, "patterns", "pkg", f)));

    // What a game that has never stored the pattern gets from a server holding these files, its package and its
    // tile's preview each "old", "new", "none", or "a mix" when its grid and its picture come from different packages.
    private static (string Package, string Preview) Download(Dictionary<string, byte[]> live)
    {
        using var http = new LoopbackHttpServer();
        using var store = new ContentStoreHarness(http);
        store.Publish("pkg", live);
        // The two previews differ in size: the old pattern's is 4 cells wide, the new one's 6.
        var tile = store.Finish(store.Service.LoadContentPreview("pkg", null));
        var preview = tile is null ? "none" : tile.Width == 4 * PackageFixture.PixelsPerCell ? "old" : "new";
        var pattern = store.Load("pkg");
        if (pattern is null)
        {
            Assert.False(Directory.Exists(store.Package("pkg")));
            return ("none", preview);
        }
        string? Whole(string name, Dictionary<string, byte[]> files)
        {
            var picture = new Texture2D(1, 1);
            picture.LoadImage(files["content.jpg"]);
            var same = pattern.GetBinary("meta").AsSpan().SequenceEqual(files["meta"])
                && pattern.GetTexture("content.jpg")!.GetPixels32().AsSpan().SequenceEqual(picture.GetPixels32());
            EngineObject.DestroyImmediate(picture);
            return same ? name : null;
        }
        return (Whole("old", Old) ?? Whole("new", New) ?? "a mix", preview);
    }
}
