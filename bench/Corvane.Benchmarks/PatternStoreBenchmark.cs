/*
 * Measures opening, reopening and saving patterns kept as files in a temporary data folder. The
 * setup writes three packages (half, not at all and fully stitched), starts a host on that folder
 * with two content loaders, and leaves the half-stitched pattern open in a field for the save
 * benchmark. Loads are asynchronous, so opening steps the host until they finish. Each of the
 * three categories has its own baseline, which is why the results are grouped by category.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// A 512 × 512 pattern in the local content store (manifest, meta with 262,144 cells, a 512-pixel picture,
/// the progress picture and a half-stitched progress record): opening it (load through the file loader and
/// Init) and saving it back (the field's hand-over and the local save), each against reading or writing the
/// same bytes with File alone; and reopening the pattern fully stitched against opening it fresh.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PatternStoreBenchmark
{
    private const string Id = "big";
    private const string FreshId = "fresh";
    private const string FullId = "full";
    private const int Width = 512;

    private string _data = null!;
    /// <summary>
    /// Folder of the half-stitched package only; the two file-only baselines work in it.
    /// </summary>
    private string _package = null!;
    private GameHost _host = null!;
    private ContentLoadService _service = null!;
    private ContentLoadService _opener = null!;
    private StitchController _field = null!;
    private Pattern _saved = null!;
    /// <summary>
    /// File name to content, for the three files the save baseline writes.
    /// </summary>
    private Dictionary<string, byte[]> _written = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A new name for each run, so runs never share a store and the cleanup can delete the
        // whole folder.
        _data = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        _package = Path.Combine(_data, "content", Id);
        _host = new GameHost(new HostOptions { DataFolder = _data });
        Resources.Register("ServiceConfigs/FilesLoadService", new WebFilesLoaderConfig());
        new SceneObject("FilesLoader").AddComponent<FilesLoadService>();
        _service = new SceneObject("ContentLoader").AddComponent<ContentLoadService>();
        // A second loader for the open benchmark: the first holds the pattern being saved.
        _opener = new SceneObject("ContentOpener").AddComponent<ContentLoadService>();
        _host.Step(0);
        // The second argument is the stitching step: 2 stitches every other cell, 0 none and 1 all
        // of them.
        WritePackage(Id, 2);
        WritePackage(FreshId, 0);
        WritePackage(FullId, 1);

        var cameraObject = new SceneObject("FieldCamera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>(c => c.Orthographic = true);
        var quad = new SceneObject("Quad");
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        _field = new SceneObject("Field").AddComponent<StitchController>(f =>
        {
            f._coloringObject = renderer;
            f._stitchMaterials = [new Material(StitchFieldShader.Plain), new Material(StitchFieldShader.Fading)];
            f._defaultMaterialIndex = 1;
            f._camera = camera;
        });
        // Opened through the first loader and never unloaded, as every save benchmark call hands
        // this same pattern back to it.
        _saved = Open(_service);
        _field.Init(_saved);
        // Read before any benchmark saves, so the baseline writes the same bytes on each call. The
        // meta and the original picture are left out.
        _written = new[] { ContentAppConstants.FileManifest, StichConstants.TextureProgress, StichConstants.ProgressMeta }
            .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(_package, n)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, since it was created on this folder, and only then are its files
        // deleted.
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    // A picture of 512 pixels and a meta of six colours in bands; every cell, every other one or none stitched.
    private void WritePackage(string id, int stitchEvery)
    {
        var package = Path.Combine(_data, "content", id);
        var palette = new[] { new Color32(200, 40, 40), new Color32(40, 160, 60), new Color32(40, 60, 200), new Color32(230, 200, 40), new Color32(120, 40, 160), new Color32(30, 30, 30) };
        var pixels = new int[Width * Width];
        // Bands 7 columns wide and 11 rows high. Index 11299 is column 35, row 22: 35 / 7 + 22 /
        // 11 = 7, and 7 % 6 picks colour 1.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (i % Width / 7 + i / Width / 11) % palette.Length;
        var meta = new PatternMetaData(pixels, palette, Width, Width, StichConstants.FormatVersion, PatternFormatType.Default);
        var picture = new Texture2D(Width, Width, TextureFormat.RGB24);
        var progress = new Texture2D(Width, Width, TextureFormat.RGB24);
        var record = new PatternProgressMetaData();
        // The meta is initialised before the record, which takes it as its argument, and both
        // before the loop adds stitches.
        meta.Init();
        record.Init(meta);
        for (var i = 0; i < pixels.Length; i++)
        {
            picture.SetPixel32(i % Width, i / Width, palette[pixels[i]]);
            // The test for a positive step comes first because a remainder by 0 would throw. With
            // a step of 2, 131,072 cells enter both the record and the progress picture, which
            // therefore agree.
            if (stitchEvery > 0 && i % stitchEvery == 0)
            {
                record.AddColoredPixel(i);
                progress.SetPixel32(i % Width, i / Width, palette[pixels[i]]);
            }
        }
        var manifest = new ContentManifest(1);
        manifest.AddFileToList(new FileProperties(StichConstants.TextureOriginal, FileFormat.Texture, DownloadPriority.Critical, false));
        manifest.AddFileToList(new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        // The manifest names the progress files only when they are written below, so an unstitched
        // package lists two files and a stitched one four.
        if (stitchEvery > 0)
        {
            manifest.AddFileToList(new FileProperties(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true));
            manifest.AddFileToList(new FileProperties(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true));
        }
        // Has to come before the writes, as File does not create missing folders.
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, ContentAppConstants.FileManifest), manifest.ToJson());
        File.WriteAllText(Path.Combine(package, StichConstants.Meta), meta.ToJson());
        File.WriteAllBytes(Path.Combine(package, StichConstants.TextureOriginal), picture.EncodeToPNG());
        if (stitchEvery == 0)
            return;
        File.WriteAllBytes(Path.Combine(package, StichConstants.TextureProgress), progress.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(package, StichConstants.ProgressMeta), record.ToUtf8());
    }

    private Pattern Open(ContentLoadService service, string id = Id)
    {
        var load = service.LoadContentAsync<Pattern>(id, null);
        // The load needs the host to be stepped to finish. The result is read only when the wait
        // succeeds, so an unfinished load throws here instead of blocking; a load that ends with
        // no pattern throws too.
        if (!_host.StepUntilIo(() => load.IsCompleted) || load.Result is not { } pattern)
            throw new InvalidOperationException("the pattern did not open");
        // Part of the measured time in the open and reopen benchmarks, as the file-only baseline
        // has no counterpart to it.
        pattern.Init(false);
        return pattern;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("open")]
    public int ReadFilesAlone()
    {
        var total = 0;
        // All five files of the half-stitched package, the same ones its manifest lists plus the
        // manifest itself.
        foreach (var name in new[] { ContentAppConstants.FileManifest, StichConstants.Meta, StichConstants.TextureOriginal, StichConstants.TextureProgress, StichConstants.ProgressMeta })
            total += File.ReadAllBytes(Path.Combine(_package, name)).Length;
        return total;
    }

    [Benchmark, BenchmarkCategory("open")]
    public int OpenFromStore()
    {
        var pattern = Open(_opener);
        var cells = pattern.ProgressMetaData.PixelsColoredHistory.Count;
        // Gives the pattern back to the loader so that the next call can open the same id again;
        // the unloading is counted in the result.
        _opener.UnloadContent(pattern);
        return cells;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("reopen")]
    public int OpenFresh() => Reopen(FreshId);

    [Benchmark, BenchmarkCategory("reopen")]
    public int OpenFullyStitched() => Reopen(FullId);

    /// <summary>
    /// Both reopen benchmarks take this path, so they differ only in the package. The fully
    /// stitched one has two more files to read and a history of 262,144 cells to restore; the fresh
    /// one returns 0.
    /// </summary>
    private int Reopen(string id)
    {
        var pattern = Open(_opener, id);
        var cells = pattern.ProgressMetaData.PixelsColoredHistory.Count;
        _opener.UnloadContent(pattern);
        return cells;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("save")]
    public int WriteFilesAlone()
    {
        var total = 0;
        // Overwrites the files in place with the bytes read at setup, so the package stays valid
        // for the open benchmarks.
        foreach (var (name, bytes) in _written)
        {
            File.WriteAllBytes(Path.Combine(_package, name), bytes);
            total += bytes.Length;
        }
        return total;
    }

    [Benchmark, BenchmarkCategory("save")]
    public int SaveToStore()
    {
        // The field hands its progress to the pattern before the loader writes it; in the other
        // order the files would hold the state from before the hand-over.
        _field.SaveCurrentProgress();
        _service.SaveContentLocal(_saved, false, null);
        // The count only gives the benchmark a result to return; unlike the baseline's, it is not
        // a number of bytes.
        return _saved.Manifest!.FilesCount;
    }
}
