using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// The first fill of a game just opened, as a player's session meets it: each iteration boots a fresh game from
/// scene 0 on a fresh data folder, opens the 512 × 512 pattern of <see cref="AreaBoosterBenchmark"/> and taps
/// the fill booster once on its middle cell, so whatever the game makes on its first use of the fill (lists,
/// effects, the record's first stitches, the progress bar's first reports and gifts) is in the tap. The baseline
/// is the same plain explicit-stack flood fill of the same region, also in a freshly booted game each iteration.
/// A fresh game runs in a process that has run earlier ones: the runtime's compiled code and its shared array
/// pool are warm, as they are not in a player's first session.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FreshGames))]
public class FirstFillBenchmark
{
    private FreshFill _round = null!;

    /// <summary>One use an invocation, a fresh game an iteration.</summary>
    public sealed class FreshGames : ManualConfig
    {
        public FreshGames() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(30));
    }

    [IterationSetup]
    public void OpenAFreshGame()
    {
        _round?.Dispose();
        _round = new FreshFill();
    }

    [GlobalCleanup]
    public void Cleanup() => _round?.Dispose();

    [Benchmark]
    public int FirstFill() => _round.Fill();

    [Benchmark(Baseline = true)]
    public int PlainFloodFill() => _round.PlainFloodFill();
}

/// <summary>One round of the first fill: a freshly booted game with the pattern open, and the plain arrays cleared.</summary>
internal sealed class FreshFill : IDisposable
{
    private const int Width = AreaBoosterBenchmark.Width;
    private static readonly int[] Cells = new int[Width * Width];
    private static readonly bool[] Visited = new bool[Width * Width];
    private static readonly Color32[] Plain = new Color32[Width * Width];

    private readonly ColouringGame _game;
    private readonly FillBooster _fill;
    private readonly Vector2 _tap;

    public FreshFill()
    {
        _game = new ColouringGame(AreaBoosterBenchmark.OneColourButTheLastCell());
        var field = _game.Player.Field;
        var camera = field._camera ?? Camera.Main!;
        _fill = SceneManager.FindAll<FillBooster>().Single();
        if (field.StitchEffectPrefab is null)
            throw new InvalidOperationException("the booted field has no stitch effect template");
        var p = camera.WorldToScreenPoint(field.GetPixelWorldPosition(Width / 2, Width / 2));
        _tap = new Vector2(p.X, p.Y);
        field.SetActiveColorKey(0);
        Array.Clear(Visited);
        Array.Clear(Plain);
    }

    /// <summary>The booster's tap; the cells stitched.</summary>
    public int Fill()
    {
        _fill.UseBoosterOnPlace(_tap);
        return _game.Player.Field.CurrentPattern!.ProgressMetaData.PixelsColoredHistory.Count;
    }

    public int PlainFloodFill() => AreaBoosterBenchmark.FloodFill(Cells, Visited, Plain);

    public void Dispose() => _game.Dispose();
}
