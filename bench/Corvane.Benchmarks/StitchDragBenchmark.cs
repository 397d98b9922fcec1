using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// A finger dragged over 64 cells of a row of a pattern (64 × 64 and 512 × 512), one stitched cell per touch sample,
/// through the camera controller's pointer handlers and the field (ray cast, checks, texture write, progress
/// record), against a baseline that only stores each cell's index in an array. Figures are per stitched cell;
/// the field has no effect template, so no effect objects pile up between frames.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StitchDragBenchmark.EagerTiering))]
public class StitchDragBenchmark
{
    private const int RowsPerIteration = 32;
    private const int CellsPerDrag = 64;

    private GameHost _host = null!;
    private StitchControllerGame _field = null!;
    private CameraController _controller = null!;
    private Camera _camera = null!;
    private Vector2[][] _rows = null!;
    private int[] _indices = null!;
    private int _row;

    [Params(64, 512)]
    public int Width { get; set; }

    /// <summary>
    /// Iterations here are short and each starts from a fresh pattern; methods are promoted to optimised code as
    /// soon as they are hot, not after the runtime's usual delay, so every iteration measures the same code.
    /// </summary>
    public sealed class EagerTiering : ManualConfig
    {
        public EagerTiering() => AddJob(Job.Default
            .WithInvocationCount(RowsPerIteration)
            .WithUnrollFactor(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0")));
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _camera = FieldScene.Camera(out var renderer);
        _controller = new SceneObject("Touch").AddComponent<CameraController>(c => c._camera = _camera);
        _field = FieldScene.Field(_camera, renderer);
        _host.StepFrames(3);
        _indices = new int[CellsPerDrag];
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void FreshPattern()
    {
        var pattern = new Pattern("bench");
        pattern.OverrideManifest(new ContentManifest(1));
        var meta = new PatternMetaData(new int[Width * Width], [new Color32(200, 40, 40)], Width, Width, 1, PatternFormatType.Default);
        pattern.AddBinaryToContent(System.Text.Encoding.UTF8.GetBytes(meta.ToJson()),
            new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        _field.Init(pattern);
        _field.SetActiveColorKey(0);
        _rows = new Vector2[RowsPerIteration][];
        for (var y = 0; y < RowsPerIteration; y++)
        {
            _rows[y] = new Vector2[CellsPerDrag];
            for (var x = 0; x < CellsPerDrag; x++)
            {
                var p = _camera.WorldToScreenPoint(_field.GetPixelWorldPosition(x, y * 2));
                _rows[y][x] = new Vector2(p.X, p.Y);
            }
        }
        _row = 0;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CellsPerDrag)]
    public int StoreCellIndex()
    {
        var y = _row++ % RowsPerIteration * 4;
        for (var x = 0; x < CellsPerDrag; x++)
            _indices[x] = x + y * Width;
        return _indices[CellsPerDrag - 1];
    }

    [Benchmark(OperationsPerInvoke = CellsPerDrag)]
    public int StitchDrag()
    {
        var row = _rows[_row++ % RowsPerIteration];
        var finger = new PointerEventData(0) { Position = row[0] };
        _controller.OnPointerDown(finger);
        for (var x = 1; x < row.Length; x++)
        {
            finger.Position = row[x];
            _controller.OnDrag(finger);
        }
        _controller.OnPointerUp(finger);
        // A drag spans frames: one frame lets the camera's tweens (the border's glide) move on and be dropped.
        _host.Step(0);
        return _field.CurrentPattern!.ProgressMetaData.PixelsColoredHistory.Count;
    }
}
