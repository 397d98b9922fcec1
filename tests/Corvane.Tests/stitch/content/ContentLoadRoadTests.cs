/*
 * Exercises the life of a pattern package through ContentLoadService: download, store, reopen,
 * repair, reset, refusal and cancellation. A test builds a ContentStoreHarness over the loopback
 * server held here, most often through Start, which publishes a small package as p1. It then
 * changes what the server answers or what lies on disk, loads again and judges the outcome by
 * server hit counts, stored files, log entries and the harness's ordered event list. Hit counts
 * tell a copy read from the store from one downloaded again, so their totals cover the whole test.
 * The test runner makes a new instance per test, so servers and counts are not shared between
 * tests.
 */
using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Field;

namespace Corvane.Tests.Stitch.Content;

public sealed class ContentLoadRoadTests : IDisposable
{
    /// <summary>
    /// Compared with the first four bytes of stored pictures, which shows they are PNG data even
    /// where the file name ends in .jpg.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47];

    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Matches the whole message of the logged exception object, not the text of the log entry, so
    /// expected strings must be complete.
    /// </summary>
    private static bool LoggedException(GameHost host, string message) =>
        host.Logs.Entries.Any(e => e.Level == LogLevel.Exception && e.Exception?.Message == message);

    /// <summary>
    /// The init action reaches the service while its component is being added, before the harness
    /// steps its first frame. Package p1 is published afterwards, and a test that wants another
    /// answer for one file serves or routes that address again before it loads.
    /// </summary>
    private ContentStoreHarness Start(Action<ContentLoadService>? init = null)
    {
        var harness = new ContentStoreHarness(_server, init);
        harness.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        return harness;
    }

    /// <summary>
    /// Covers the whole round trip: download, stitch two cells, save, then open again with no
    /// request to the server.
    /// </summary>
    [Fact]
    public void APlayedPatternIsStoredAndReopensFromTheStoreWhereItWasLeft()
    {
        using var h = Start();
        var pattern = h.Load("p1")!;
        Assert.Equal(1, h.ServerHits("p1", "manifest"));
        Assert.Equal(1, h.ServerHits("p1", "content.jpg"));

        var fixture = new FieldFixture<StitchController>();
        fixture.Field.Init(pattern);
        fixture.Field.ColorPixel(1, 0, (Color)TestPatterns.Red, true);
        fixture.Field.ColorPixel(1, 1, (Color)TestPatterns.Blue, true);
        fixture.Field.SaveCurrentProgress();
        h.Service.SaveContentLocal(pattern, false, fixture.Field.ProgressTexture);
        // The first field is destroyed so that what is checked below comes from the reopened
        // pattern and a second field, not from state still held by this one.
        EngineObject.DestroyImmediate(fixture.Object);

        Assert.Null(pattern.Manifest);
        // Saving adds the two progress files to the manifest with ProgressFile true, which is what
        // lets a reset tell them from the package's own files. preview.jpg is written to disk too
        // but is not listed.
        Assert.Equal(
            """{"_version":1,"_filesList":[{"FileName":"content.jpg","Format":1,"Priority":0,"ProgressFile":false},{"FileName":"meta","Format":0,"Priority":0,"ProgressFile":false},{"FileName":"progress.png","Format":1,"Priority":0,"ProgressFile":true},{"FileName":"progressmeta","Format":0,"Priority":0,"ProgressFile":true}]}""",
            File.ReadAllText(h.StoredFile("p1", "manifest")));
        Assert.Equal(PngSignature, File.ReadAllBytes(h.StoredFile("p1", "content.jpg"))[..4]);
        Assert.Equal(PngSignature, File.ReadAllBytes(h.StoredFile("p1", "progress.png"))[..4]);
        Assert.True(File.Exists(h.StoredFile("p1", "preview.jpg")));
        // The second argument of SaveContentLocal was false, so the package is stored without its
        // completed marker.
        Assert.False(File.Exists(h.StoredFile("p1", "completed")));

        var reopened = h.Load("p1")!;
        reopened.Init(false);

        Assert.NotSame(pattern, reopened);
        // Still the one hit from the first load, so the second load was answered from the store.
        Assert.Equal(1, h.ServerHits("p1", "manifest"));
        // A cell's index is y times the width plus x: (1, 0) gives 1 and (1, 1) gives 1 * 4 + 1 =
        // 5. The corners 0, 3, 12 and 15 of the 4x4 grid stand in the history ahead of the played
        // cells.
        Assert.Equal([0, 3, 12, 15, 1, 5], reopened.ProgressMetaData.PixelsColoredHistory);
        Assert.Equal(TestPatterns.Blue, reopened.TextureSavedProgress!.GetPixel32(1, 1));
        Assert.Equal(16, reopened.TextureOriginal!.Width);
        var again = new FieldFixture<StitchController>();
        again.Field.Init(reopened);
        Assert.True(again.Field.IsStitchedAsDrawn(1, 0));
        // The four corners do not count as work: 16 - 4 leaves 12 cells, of which two are
        // stitched.
        Assert.Equal(2 / 12f, reopened.GetProgress());
    }

