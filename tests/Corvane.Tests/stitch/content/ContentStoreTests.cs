/*
 * Runs the content service against a real folder and a loopback server to pin down how stored
 * packages are listed, saved, loaded, previewed and deleted. A typical test opens a
 * ContentStoreHarness, publishes a package built by PackageFixture, then drives h.Service and
 * checks the files on disk, the server's hit counts, the events or the log. Publishing has to come
 * before loading, because the harness answers from what was published. Asynchronous work moves
 * only while the harness or its host steps it, through Load, Finish or StepUntilIo.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Content;

public sealed class ContentStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so hit counts start from zero. Each test's
    /// harness is a using local and is gone before Dispose closes the server.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Builds a stored package by hand, without the service, so a test can choose its save time. An
    /// empty "completed" file marks it finished, and the manifest's write time stands for the
    /// moment of saving. A null manifestTime leaves the folder with no manifest at all.
    /// </summary>
    private static void StoreFolder(ContentStoreHarness h, string id, bool completed, DateTime? manifestTime)
    {
        Directory.CreateDirectory(h.Package(id));
        if (completed)
            File.WriteAllText(h.StoredFile(id, "completed"), "");
        if (manifestTime is { } t)
        {
            File.WriteAllText(h.StoredFile(id, "manifest"), PackageFixture.Manifest());
            // The time is set after the write, since writing the file stamps it with the current
            // time.
            File.SetLastWriteTime(h.StoredFile(id, "manifest"), t);
        }
    }

    [Fact]
    public void StoredPatternsAreListedLeastRecentlySavedFirst()
    {
        using var h = new ContentStoreHarness(_server);
        var noon = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        h.Host.Clock.SetWallClock(noon.AddDays(1));
        StoreFolder(h, "a", false, noon);
        StoreFolder(h, "b", false, noon);
        StoreFolder(h, "c", false, noon.AddMinutes(-5));
        StoreFolder(h, "d", false, null);
        StoreFolder(h, "e", true, noon.AddHours(-1));

        // The first flag asks for unfinished patterns and the second for finished ones. c was
        // saved at 11:55 and leads, a and b tie at 12:00 and fall back to name order, and d has no
        // manifest to date it, so it goes last.
        Assert.Equal(["c", "a", "b", "d"], h.Service.GetLocalContentList(true, false));
        Assert.Equal(["e"], h.Service.GetLocalContentList(false, true));
        // Both kinds are merged into one order by time: e, finished at 11:00, comes before c at
        // 11:55.
        Assert.Equal(["e", "c", "a", "b", "d"], h.Service.GetLocalContentList(true, true));
        // The call without flags gives name order instead, so e is last here although it is the
        // oldest.
        Assert.Equal(["a", "b", "c", "d", "e"], h.Service.GetLocalContentList());
    }

    [Fact]
    public void ListingCreatesAMissingStore()
    {
        using var h = new ContentStoreHarness(_server);

        // Neither kind is asked for, so the list is empty, yet the call must still leave the
        // "content" folder behind it.
        Assert.Empty(h.Service.GetLocalContentList(false, false));
        Assert.True(Directory.Exists(Path.Combine(h.DataPath, "content")));
    }

    [Fact]
    public void ASaveThatIsNotTheLastNeverRemovesTheCompletedMarker()
    {
        using var h = new ContentStoreHarness(_server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        var pattern = h.Load("p1")!;
        var saved = new List<string>();
        h.Service.ContentSaveCompletedEvent += (id, done) => saved.Add(id + " " + done);

        h.Service.SaveContentLocal(pattern, true, null);
        // Passing false means this save does not finish the pattern, not that the pattern is
        // unfinished, so the marker written by the save before it stays. The event passes on the
        // flag of each call, hence "p1 False" for a pattern that is still completed.
        h.Service.SaveContentLocal(pattern, false, null);

        Assert.True(h.Service.IsLocalContentCompleted("p1"));
        Assert.Equal(["p1 True", "p1 False"], saved);
    }

    [Fact]
    public void BinaryFilesAreStoredAsTheirBytes()
    {
        using var h = new ContentStoreHarness(_server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        var pattern = h.Load("p1")!;
        // Not UTF-8 text: a byte-order mark, a lone continuation byte, a zero.
        byte[] bytes = [0xEF, 0xBB, 0xBF, 0x80, 0x00, 0xFF, (byte)'{'];
        pattern.AddBinaryToContent(bytes, new FileProperties("notes.bin", FileFormat.Binary, DownloadPriority.Critical, true));

        h.Service.SaveContentLocal(pattern, false, null);

        // A trip through a string would turn 0x80 and 0xFF into replacement characters, and a text
        // reader would drop the first three bytes. Equality over all seven bytes rules out both.
        Assert.Equal(bytes, File.ReadAllBytes(h.StoredFile("p1", "notes.bin")));
    }

    [Fact]
    public void BackgroundFilesArriveLaterAndAnAudioClipIsNotStored()
    {
        using var h = new ContentStoreHarness(_server);
        // Priority decides when a file is fetched: 0 before the load completes, 1 afterwards in
        // the background, 2 not by the load at all. That gives two critical files, two background
        // ones, and extra.bin, which is listed but never requested.
        var files = PackageFixture.Files(PackageFixture.Small(),
            """{"_version":1,"_filesList":[{"FileName":"meta","Format":0,"Priority":0,"ProgressFile":false},"""
            + """{"FileName":"jingle.ogg","Format":2,"Priority":1,"ProgressFile":false},"""
            + """{"FileName":"content.jpg","Format":1,"Priority":0,"ProgressFile":false},"""
            + """{"FileName":"notes.bin","Format":0,"Priority":1,"ProgressFile":false},"""
            + """{"FileName":"extra.bin","Format":0,"Priority":2,"ProgressFile":false}]}""");
        files["jingle.ogg"] = [1, 2, 3];
        files["notes.bin"] = [4, 5];
        h.Publish("p1", files);
        var arrived = new List<string>();

        var pattern = h.Load("p1")!;
        // Attached only after Load has returned, and it still hears both background files, because
        // they are delivered while the host is stepped on the next line.
        pattern.FileAddedToContentEvent += arrived.Add;
        Assert.True(h.Host.StepUntilIo(() => arrived.Count == 2));
        h.Service.SaveContentLocal(pattern, false, null);

        // The two background files may arrive in either order, so the names are sorted before
        // comparing.
        Assert.Equal(["jingle.ogg", "notes.bin"], arrived.Order());
        Assert.Equal(0, h.ServerHits("p1", "extra.bin"));
        // preview.jpg is absent because the manifest does not list it and the save was given no
        // preview. notes.bin is stored although it is listed after the clip that is not.
        Assert.Equal(["content.jpg", "manifest", "meta", "notes.bin"], Directory.GetFiles(h.Package("p1")).Select(f => Path.GetFileName(f)!).Order());
        Assert.Contains(h.Host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("jingle.ogg", StringComparison.Ordinal));
    }

    [Fact]
    public void ReferencesFollowTheLoadedObject()
    {
        using var h = new ContentStoreHarness(_server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        var pattern = h.Load("p1")!;
        // A second load of the same name adds a reference to the item already held, and raises its
        // own started and completed events.
        h.Load("p1");

        // A different Pattern object with the same name is not the loaded one, so the count stays
        // at 2.
        h.Service.UnloadContent(new Pattern("p1"));
        Assert.Equal(2, h.Service.GetReferences("p1"));
        // Deleting the stored copy also gives up one reference, 2 to 1, and the loaded item lives
        // on until its last reference goes.
        h.Service.DeleteLocalContent("p1");
        Assert.Equal(1, h.Service.GetReferences("p1"));
        Assert.Equal(["started p1", "completed p1", "started p1", "completed p1"], h.Events);
        // This takes the count from 1 to 0, which drops the item from the loaded set and clears
        // it, so its manifest becomes null even for callers still holding the object.
        h.Service.UnloadContent(pattern);

        Assert.Null(h.Service.GetLoadedContent("p1"));
        Assert.Null(pattern.Manifest);
        Assert.True(h.Host.Logs.Contains("Content decrease references = 0"));
    }

    [Fact]
    public void AStoredPreviewComesBeforeTheServersOne()
    {
        using var h = new ContentStoreHarness(_server);
        var files = PackageFixture.Files(PackageFixture.Small());
        h.Publish("p1", files);
        var fromServer = h.Finish(h.Service.LoadContentPreview("p1", null))!;
        // Small() is 4 cells wide at 4 pixels a cell, which makes the published preview 16 pixels
        // wide.
        Assert.Equal(("p1", 16), (fromServer.Name, fromServer.Width));
        Assert.False(fromServer.IsReadable);

        // 8 pixels against the server's 16, so the width alone tells which source answered. The
        // hit count staying at 1 confirms that the second load did not go to the server.
        var local = new Texture2D(8, 8, TextureFormat.RGB24);
        h.Service.SaveContentPreviewLocal("p1", local);
        var fromStore = h.Finish(h.Service.LoadContentPreview("p1", null))!;

        Assert.Equal(8, fromStore.Width);
        Assert.Equal(1, h.ServerHits("p1", "preview.jpg"));
    }

    // The server's preview is drawn only when the manifest beside it names it, or names no preview at all.
    [Theory]
    [InlineData("the preview it names", true)]
    [InlineData("another package's preview", false)]
    [InlineData("no check of the preview", true)]
    [InlineData("no manifest", true)]
    public void AServersPreviewIsDrawnOnlyWhenItsManifestAgrees(string manifest, bool drawn)
    {
        using var h = new ContentStoreHarness(_server);
        var files = PackageFixture.Files(PackageFixture.Small());
        // A sound picture of another pattern: it decodes without trouble, so only the manifest's
        // check can refuse it.
        var other = PackageFixture.Files(TestPatterns.Meta(6, [.. Enumerable.Repeat(0, 36)], TestPatterns.Green));
        // The check is computed from the true files before any case swaps the preview. Working on
        // a copy keeps the plain manifest in files for the case without a check.
        var live = new Dictionary<string, byte[]>(files) { ["manifest"] = ManifestChecks.AddTo(files["manifest"], files) };
        if (manifest == "another package's preview")
            live["preview.jpg"] = other["preview.jpg"];
        if (manifest == "no check of the preview")
            live["manifest"] = files["manifest"];
        if (manifest == "no manifest")
            live.Remove("manifest");
        h.Publish("p1", live);

        var first = h.Finish(h.Service.LoadContentPreview("p1", null));
        // The downloaded preview reaches the cache in a background job. Without this wait the
        // second load could run ahead of it and ask the server again. ContinueWith only gives the
        // task a result, so that Finish can take it.
        h.Finish(((FilesLoadService)ServiceLocator.Get<IFilesLoader>()!).PendingCacheJobs.ContinueWith(_ => 0, TaskScheduler.Default));
        var again = h.Finish(h.Service.LoadContentPreview("p1", null));

        Assert.Equal((drawn, drawn), (first is not null, again is not null));
        // One taken comes from the cache the second time; one refused is not asked for again.
        Assert.Equal(1, h.ServerHits("p1", "preview.jpg"));
        Assert.DoesNotContain(h.Host.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        // Two loads of a refused preview leave one warning between them. A missing manifest, or
        // one without a check, leaves none.
        Assert.Equal(drawn ? 0 : 1, h.Host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("ContentLoadService : the preview of p1 is not the one its manifest names", StringComparison.Ordinal)));
    }

    [Fact]
    public void APreviewAskedForTwiceAtOnceThatItsManifestRefusesIsWarnedOfOnce()
    {
        using var h = new ContentStoreHarness(_server);
        var files = PackageFixture.Files(PackageFixture.Small());
        var other = PackageFixture.Files(TestPatterns.Meta(6, [.. Enumerable.Repeat(0, 36)], TestPatterns.Green));
        h.Publish("p1", new Dictionary<string, byte[]>(files) { ["manifest"] = ManifestChecks.AddTo(files["manifest"], files), ["preview.jpg"] = other["preview.jpg"] });

        // The daily banner and a catalog tile show one pattern.
        var both = Task.WhenAll(h.Service.LoadContentPreview("p1", null), h.Service.LoadContentPreview("p1", null));

        // Neither load is waited for before the other starts, so both meet the refusal while it is
        // still being worked out, and the warning must still appear once.
        Assert.All(h.Finish(both), Assert.Null);
        Assert.Single(h.Host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("ContentLoadService : the preview of p1 is not the one", StringComparison.Ordinal));
    }

    [Fact]
    public void ForgetMeDropsEveryItemAndEveryStoredPackage()
    {
        using var h = new ContentStoreHarness(_server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        // Puts the package in the store, so that the forget has a folder to delete as well as a
        // loaded item to drop.
        h.DownloadAndStore("p1");
        var pattern = h.Load("p1")!;
        // Lies beside the "content" folder, not in it, to show that the deletion stays within the
        // store.
        File.WriteAllText(Path.Combine(h.DataPath, "keep.txt"), "keep");

        h.Service.OnUserForgetedEvent();

        Assert.Null(pattern.Manifest);
        Assert.Equal(0, h.Service.GetReferences("p1"));
        // GetDirectories throws on a missing folder, so this also requires that the "content"
        // folder itself survives.
        Assert.Empty(Directory.GetDirectories(Path.Combine(h.DataPath, "content")));
        Assert.True(File.Exists(Path.Combine(h.DataPath, "keep.txt")));
    }
}
