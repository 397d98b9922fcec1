/*
 * Times the host frame in which a replay draws one batch of stitches, with a plain array loop over
 * the same history as baseline. Global setup builds the replay component and a pattern whose cells
 * are all stitched in shuffled order. Both benchmarks move forward through that history on each
 * call, so an iteration setup rewinds each of them, and the job fixes the number of calls to keep
 * an iteration within the history.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// One frame of the fill replay of a fully stitched 512 × 512 pattern over 5 s at 30 frames a second: the host
/// frame in which the replay draws its batch of 1,748 cells from the stitch history and uploads the picture,
/// against writing the same cells' colours into a plain array.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameConfig))]
public class FillReplayBenchmark
{
    private const int Width = 512;
    private const float Frame = 1f / 30f;
    private const int FramesPerIteration = 100;

    private GameHost _host = null!;
    private Pattern _pattern = null!;
    private StitchControllerFillAnimation _replay = null!;
    private Color32[] _plain = null!;
    private int _batch;
    private int _next;

    public sealed class FrameConfig : ManualConfig
    {
        /// <summary>
        /// A fixed count keeps the replay from running out: 100 calls of 1,748 cells use 174,800 of
        /// the 262,144. The unroll factor is 1 because the count must be a multiple of it, and 100
        /// is not a multiple of the default 16.
        /// </summary>
        public FrameConfig() => AddJob(Job.Default.WithInvocationCount(FramesPerIteration).WithUnrollFactor(1));
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        var quad = new SceneObject("Quad");
        quad.Transform.LocalScale = new Vector3(8, 8, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        _replay = new SceneObject("Replay").AddComponent<StitchControllerFillAnimation>(f =>
        {
            f._coloringObject = renderer;
            f._stitchMaterials = [new Material(StitchFieldShader.Plain), new Material(StitchFieldShader.Fading)];
            f._defaultMaterialIndex = 1;
        });
        _host.StepFrames(2);

        var cells = new int[Width * Width];
        var palette = new Color32[16];
        // Both channels stay within a byte for 16 entries: the last one has red 15 * 15 + 10 = 235
        // and green 200 - 150 = 50.
        for (var i = 0; i < palette.Length; i++)
            palette[i] = new Color32((byte)(i * 15 + 10), (byte)(200 - i * 10), 90);
        // Runs of 97 cells share a colour, and the palette starts again every 1,552 cells; cell
        // 1600 gives 1600 / 97 = 16, and 16 % 16 = 0.
        for (var i = 0; i < cells.Length; i++)
            cells[i] = i / 97 % palette.Length;
        _pattern = new Pattern("bench");
        _pattern.OverrideManifest(new ContentManifest(1));
        var meta = new PatternMetaData(cells, palette, Width, Width, 1, PatternFormatType.Default);
        _pattern.AddBinaryToContent(System.Text.Encoding.UTF8.GetBytes(meta.ToJson()),
            new FileProperties(StichConstants.Meta, FileFormat.Binary, DownloadPriority.Critical, false));
        _pattern.Init(false);
        // A seeded shuffle of all the indices puts each cell in the history once, in the same
        // order on every run, so both benchmarks write to scattered places instead of along rows.
        var order = Enumerable.Range(0, cells.Length).ToArray();
        new Random(1).Shuffle(order);
        foreach (var cell in order)
            _pattern.ProgressMetaData.AddColoredPixel(cell);
        _plain = new Color32[cells.Length];
        // 262,144 cells over 150 frames is 1,747.6, rounded up to 1,748 so that the last frame
        // leaves no cells over.
        _batch = (int)MathF.Ceiling(cells.Length / (30 * 5f));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    // A fresh replay, past its lead-in, with enough batches left for a whole iteration.
    [IterationSetup(Target = nameof(ReplayFrame))]
    public void FreshReplay()
    {
        // Also runs before the first start, so stopping has to be harmless on a replay that is not
        // playing.
        _replay.StopAnimation();
        _replay.Init(_pattern, null, null, null);
        _replay.StartAnimation(5f);
        _host.StepSeconds(StitchControllerFillAnimation.LeadInSeconds, Frame);
    }

    [IterationSetup(Target = nameof(PlainArrayBatch))]
    public void FreshArray() => _next = 0;

    [Benchmark]
    public void ReplayFrame() => _host.Step(Frame);

    [Benchmark(Baseline = true)]
    public void PlainArrayBatch()
    {
        var meta = _pattern.MetaData;
        var history = _pattern.ProgressMetaData.PixelsColoredHistory;
        // The clamp makes the last batch short, and any call after it empty, instead of reading
        // past the history.
        var end = Math.Min(_next + _batch, history.Count);
        for (var i = _next; i < end; i++)
        {
            var cell = history[i];
            _plain[cell] = meta.GetPixelColor(cell);
        }
        _next = end;
    }
}
