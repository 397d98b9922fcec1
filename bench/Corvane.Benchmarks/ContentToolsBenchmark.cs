/*
 * Times packing and uploading one generated picture against simpler work on pictures and files.
 * Setup starts the FTP server and the host, wires the packager to its converter and services,
 * writes the source picture and packs it once; the upload benchmarks then read that package. The
 * packager's work is asynchronous and advances with host frames, so calls to it go through Wait,
 * which steps the host until the task ends.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Testing;

namespace Corvane.Benchmarks;

/// <summary>
/// The content tools on a 512 × 512 pixel-art source: preparing and packing it (palette and cells, a 1024-pixel
/// content picture, a 512-pixel preview, "meta" of 262,144 cells, "manifest") against the physical anchors, the
/// PNG decode and JPEG encodes of the same pictures; and uploading its package to a real FTP server on loopback
/// (pure-ftpd) against copying the package's bytes to another folder.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ContentToolsBenchmark
{
    private const int Width = 512;

    private string _data = null!;
    private GameHost _host = null!;
    private StichContentPackager _packager = null!;
    private LoopbackFtpServer _server = null!;
    private byte[] _source = null!;
    private string _copies = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        // Started before the host, whose developer settings come from it.
        _server = new LoopbackFtpServer();
        _host = new GameHost(new HostOptions { DataFolder = _data, DeveloperSettings = _server.DeveloperSettings() });
        Resources.Register("ServiceConfigs/FilesLoadService", new WebFilesLoaderConfig());
        Resources.Register("ServiceConfigs/FtpLoadService", new FtpLoaderConfig { UrlPath = _server.BaseUrl });
        var tools = new SceneObject("Tools", active: false);
        tools.AddComponent<FilesLoadService>();
        tools.AddComponent<FtpLoadService>();
        var converter = tools.AddComponent<StitchPixelperfectContentConverter>();
        _packager = tools.AddComponent<StichContentPackager>(p => p._pixelperfectContentConverter = converter);
        // The tools are activated together after the packager has its converter and the
        // configurations are registered, so none starts half wired.
        tools.SetActive(true);
        _host.Step(0);
        _packager.Init();
        _packager.PatternFormat = PatternFormatType.PixelPerfect;
        converter.CurrentSettings.ContentSize = 2 * Width;
        converter.CurrentSettings.PreviewSize = Width;

        // Pixel art of twelve colours in diagonal bands.
        var palette = Enumerable.Range(0, 12).Select(i => new Color32((byte)(i * 20), (byte)(250 - i * 20), (byte)(i * 37 % 256))).ToArray();
        var picture = new Texture2D(Width, Width, TextureFormat.RGB24);
        // The colour index is x / 9 + y / 13 in whole numbers, wrapped at 12. Cell x = 20, y = 30
        // gives 2 + 2, colour 4; stepping 9 cells right or 13 rows on moves to the next colour.
        picture.SetPixels32(Enumerable.Range(0, Width * Width).Select(i => palette[(i % Width / 9 + i / Width / 13) % palette.Length]).ToArray());
        _source = picture.EncodeToPNG();
        DataFiles.WriteBytes("Content/big/content.png", _source);
        // Leaves a finished package on disk, which both upload benchmarks need even when the
        // packing benchmark has not run.
        Pack();
        _copies = Path.Combine(_data, "copies");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark, BenchmarkCategory("pack")]
    public void PrepareAndPack() => Pack();

    [Benchmark(Baseline = true), BenchmarkCategory("pack")]
    public int DecodeAndEncodeTheSamePictures()
    {
        var source = new Texture2D(1, 1);
        source.LoadImage(_source);
        var content = new Texture2D(2 * Width, 2 * Width);
        var preview = new Texture2D(Width, Width);
        // The summed lengths are returned so that the encodes have a used result.
        var n = content.EncodeToJPG(StichContentPackager.SourceQuality).Length + content.EncodeToJPG(StichContentPackager.ContentQuality).Length
            + preview.EncodeToJPG(StichContentPackager.PreviewQuality).Length;
        EngineObject.DestroyImmediate(source);
        EngineObject.DestroyImmediate(content);
        EngineObject.DestroyImmediate(preview);
        return n;
    }

    [Benchmark, BenchmarkCategory("upload")]
    public void UploadThePackage()
    {
        // The upload reports failure through the callback, so the flag is checked after the wait,
        // once the task has ended.
        var failed = false;
        Wait(_packager.UploadPackageToFtp("big", null, null, (_, _) => failed = true));
        if (failed)
            throw new InvalidOperationException("the upload failed");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("upload")]
    public void CopyThePackagesBytes()
    {
        Directory.CreateDirectory(_copies);
        // Overwriting lets later invocations copy into the folder that the first one filled.
        foreach (var file in Directory.GetFiles(DataFiles.FullPath("Packaged/big")))
            File.Copy(file, Path.Combine(_copies, Path.GetFileName(file)), overwrite: true);
    }

    private void Pack()
    {
        if (!Wait(_packager.PrepareContent("big", null, null, null)))
            throw new InvalidOperationException("the preparation failed");
        // Takes no arguments: it packs what PrepareContent left in the packager, so ClearMemory
        // must come after this wait.
        Wait(_packager.PackPreparedContent());
        _packager.ClearMemory();
    }

    private T Wait<T>(Task<T> task)
    {
        // The cast picks the non-generic overload; without it this method would call itself
        // without end. That overload also throws the task's failure, so Result below is read from
        // a task that succeeded.
        Wait((Task)task);
        return task.Result;
    }

    private void Wait(Task task)
    {
        // Blocking on the task instead would stop the host's frames, and work that continues on
        // them could not finish.
        if (!_host.StepUntilIo(() => task.IsCompleted, TimeSpan.FromSeconds(60), 0.25f))
            throw new TimeoutException();
        // Rethrows a failed task's own exception rather than an AggregateException.
        task.GetAwaiter().GetResult();
    }
}
