/*
 * Drives ContentEditorService through its pack and upload batches with a scripted packager in
 * place of a real one. Editor builds the service and packager on one scene object over a temporary
 * data folder, and Run steps the host until a batch ends. The packager logs each call and fails
 * for the addresses named in Outcome, while the Progress, Complete and Fail callbacks write to
 * lists kept by the test class. Tests compare those records, so both the order of calls and the
 * single final outcome of a batch are checked.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Tools;

public sealed class ContentEditorServiceTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly GameHost _host;
    private readonly List<string> _events = [];
    private readonly List<(float Value, string Text)> _progress = [];

    public ContentEditorServiceTests() => _host = new GameHost(new HostOptions { DataFolder = _data.Path });

    /// <summary>
    /// The host goes first, since it works in the data folder that _data owns.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>A packager that records its calls and fails where it is told to.</summary>
    private sealed class ScriptedPackager : SceneComponent, IContentPackager
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Maps a content address to how it ends: "false", "throw" or "fail". A missing address or
        /// any other text succeeds; uploads react only to "throw" and "fail".
        /// </summary>
        public Dictionary<string, string> Outcome { get; } = [];

        public bool Debug { get; set; }

        public void Init() => Calls.Add("init");

        public async Task<bool> PrepareContent(string contentAddress, CancellationTokenSource? cancellation, Action<float>? progress,
            Action<string, object?>? fail)
        {
            Calls.Add("prepare " + contentAddress);
            // Waiting a frame leaves the batch unfinished when the call returns, which lets a test
            // start a second batch while this one runs.
            await Frames.NextFrame();
            // Reported before the outcome is chosen, so an item that fails has still sent its half
            // step.
            progress?.Invoke(0.5f);
            switch (Outcome.GetValueOrDefault(contentAddress))
            {
                case "false":
                    return false;
                case "throw":
                    throw new IOException("disk full");
                case "fail":
                    // Returns true after calling fail, so the service has to take the callback
                    // alone as a failure and must not go on to pack the item.
                    fail?.Invoke("bad picture", 42);
                    return true;
            }
            return true;
        }

        public async Task PackPreparedContent()
        {
            Calls.Add("pack");
            await Frames.NextFrame();
        }

        public async Task UploadPackageToFtp(string contentAddress, Action<float, string>? progress, Action? complete, Action<string, object?>? fail)
        {
            Calls.Add("upload " + contentAddress);
            await Frames.NextFrame();
            if (Outcome.GetValueOrDefault(contentAddress) == "throw")
                throw new IOException("connection reset");
            if (Outcome.GetValueOrDefault(contentAddress) == "fail")
            {
                // A refused upload returns normally without calling complete; the service learns
                // of it only through this callback.
                fail?.Invoke("FTP STOR refused", null);
                return;
            }
            progress?.Invoke(1, "Upload file: meta");
            complete?.Invoke();
        }

        public void SetDebugMode(bool debug) => Debug = debug;

        public bool GetDebugMode() => Debug;

        public void ClearMemory() => Calls.Add("clear");
    }

    /// <summary>
    /// Creates the source folders first, then adds both components to an inactive object, so that
    /// the packager is already in place when activation and the following step load the service.
    /// With withPackager false the returned packager is null and must not be used.
    /// </summary>
    private (ContentEditorService Service, ScriptedPackager Packager) Editor(bool withPackager = true, params string[] folders)
    {
        foreach (var folder in folders)
            DataFiles.CreateDirectory("Content/" + folder);
        var tools = new SceneObject("Tools", active: false);
        var packager = withPackager ? tools.AddComponent<ScriptedPackager>() : null;
        var service = tools.AddComponent<ContentEditorService>();
        tools.SetActive(true);
        _host.Step(0);
        return (service, packager!);
    }

    private Action<float, string> Progress => (v, t) => _progress.Add((v, t));

    private Action Complete => () => _events.Add("complete");

    /// <summary>
    /// Writes an exception as its type name and other values as they are. A null value leaves a
    /// trailing space, which is why several expected strings end in one.
    /// </summary>
    private Action<string, object?> Fail => (t, o) => _events.Add("fail " + t + " " + (o is Exception e ? e.GetType().Name : o));

    /// <summary>
    /// The limit turns a batch that never finishes into a failed assertion instead of an endless
    /// loop.
    /// </summary>
    private void Run(Task batch) => Assert.True(_host.StepUntil(() => batch.IsCompleted, 100), "the batch did not end");

    [Fact]
    public void LoadingListsTheSourceFoldersInitialisesThePackagerAndOpensTheCatalog()
    {
        var (service, packager) = Editor(true, "b", "a");

        Assert.True(service.IsLoaded);
        // The folders were created as "b" then "a", so this also shows that the list comes back
        // sorted.
        Assert.Equal(["a", "b"], service.ContentList);
        Assert.Equal(["init"], packager.Calls);
        Assert.True(DataFiles.DirectoryExists("Packaged"));
        Assert.True(_host.Logs.Contains("ContentEditorService : LoadCatalogScene"));
        Assert.Equal(_data.Path + "/Content/a/preview.jpg", service.GetPreviewImage("a"));
    }

    [Fact]
    public void WithoutAPackagerOnItsObjectTheServiceNeverLoadsAndRefusesBatches()
    {
        var (service, _) = Editor(false, "a");

        Run(service.PrepareContentAsync(["a"], false, Progress, Complete, Fail, null));

        Assert.False(service.IsLoaded);
        Assert.True(_host.Logs.ContainsStart("ContentEditorService : no IContentPackager found", LogLevel.Error));
        Assert.Equal(["fail no content packager: the service is not loaded "], _events);
    }

    /// <summary>
    /// Each row holds the outcome of item "b", the expected packager calls and the expected final
    /// event. Item "a" always succeeds, and a failing "b" is followed by neither "pack" nor
    /// "clear".
    /// </summary>
    public static TheoryData<string, string[], string[]> PackCases => new()
    {
        { "", ["prepare a", "pack", "clear", "prepare b", "pack", "clear"], ["complete"] },
        { "false", ["prepare a", "pack", "clear", "prepare b"], ["fail b:\nthe preparation failed (see the log) "] },
        { "throw", ["prepare a", "pack", "clear", "prepare b"], ["fail b:\ndisk full IOException"] },
        { "fail", ["prepare a", "pack", "clear", "prepare b"], ["fail b:\nbad picture 42"] },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void PackingAllEndsAtTheFirstFailedItemThroughFailAndOtherwiseCompletes(string secondItem, string[] calls, string[] events)
    {
        var (service, packager) = Editor(true, "a", "b");
        // Drops the "init" recorded during loading, leaving only the calls of the batch.
        packager.Calls.Clear();
        packager.Outcome["b"] = secondItem;

        Run(service.PrepareContentAsync(service.ContentList, false, Progress, Complete, Fail, null));

        Assert.Equal(calls, packager.Calls);
        Assert.Equal(events, _events);
        // Each of two items is worth half. The packager's 0.5 for "a" becomes 0.25, finishing "a"
        // gives 0.5, and the 0.5 for "b" gives (1 + 0.5) / 2 = 0.75. The closing 1 comes only when
        // "b" succeeds.
        Assert.Equal(secondItem.Length == 0 ? [0.25f, 0.5f, 0.75f, 1f] : [0.25f, 0.5f, 0.75f], _progress.Select(p => p.Value));
        Assert.Equal("1/2: a", _progress[0].Text);
        Assert.False(service.IsBusy);
    }

    [Fact]
    public void PackingOneKeepsItInMemoryAndAnEmptyListCompletesAtOnce()
    {
        var (service, packager) = Editor(true, "a");
        packager.Calls.Clear();
        var overlay = new List<(int, int, string)>();
        service.PackAllContentProgressEvent += (p, m, c) => overlay.Add((p, m, c));

        Run(service.PrepareContentAsync(["a"], true, Progress, Complete, Fail, null));
        Run(service.PrepareContentAsync([], false, Progress, Complete, Fail, null));

        // Passing true keeps the item in memory, so no "clear" follows "pack"; the empty list
        // reaches the packager with no call at all.
        Assert.Equal(["prepare a", "pack"], packager.Calls);
        Assert.Equal(["complete", "complete"], _events);
        // An item is announced by its index, the item count and its address. The end is announced
        // with a position of count + 1 and no address: (2, 1) after one item and (1, 0) for the
        // empty list.
        Assert.Equal([(0, 1, "a"), (2, 1, ""), (1, 0, "")], overlay);
    }

    [Fact]
    public void ASecondBatchWhileOneRunsIsRefused()
    {
        var (service, packager) = Editor(true, "a", "b");
        packager.Calls.Clear();

        // No frame is stepped between the two calls, so the first batch is still waiting in its
        // first prepare when the second is asked for. The refusal is therefore recorded before
        // "complete".
        var first = service.PrepareContentAsync(service.ContentList, false, Progress, Complete, Fail, null);
        var second = service.UploadPackagesToFtp(["a"], Progress, () => _events.Add("second complete"), (t, _) => _events.Add("second fail " + t));
        Run(first);
        Run(second);

        Assert.Equal(["second fail another pack or upload is running", "complete"], _events);
        Assert.DoesNotContain("upload a", packager.Calls);
        Assert.True(_host.Logs.Contains("ContentEditorService : UploadPackagesToFtp refused: another pack or upload is running", LogLevel.Error));
    }

    [Theory]
    [InlineData("", new[] { "upload a", "upload b", "upload c" }, "complete")]
    [InlineData("fail", new[] { "upload a", "upload b" }, "fail b:\nFTP STOR refused ")]
    [InlineData("throw", new[] { "upload a", "upload b" }, "fail b:\nconnection reset IOException")]
    public void AFailedUploadEndsTheUploadBatchThroughFail(string second, string[] calls, string outcome)
    {
        var (service, packager) = Editor(true);
        packager.Calls.Clear();
        // Only "b" is scripted, so "a" shows that uploads before the failure are made and "c" that
        // none are made after it.
        packager.Outcome["b"] = second;

        Run(service.UploadPackagesToFtp(["a", "b", "c"], Progress, Complete, Fail));

        Assert.Equal(calls, packager.Calls);
        Assert.Equal([outcome], _events);
        Assert.Equal("1/3: a: Upload file: meta", _progress[0].Text);
        // The packager reports 1 for the first of three items, which the service scales to (0 + 1)
        // / 3.
        Assert.Equal(1 / 3f, _progress[0].Value, 5);
    }

    [Fact]
    public void TheDebugFlagAndCurrentContentGoThroughTheService()
    {
        var (service, packager) = Editor(true);

        service.SetDebugMode(true);
        service.SetCurrentContent("p7");

        Assert.True(packager.Debug);
        Assert.True(service.GetDebugMode());
        Assert.Equal("p7", service.CurrentContent);
        Assert.True(_host.Logs.Contains("ContentEditorService : SetDebugMode True )"));
        Assert.True(_host.Logs.Contains("ContentEditorService : SelectCurrentContent : p7"));
    }

    /// <summary>
    /// Separators and the relative names "." and ".." are refused, as is the empty name; a dot
    /// inside a name, as in "notes.txt", is accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("sample_heart", true)]
    [InlineData("notes.txt", true)]
    public void AContentAddressIsAPlainFolderName(string address, bool accepted)
    {
        Assert.Equal(accepted, PackageNames.CheckAddress(address, "Caller"));
        Assert.Equal(!accepted, _host.Logs.ContainsStart("Caller : content address \"" + address + "\" refused", LogLevel.Error));
    }

    [Fact]
    public void APackBatchRefusesAnAddressThatIsNoPlainName()
    {
        var (service, packager) = Editor(true);
        packager.Calls.Clear();

        Run(service.PrepareContentAsync([".."], false, Progress, Complete, Fail, null));

        // The address is checked before the packager is called, so not even a prepare is recorded.
        Assert.Empty(packager.Calls);
        Assert.Equal(["fail ..:\nthe content address is not a plain folder name "], _events);
    }
}