    /// <summary>
    /// Each case breaks off the write of one file during a second save, then compares that file
    /// byte for byte with what the first save left.
    /// </summary>
    [Theory]
    [InlineData("manifest")]
    [InlineData("preview.jpg")]
    [InlineData("progress.png")]
    [InlineData("progressmeta")]
    public void ACrashWhileSavingAPackageFileLeavesItsPreviousVersionWhole(string file)
    {
        using var h = Start();
        var (pattern, fixture) = SavedWithOneCell(h);
        var previous = File.ReadAllBytes(h.StoredFile("p1", file));

        // A second stitched cell makes the progress files and the preview differ from the stored
        // ones, so the save has a reason to write them again.
        fixture.Field.ColorPixel(1, 1, (Color)TestPatterns.Blue, true);
        fixture.Field.SaveCurrentProgress();
        // The manifest is the same as before: it is written again only once someone else touched the file.
        if (file == "manifest")
            File.SetLastWriteTimeUtc(h.StoredFile("p1", file), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The predicate confines the fault to the one file under test; the other files of the
        // package are written normally.
        h.Host.DataFaults.CrashAfter(3, p => p.EndsWith("p1" + Path.DirectorySeparatorChar + file, StringComparison.Ordinal));
        h.Service.SaveContentLocal(pattern, false, fixture.Field.ProgressTexture);

        // Without this check the comparison below would also pass if the save had skipped the file
        // and the fault had never been reached.
        Assert.True(h.Host.DataFaults.HasCrashed);
        Assert.Equal(previous, File.ReadAllBytes(h.StoredFile("p1", file)));
    }

    // p1 opened, one cell stitched and its package saved once.
    private static (Pattern Pattern, FieldFixture<StitchController> Fixture) SavedWithOneCell(ContentStoreHarness h)
    {
        var pattern = h.Load("p1")!;
        var fixture = new FieldFixture<StitchController>();
        fixture.Field.Init(pattern);
        fixture.Field.ColorPixel(1, 0, (Color)TestPatterns.Red, true);
        fixture.Field.SaveCurrentProgress();
        h.Service.SaveContentLocal(pattern, false, fixture.Field.ProgressTexture);
        return (pattern, fixture);
    }

    /// <summary>
    /// The text is both the case's name and its switch: the test picks its branch by whether it
    /// starts with "progressmeta", so rewording a case can change what it does.
    /// </summary>
    public static TheoryData<string> LaterChanges => new()
    {
        // the progress file changed after the first save, in a way the skip of unchanged files could miss
        "progressmeta replaced by a record of the same length",
        "progress.png with pixels set, not yet applied",
    };

    [Theory]
    [MemberData(nameof(LaterChanges))]
    public void ALaterSaveWritesAProgressFileThatChangedSinceTheLastOne(string change)
    {
        using var h = Start();
        var (pattern, fixture) = SavedWithOneCell(h);

        byte[]? record = null;
        if (change.StartsWith("progressmeta", StringComparison.Ordinal))
        {
            // The clone keeps the edit away from the array the pattern returned; the changed
            // record then reaches the pattern only through AddBinaryToContent.
            record = (byte[])pattern.GetBinary(StichConstants.ProgressMeta)!.Clone();
            // Swaps one byte for a different one without changing the length: '1' becomes '2', and
            // anything else becomes '1'. A save that compared lengths alone would miss it.
            record[^2] = record[^2] == (byte)'1' ? (byte)'2' : (byte)'1';
            pattern.AddBinaryToContent(record, new FileProperties(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true));
        }
        else
        {
            // Apply is deliberately not called, so the save has to notice pixels that were set but
            // not yet applied.
            pattern.TextureSavedProgress!.SetPixel(2, 2, (Color)TestPatterns.Blue);
        }
        h.Service.SaveContentLocal(pattern, false, fixture.Field.ProgressTexture);

        if (record is not null)
        {
            Assert.Equal(record, File.ReadAllBytes(h.StoredFile("p1", StichConstants.ProgressMeta)));
            return;
        }
        // The 1x1 size is only a start: LoadImage takes the size of the decoded file, which is why
        // pixel (2, 2) can be read afterwards.
        var stored = new Texture2D(1, 1, TextureFormat.RGBA32);
        Assert.True(stored.LoadImage(File.ReadAllBytes(h.StoredFile("p1", StichConstants.TextureProgress))));
        Assert.Equal(TestPatterns.Blue, stored.GetPixel32(2, 2));
    }

    /// <summary>
    /// The pattern is saved as completed first, so the reset has a completed marker as well as
    /// progress files to remove.
    /// </summary>
    [Fact]
    public void ResettingAPatternDeletesItsProgressFiles()
    {
        using var h = Start();
        var pattern = h.Load("p1")!;
        var field = new FieldFixture<StitchController>().Field;
        field.Init(pattern);
        field.SaveCurrentProgress();
        h.Service.SaveContentLocal(pattern, true, field.ProgressTexture);

        h.Service.DeleteLocalContentProgress(pattern);

        // The exact list also rules out a leftover preview.jpg or completed marker, not just the
        // two progress files.
        Assert.Equal(["content.jpg", "manifest", "meta"], Directory.GetFiles(h.Package("p1")).Select(Path.GetFileName).Order());
        // The manifest must return to its packaged text; entries for deleted progress files would
        // make the next open look for them.
        Assert.Equal(PackageFixture.Manifest(), File.ReadAllText(h.StoredFile("p1", "manifest")));
        Assert.Null(pattern.TextureSavedProgress);
        Assert.Empty(pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.False(h.Service.IsLocalContentCompleted("p1"));
    }

    /// <summary>
    /// The minimum version of 7 set on the service stands in when the manifest has no _version. A
    /// version that is present is kept as read, so the second case stays at 3 although that is
    /// below the minimum.
    /// </summary>
    [Theory]
    [InlineData("""{"_filesList":[{"FileName":"content.jpg","Format":1,"Priority":0,"ProgressFile":false},{"FileName":"meta","Format":0,"Priority":0,"ProgressFile":false}]}""", 7)]
    [InlineData("""{"_version":3,"_author":"tools","_filesList":[{"FileName":"meta","Format":0,"Priority":0,"ProgressFile":false,"Hash":"ab"},{"FileName":"content.jpg","Format":1,"Priority":0}]}""", 3)]
    public void ManifestsLoadWithoutAVersionAndWithMembersNoReaderKnows(string manifest, int version)
    {
        using var h = Start(s => s._minimumContentVersion = 7);
        h.Server.Serve("patterns/p1/manifest", TestPatterns.Bytes(manifest));

        var pattern = h.Load("p1")!;

        Assert.True(pattern.ContainsFile("content.jpg"));
        Assert.Equal(version, pattern.Manifest!.Version);
        Assert.Equal(["started p1", "completed p1"], h.Events);
    }

    /// <summary>
    /// Pairs a manifest with the file the log is expected to name. When both files are missing,
    /// meta is the one reported. In the last case content.jpg is listed but with Priority 1 rather
    /// than 0, the critical one, and so counts as not listed.
    /// </summary>
    public static TheoryData<string, string> ManifestsWithoutWhatThePatternNeeds => new()
    {
        { """{"_version":1,"_filesList":[{"FileName":"content.jpg","Format":1,"Priority":0,"ProgressFile":false}]}""", "meta" },
        { """{"_version":1,"_filesList":[]}""", "meta" },
        { """{"_version":1}""", "meta" },
        { """{"_version":1,"_filesList":[{"FileName":"meta","Format":0,"Priority":0,"ProgressFile":false},{"FileName":"content.jpg","Format":1,"Priority":1,"ProgressFile":false}]}""", "content.jpg" },
    };

    [Theory]
    [MemberData(nameof(ManifestsWithoutWhatThePatternNeeds))]
    public void AManifestThatDoesNotListEveryFileThePatternNeedsIsBroken(string manifest, string unlisted)
    {
        using var h = Start();
        h.Server.Serve("patterns/p1/manifest", TestPatterns.Bytes(manifest));

        Assert.Null(h.Load("p1"));

        Assert.Equal(["started p1", "failed", "popup ConnectionProblem STACK"], h.Events);
        Assert.Contains(h.Host.Logs.Messages(), m => m == "ContentLoadService : manifest of p1 does not list the critical file " + unlisted);
        Assert.Equal("content model of p1 : can't load manifest file : content loading canceled!", h.Service.LastLoadFailure);
        Assert.False(Directory.Exists(h.Package("p1")));
        // The manifest is judged before anything it lists is requested, so a refused one costs no
        // further downloads.
        Assert.Equal(0, h.ServerHits("p1", "meta") + h.ServerHits("p1", "content.jpg"));
    }

    public static TheoryData<int, int> PictureShapes => new()
    {
        { 16, 16 },
        { 17, 16 },
        { 16, 32 },
    };

    /// <summary>
    /// The grid is 4x4, so just the 16x16 picture fits. 17x16 is off by a single column and 16x32
    /// is twice as tall, and both must be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(PictureShapes))]
    public void AContentPictureMustHaveTheGridsShape(int width, int height)
    {
        using var h = Start();
        var picture = new Texture2D(width, height, TextureFormat.RGB24);
        h.Server.Serve("patterns/p1/content.jpg", picture.EncodeToPNG());

        var pattern = h.Load("p1");

        // One comparison covers both outcomes: a square picture must give a pattern and any other
        // must give null.
        Assert.Equal(width == height, pattern is not null);
        if (pattern is null)
            Assert.Contains(h.Host.Logs.Messages(), m => m == $"Pattern : p1 : content.jpg is unusable : {width}x{height} does not have the shape of the 4x4 grid");
    }

    /// <summary>
    /// Unescaping would turn "a%41" into "aA", an address parser would cut "a#b" at the fragment
    /// sign, and "100%" ends in an incomplete escape. The stored folder must carry the id as it
    /// stands, while the server address carries it escaped, as "a%2541" for the first.
    /// </summary>
    [Theory]
    [InlineData("a%41")]
    [InlineData("a#b")]
    [InlineData("100%")]
    public void AStoredPatternWhoseIdHoldsWhatAnAddressDecodesOpensFromTheStore(string id)
    {
        using var h = new ContentStoreHarness(_server);
        // The server's addresses carry the id escaped.
        h.Publish(Uri.EscapeDataString(id), PackageFixture.Files(PackageFixture.Small()));
        h.DownloadAndStore(id);

        var reopened = h.Load(id);

        Assert.NotNull(reopened);
        // A store path that had been decoded would miss the saved copy and cause a second
        // download, which would show here as 2.
        Assert.Equal(1, h.ServerHits(Uri.EscapeDataString(id), "manifest"));
        Assert.True(File.Exists(h.StoredFile(id, "meta")));
        Assert.DoesNotContain("deleted " + id, h.Events);
    }

    // Sides whose cell count is 0 and 131073 in 32 bits, and the first past the bound.
    [Theory]
    [InlineData(65536, 0)]
    [InlineData(65537, 131073)]
    [InlineData(8193, 0)]
    public void AGridPastTheSideBoundIsBrokenWhateverItsSidesMultiplyToIn32Bits(int side, int cells)
    {
        using var h = Start();
        // The pixel list is as long as the wrapped product, so comparing it with a 32-bit cell
        // count would not catch the grid. For example 65537 * 65537 = 4295098369, and taking away
        // 4294967296 leaves 131073. 8193 does not wrap; it tests the bound itself.
        var pixels = string.Join(',', Enumerable.Repeat("0", cells));
        h.Server.Serve("patterns/p1/meta", Encoding.UTF8.GetBytes(
            $$"""{"_formatVersion":1,"_patternFormat":10,"_width":{{side}},"_height":{{side}},"_pixels":[{{pixels}}],"_palette":[{"r":200,"g":10,"b":10,"a":255}]}"""));

        Assert.Null(h.Load("p1"));

        Assert.Contains(h.Host.Logs.Messages(), m => m == $"Pattern : p1 : meta is unusable : grid {side}x{side} is past the 8192-cell side bound");
        Assert.False(Directory.Exists(h.Package("p1")));
    }

    /// <summary>
    /// The two progress files are useful only as a pair, so losing either one drops both, while the
    /// downloaded package is kept.
    /// </summary>
    [Theory]
    [InlineData("progress.png")]
    [InlineData("progressmeta")]
    public void AMissingProgressFileResetsTheProgressAndTheSameOpenStartsFromNothing(string lost)
    {
        using var h = Start();
        var pattern = h.Load("p1")!;
        var field = new FieldFixture<StitchController>().Field;
        field.Init(pattern);
        field.ColorPixel(1, 0, (Color)TestPatterns.Red, true);
        field.SaveCurrentProgress();
        h.Service.SaveContentLocal(pattern, true, null);
        // Releases the loaded pattern, so that the next load has to read the store and meets the
        // missing file.
        h.Service.UnloadContent(pattern);
        File.Delete(h.StoredFile("p1", lost));
        // From here on the list holds just what the reopening raises.
        h.Events.Clear();

        // Repaired on the same open: the progress is reset and the stored copy read again without it.
        var fresh = h.Load("p1")!;
        Assert.Equal(["started p1", "completed p1"], h.Events);
        Assert.Equal(PackageFixture.Manifest(), File.ReadAllText(h.StoredFile("p1", "manifest")));
        Assert.False(File.Exists(h.StoredFile("p1", "progress.png")) || File.Exists(h.StoredFile("p1", "progressmeta")));
        Assert.False(File.Exists(h.StoredFile("p1", "completed")));
        fresh.Init(false);
        Assert.Empty(fresh.ProgressMetaData.PixelsColoredHistory);
        // The package's own files were intact, so the reset needs no second download.
        Assert.Equal(1, h.ServerHits("p1", "manifest"));
    }

    /// <summary>
    /// A null content means the file is deleted; otherwise the bytes replace it. The cases cover
    /// JSON cut short, text that is no JSON, a file name that climbs out of the package folder, a
    /// grid without its pixels, and a picture whose signature is right but whose body is not.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenFiles => new()
    {
        { "manifest", Encoding.UTF8.GetBytes("""{"_version":1,"_filesList":[{"FileName":"cont""") },
        { "manifest", Encoding.UTF8.GetBytes("not a manifest") },
        { "manifest", Encoding.UTF8.GetBytes("""{"_version":1,"_filesList":[{"FileName":"../../save.json","Format":0,"Priority":0}]}""") },
        { "manifest", null },
        { "meta", Encoding.UTF8.GetBytes("""{"_formatVersion":1,"_width":4,"_height":4,"_pixels":[0,0""") },
        { "meta", Encoding.UTF8.GetBytes("""{"_width":4,"_height":5,"_pixels":[],"_palette":[]}""") },
        { "meta", null },
        { "content.jpg", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3] },
        { "content.jpg", null },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenStoredCopyIsDeletedAndTheNextOpenDownloadsItAgain(string file, byte[]? content)
    {
        using var h = Start();
        h.DownloadAndStore("p1");
        if (content is null)
            File.Delete(h.StoredFile("p1", file));
        else
            File.WriteAllBytes(h.StoredFile("p1", file), content);
        h.Events.Clear();

        // Repaired on the same open: the broken copy is deleted and the pattern downloaded again.
        var downloaded = h.Load("p1")!;
        Assert.Equal(["started p1", "deleted p1", "completed p1"], h.Events);
        // A download stays in memory until SaveContentLocal is called, so after the repair there
        // is no stored copy at all.
        Assert.False(Directory.Exists(h.Package("p1")));
        // The manifest is written last, so a copy without it is an install a kill cut short: a warning, no error.
        if (file == "manifest" && content is null)
        {
            Assert.Contains(h.Host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message == "ContentLoadService : p1 : stored without its manifest (an install cut short) : the copy is removed");
            Assert.DoesNotContain(h.Host.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        }
        else
        {
            // A meta that arrived but is refused is named as unusable; a picture that does not decode never arrives.
            var missing = file == "manifest"
                ? "can't load manifest file"
                : file == "meta" && content is not null ? "critical file is unusable : meta" : "does not contain critical file : " + file;
            Assert.True(LoggedException(h.Host, "ContentLoadService : content model of p1 : " + missing + " : content loading canceled!"));
        }
        downloaded.Init(false);
        Assert.Equal(4, downloaded.MetaData.Width);
        // One hit from the first download and one from the repair.
        Assert.Equal(2, h.ServerHits("p1", "manifest"));
    }

    /// <summary>
    /// A package absent from the server is reported to the player like other failures but logged as
    /// a warning, and the answer is not remembered: the next open asks again.
    /// </summary>
    [Fact]
    public void APatternTheServerDoesNotHoldIsItsWarningAndIsLookedForAgainAtTheNextOpen()
    {
        using var h = Start();

        Assert.Null(h.Load("later"));

        // The player still hears the open failed; the log says why, as a server's state rather than a fault.
        Assert.Equal(["started later", "failed", "popup ConnectionProblem STACK"], h.Events);
        Assert.Equal("later is not on the content server", h.Service.LastLoadFailure);
        Assert.True(h.Service.IsMissingOnServer("later"));
        // A missing manifest is asked for once and not retried, unlike a truncated file.
        Assert.Equal(1, h.ServerHits("later", "manifest"));
        Assert.True(h.Host.Logs.Contains("ContentLoadService : later is not on the content server : content loading canceled!", LogLevel.Warning));
        Assert.DoesNotContain(h.Host.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Assert.False(Directory.Exists(h.Package("later")));

        // Published while the service is running, so the load below succeeds only if the earlier
        // miss does not block it.
        h.Publish("later", PackageFixture.Files(PackageFixture.Small()));
        var published = h.Load("later");
        Assert.NotNull(published);
        Assert.False(h.Service.IsMissingOnServer("later"));
    }

    // The server's manifest names each file's size and hash; a file that differs is a publish not finished.
    [Theory]
    [InlineData(null)]
    [InlineData("meta")]
    [InlineData("content.jpg")]
    public void AServersPackageIsTakenOnlyWithTheFilesItsManifestNames(string? replaced)
    {
        using var h = new ContentStoreHarness(_server);
        var files = PackageFixture.Files(PackageFixture.Small());
        // A second package for the same 4x4 grid with a green palette. Its files are well formed
        // in themselves, so just the manifest's size and hash can tell them from the right ones.
        var other = PackageFixture.Files(TestPatterns.Meta(4, [.. Enumerable.Repeat(0, 16)], TestPatterns.Green));
        // The checks are computed from the original files before any swap, and live is a copy, so
        // the replacement below changes neither the manifest nor files.
        var live = new Dictionary<string, byte[]>(files) { ["manifest"] = ManifestChecks.AddTo(files["manifest"], files) };
        if (replaced is not null)
            live[replaced] = other[replaced];
        h.Publish("p1", live);

        var pattern = h.Load("p1");

        if (replaced is null)
        {
            Assert.NotNull(pattern);
            Assert.Equal(files["meta"], pattern.GetBinary("meta"));
            return;
        }
        Assert.Null(pattern);
        Assert.Equal(["started p1", "failed", "popup ConnectionProblem STACK"], h.Events);
        Assert.True(h.Host.Logs.ContainsStart("FilesLoader: " + _server.BaseUrl + "patterns/p1/" + replaced + " is not the file its manifest names", LogLevel.Warning));
        Assert.False(Directory.Exists(h.Package("p1")));
    }

    // A clip the manifest lists with a size and hash is checked as its pictures are.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AListedClipIsTakenOnlyWhenItIsTheOneItsManifestNames(bool replaced)
    {
        using var h = new ContentStoreHarness(_server);
        var files = PackageFixture.Files(PackageFixture.Small());
        var manifest = StichContentPackager.PackageManifest();
        manifest.AddFileToList(new FileProperties("pop.wav", FileFormat.AudioClip, DownloadPriority.Critical, false));
        files["manifest"] = TestPatterns.Bytes(manifest.ToJson());
        files["pop.wav"] = Corvane.Tests.Framework.Assets.FilesLoaderTests.Wav(1600);
        var live = new Dictionary<string, byte[]>(files) { ["manifest"] = ManifestChecks.AddTo(files["manifest"], files) };
        if (replaced)
            live["pop.wav"] = Corvane.Tests.Framework.Assets.FilesLoaderTests.Wav(3200);
        h.Publish("p1", live);

        var pattern = h.Load("p1");

        // A failed load and a pattern without the clip both count as "no clip" here; the warning
        // below shows that the mismatch was the cause.
        Assert.Equal(!replaced, pattern?.GetAudioClip("pop.wav") is not null);
        Assert.Equal(replaced, h.Host.Logs.ContainsStart("FilesLoader: " + _server.BaseUrl + "patterns/p1/pop.wav is not the file its manifest names", LogLevel.Warning));
    }

    /// <summary>
    /// The route replaces the picture served by Start with a response that breaks off early.
    /// </summary>
    [Fact]
    public void ATruncatedDownloadFailsTheLoadAndStoresNothing()
    {
        using var h = Start();
        var picture = PackageFixture.Files(PackageFixture.Small())["content.jpg"];
        h.Server.Route("patterns/p1/content.jpg", (c, _) => LoopbackHttpServer.Truncated(c, picture));

        Assert.Null(h.Load("p1"));

        Assert.Equal(["started p1", "failed", "popup ConnectionProblem STACK"], h.Events);
        // The loader asks a second time after the broken response, then gives up.
        Assert.Equal(2, h.ServerHits("p1", "content.jpg"));
        Assert.False(Directory.Exists(h.Package("p1")));
        Assert.True(LoggedException(h.Host, "ContentLoadService : content model of p1 : does not contain critical file : content.jpg : content loading canceled!"));
    }

    /// <summary>
    /// Both loads are started before any frame is stepped, so the second finds the first still
    /// running. They share one download and one object, yet each caller adds a reference and gets
    /// its own pair of events.
    /// </summary>
    [Fact]
    public void OverlappingLoadsOfOneIdShareOneLoad()
    {
        using var h = Start();
        var first = h.Service.LoadContentAsync<Pattern>("p1", null);
        var second = h.Service.LoadContentAsync<Pattern>("p1", null);

        var a = h.Finish(first);
        var b = h.Finish(second);

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, h.ServerHits("p1", "manifest"));
        Assert.Equal(2, h.Service.GetReferences("p1"));
        Assert.Equal(["started p1", "started p1", "completed p1", "completed p1"], h.Events);
    }

    /// <summary>
    /// Here the first load has ended before the second begins. The loaded object is handed out
    /// again, with a second reference and its own events but no new request.
    /// </summary>
    [Fact]
    public void AnAlreadyLoadedItemIsSharedWithOneMoreReference()
    {
        using var h = Start();
        var a = h.Load("p1");
        var b = h.Load("p1");

        Assert.Same(a, b);
        Assert.Equal(2, h.Service.GetReferences("p1"));
        Assert.Equal(1, h.ServerHits("p1", "meta"));
        Assert.Equal(["started p1", "completed p1", "started p1", "completed p1"], h.Events);
    }

    /// <summary>
    /// A token cancelled before the load starts must not be mistaken for a broken stored copy,
    /// because that would delete the package.
    /// </summary>
    [Fact]
    public void ACancelledLoadTouchesNothingStored()
    {
        using var h = Start();
        h.DownloadAndStore("p1");
        var before = Directory.GetFiles(h.Package("p1")).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        h.Events.Clear();

        Assert.Null(h.Load("p1", cancelled));

        // A cancelled load raises the failed event but opens no popup, as the list shows.
        Assert.Equal(["started p1", "failed"], h.Events);
        Assert.Equal(before, Directory.GetFiles(h.Package("p1")).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes));
        Assert.False(LoggedException(h.Host, "ContentLoadService : content model of p1 : can't load manifest file : content loading canceled!"));
        Assert.NotNull(h.Load("p1"));
    }

    [Fact]
    public void ALoadCancelledMidDownloadStoresNothing()
    {
        using var h = Start();
        // Holds back the server's answer for the picture, so the cancellation is sure to arrive
        // while the download is under way.
        var release = new TaskCompletionSource();
        var picture = PackageFixture.Files(PackageFixture.Small())["content.jpg"];
        h.Server.Route("patterns/p1/content.jpg", async (c, _) =>
        {
            await release.Task;
            await LoopbackHttpServer.Answer(c, 200, picture);
        });
        var cancellation = new CancellationTokenSource();
        var load = h.Service.LoadContentAsync<Pattern>("p1", cancellation);
        // Steps the host until the server has received the picture request; cancelling sooner
        // would test a load that had not got that far.
        Assert.True(h.Host.StepUntilIo(() => h.ServerHits("p1", "content.jpg") == 1));

        cancellation.Cancel();
        var result = h.Finish(load);
        // Released only after the load has ended, which shows that it did not wait for the answer.
        // It also lets the pending handler finish.
        release.SetResult();

        Assert.Null(result);
        Assert.Equal(["started p1", "failed"], h.Events);
        Assert.False(Directory.Exists(h.Package("p1")));
        Assert.Equal(0, h.Service.GetReferences("p1"));
    }

    /// <summary>
    /// Joined to the content folder, ".." is the data folder, "../content" and "" are the content
    /// folder itself, and "p1/../../x" is a sibling of it. Load, delete and save must each refuse
    /// such an id.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../content")]
    [InlineData("p1/../../x")]
    [InlineData("")]
    public void IdsThatAreNotPlainNamesNeverReachTheFileSystem(string id)
    {
        using var h = Start();
        h.DownloadAndStore("p1");
        // Lies in the data folder itself, so deleting ".." as a package would take it along.
        var sentinel = Path.Combine(h.DataPath, "keep.txt");
        File.WriteAllText(sentinel, "keep");

        Assert.Null(h.Load(id));
        h.Service.DeleteLocalContent(id);
        // Built by hand because loading such an id is refused, yet saving has to be tried with a
        // pattern that carries it.
        var hostile = new Pattern(id);
        hostile.OverrideManifest(new ContentManifest(1));
        hostile.AddBinaryToContent([1], TestPatterns.MetaEntry());
        h.Service.SaveContentLocal(hostile, true, null);

        Assert.True(File.Exists(sentinel));
        Assert.Equal(["p1"], h.Service.GetLocalContentList());
        // The three files of an unplayed package: content.jpg, manifest and meta.
        Assert.Equal(3, Directory.GetFiles(h.Package("p1")).Length);
        Assert.False(h.Service.IsLocalContentExist(id));
        Assert.True(h.Host.Logs.Contains("ContentLoadService : content id \"" + id + "\" is not a plain name : refused", LogLevel.Error));
        Assert.Equal(0, _server.Hits("patterns/" + id + "/manifest"));
    }

    /// <summary>
    /// From the package folder the name would resolve to escape.txt in the data folder. Just that
    /// file is refused; the rest of the package is still saved.
    /// </summary>
    [Fact]
    public void AFileNameThatIsNotPlainIsNeverWritten()
    {
        using var h = Start();
        var pattern = h.Load("p1")!;
        pattern.AddBinaryToContent([1, 2], new FileProperties("../../escape.txt", FileFormat.Binary, DownloadPriority.Critical, true));

        h.Service.SaveContentLocal(pattern, false, null);

        Assert.False(File.Exists(Path.Combine(h.DataPath, "escape.txt")));
        Assert.True(File.Exists(h.StoredFile("p1", "meta")));
        Assert.True(h.Host.Logs.Contains("ContentLoadService : file name \"../../escape.txt\" of p1 is not a plain name : refused", LogLevel.Error));
    }
}
