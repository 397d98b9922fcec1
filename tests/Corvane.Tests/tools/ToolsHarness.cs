/*
 * Starts the content editor in a host on a temporary folder and hands its services to the tests.
 * The constructor loads the first scene and steps frames until the catalog has opened; only then
 * does it pick up the services. The file helpers take paths relative to the data folder, and
 * Finish drives the host until a task ends, so tests can stay synchronous.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Tools;

/// <summary>
/// The content editor's tools object (file loader, FTP service, converter, packager with its preview rig and
/// the editor service) loaded in a host on a fresh data folder, with the repository's shipped records.
/// </summary>
internal sealed class ToolsHarness : IDisposable
{
    private readonly TempFolder _data = new();

    public ToolsHarness(IReadOnlyDictionary<string, string>? developerSettings = null)
    {
        Host = new GameHost(new HostOptions
        {
            DataFolder = _data.Path,
            ResourcesFolder = SamplePackages.RepositoryContent(),
            DeveloperSettings = developerSettings ?? new Dictionary<string, string>(),
        });
        // The scene index below refers to this list, so it has to be set first.
        Host.Scenes.SetBuildList(ContentEditorScenes.BuildList);
        Host.Scenes.LoadScene(0);
        Assert.True(Host.StepUntil(() => ContentEditorScenes.CatalogOpened, 10), "the tools did not load");
        Service = ContentEditorScenes.Service!;
        Packager = ContentEditorScenes.Packager!;
        Converter = Packager.PixelperfectConverter!;
        Ftp = ServiceLocator.Get<FtpLoadService>()!;
    }

    public GameHost Host { get; }

    public ContentEditorService Service { get; }

    public StichContentPackager Packager { get; }

    public StitchPixelperfectContentConverter Converter { get; }

    public FtpLoadService Ftp { get; }

    public string DataPath => _data.Path;

    /// <summary>
    /// This method hides the framework's Path class inside the harness, hence the full name in its
    /// body.
    /// </summary>
    public string Path(string dataPath) => System.IO.Path.Combine(_data.Path, dataPath);

    public void WriteRaw(string name, byte[] bytes) => DataFiles.WriteBytes("RawContent/" + name, bytes);

    public void WriteRaw(string name, string text) => DataFiles.WriteText("RawContent/" + name, text);

    /// <summary>
    /// Keeps what follows the last slash, so "Content/a" gives "a"; without a slash the index is -1
    /// and the whole name stays.
    /// </summary>
    public List<string> Folders(string dataPath) => DataFiles.ListDirectories(dataPath).Select(d => d[(d.LastIndexOf('/') + 1)..]).ToList();

    public List<string> Files(string dataPath) => DataFiles.ListFiles(dataPath).Select(d => d[(d.LastIndexOf('/') + 1)..]).ToList();

    /// <summary>Steps frames (a quarter second of real time each) while real I/O finishes.</summary>
    public T Finish<T>(Task<T> task)
    {
        Assert.True(Host.StepUntilIo(() => task.IsCompleted, TimeSpan.FromSeconds(30), 0.25f), "the task did not end");
        // GetResult rethrows the task's own exception, not an AggregateException, so tests can
        // assert on its type.
        return task.GetAwaiter().GetResult();
    }

    public void Finish(Task task)
    {
        Assert.True(Host.StepUntilIo(() => task.IsCompleted, TimeSpan.FromSeconds(30), 0.25f), "the task did not end");
        task.GetAwaiter().GetResult();
    }

    public bool Logged(string prefix, LogLevel? level = null) => Host.Logs.ContainsStart(prefix, level);

    public void Dispose()
    {
        // The host goes first because it works in the folder that is removed next.
        Host.Dispose();
        _data.Dispose();
    }
}
