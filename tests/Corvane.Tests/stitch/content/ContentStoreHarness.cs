/*
 * Builds the surroundings the content tests share: a host on a temporary data folder, the file
 * downloader, a recording popup service and the content load service. Events from the service and
 * the popups go into one list as short strings, so a test can check their order across both. Loads
 * run only as frames are stepped, which Finish does until the task ends. The server comes from the
 * caller and is not disposed here.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Content;

/// <summary>
/// A host on a fresh data folder with the file downloader and the content load service, pointed at a loopback
/// content server that serves packages under "patterns/".
/// </summary>
internal sealed class ContentStoreHarness : IDisposable
{
    private readonly TempFolder _data = new();

    public ContentStoreHarness(LoopbackHttpServer server, Action<ContentLoadService>? init = null, WebFilesLoaderConfig? loader = null)
    {
        Server = server;
        Host = new GameHost(new HostOptions { DataFolder = _data.Path });
        // Registered before FilesLoadService is added, so that the configuration is already there
        // when the component starts.
        Resources.Register("ServiceConfigs/FilesLoadService", loader ?? new WebFilesLoaderConfig());
        new SceneObject("FilesLoader").AddComponent<FilesLoadService>();
        Popups = new SceneObject("Popups").AddComponent<RecordingPopups>();
        Service = new SceneObject("ContentLoader").AddComponent<ContentLoadService>(s =>
        {
            // Set before init runs, so a test's own action can still override the address.
            s._contentStorageURL = server.BaseUrl + "patterns";
            init?.Invoke(s);
        });
        Service.ContentLoadStartedEvent += id => Events.Add("started " + id);
        Service.ContentLoadCompletedEvent += c => Events.Add("completed " + c.ID);
        Service.ContentLoadFailedEvent += () => Events.Add("failed");
        Service.ContentDeletedEvent += id => Events.Add("deleted " + id);
        // Shown[^1] is the popup just opened, so it must already be recorded when the event is
        // raised.
        Popups.PopupOpenedEvent += () => Events.Add("popup " + Popups.Shown[^1].Popup + " " + Popups.Shown[^1].Mode);
        Host.Step(0);
    }

    public LoopbackHttpServer Server { get; }

    public GameHost Host { get; }

    public ContentLoadService Service { get; }

    public RecordingPopups Popups { get; }

    public List<string> Events { get; } = [];

    public string DataPath => _data.Path;

    /// <summary>
    /// Joins the id as it stands, so ".." would give the data folder.
    /// </summary>
    public string Package(string id) => Path.Combine(_data.Path, "content", id);

    public string StoredFile(string id, string name) => Path.Combine(Package(id), name);

    public void Publish(string id, Dictionary<string, byte[]> files)
    {
        foreach (var (name, bytes) in files)
            Server.Serve("patterns/" + id + "/" + name, bytes);
    }

    public int ServerHits(string id, string name) => Server.Hits("patterns/" + id + "/" + name);

    /// <summary>Starts a load and steps frames (a quarter second of real time each) until it ends.</summary>
    public Pattern? Load(string id, CancellationTokenSource? cancellation = null, string path = "") =>
        Finish(Service.LoadContentAsync<Pattern>(id, cancellation, path));

    /// <summary>
    /// Result is read only once the task has completed, so it cannot block the thread that steps
    /// the frames. A faulted task throws here.
    /// </summary>
    public T Finish<T>(Task<T> task)
    {
        Assert.True(Host.StepUntilIo(() => task.IsCompleted, deltaSeconds: 0.25f), "the load did not end");
        return task.Result;
    }

    /// <summary>Downloads a published pattern, stores it (unplayed) and lets it go again.</summary>
    public void DownloadAndStore(string id)
    {
        var pattern = Load(id) ?? throw new InvalidOperationException("download failed");
        Service.SaveContentLocal(pattern, false, null);
        Service.UnloadContent(pattern);
    }

    /// <summary>Downloads a published pattern, stitches every cell and stores it as completed.</summary>
    public void StoreFinished(string id)
    {
        // The pattern is finished without a field: each cell goes into the history, then the
        // progress texture and record are added by hand as progress files.
        var pattern = Load(id) ?? throw new InvalidOperationException("download failed");
        pattern.Init(false);
        for (var cell = 0; cell < pattern.MetaData.CellCount; cell++)
            pattern.ProgressMetaData.AddColoredPixel(cell);
        var width = pattern.MetaData.Width;
        // The width serves for both sides, so the published pattern has to be square.
        pattern.AddTextureToContent(new Texture2D(width, width, TextureFormat.RGB24),
            new FileProperties(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true));
        pattern.AddBinaryToContent(TestPatterns.Bytes(pattern.ProgressMetaData.ToJson()),
            new FileProperties(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true));
        Assert.True(Service.SaveContentLocal(pattern, true, null));
        Service.UnloadContent(pattern);
    }

    public void Dispose()
    {
        // The host works in the temporary folder, so it is shut down before the folder is removed.
        Host.Dispose();
        _data.Dispose();
    }
}
