using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Samples;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// The fill and the fill colour on the open 512 × 512 pattern of the booted game, one colour but for its last
/// cell and unstitched, each one use through the booster of the colouring screen's panel (ray cast, checks,
/// area search, 262,143 recorded cells written into the progress picture and record as one run, the screen and the palette told only of the stitches they act on, one upload, the spending, and the field's stitch effects from
/// its effect template), against a plain explicit-stack flood fill over an index array writing the same
/// colours into a colour array, and a plain loop over the same cells. The frame after a fill (the effects'
/// first, the longest of the fill's frames) is measured against an idle frame of the same game.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneUse))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AreaBoosterBenchmark
{
    internal const int Width = 512;
    internal static readonly Color32 Colour = new(200, 40, 40);

    /// <summary>The benchmark's pattern: one colour but for the last cell, so a fill never completes it.</summary>
    internal static SamplePattern OneColourButTheLastCell()
    {
        var cells = new int[Width * Width];
        cells[^1] = 1;
        return new SamplePattern("fill" + Width, Width, [Colour, new Color32(40, 60, 200, 255)], cells);
    }

    private ColouringGame _game = null!;
    private StitchControllerGame _field = null!;
    private FillBooster _fill = null!;
    private FillColorBooster _fillColor = null!;
    private Camera _camera = null!;
    private Vector2 _tap;
    private int[] _cells = null!;
    private Color32[] _plain = null!;
    private bool[] _visited = null!;

    /// <summary>Every use needs a pattern that nothing has stitched yet: one use an invocation.</summary>
    public sealed class OneUse : ManualConfig
    {
        public OneUse() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1));
    }

    [GlobalSetup]
    public void Setup()
    {
        // One colour but for the last cell: a fill never completes the pattern, so the screen keeps it open.
        _game = new ColouringGame(OneColourButTheLastCell());
        _field = _game.Player.Field;
        _camera = _field._camera ?? Camera.Main!;
        _fill = SceneManager.FindAll<FillBooster>().Single();
        _fillColor = SceneManager.FindAll<FillColorBooster>().Single();
        if (_field.StitchEffectPrefab is null)
            throw new InvalidOperationException("the booted field has no stitch effect template");
        _cells = new int[Width * Width];
        _plain = new Color32[_cells.Length];
        _visited = new bool[_cells.Length];
        var p = _camera.WorldToScreenPoint(_field.GetPixelWorldPosition(Width / 2, Width / 2));
        _tap = new Vector2(p.X, p.Y);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>The field's stitch effect template: while copies of it are out, the field is not idle.</summary>
    internal SceneObject StitchEffect => _field.StitchEffectPrefab!;

    // The screen's own pattern unstitched again (its record emptied, its progress picture black), so the
    // screen's listeners see each stitch as in a player's run; the effects of the last use ended.
    [IterationSetup(Targets = [nameof(FillBooster), nameof(FillColorBooster), nameof(IdleFrame)])]
    public void FreshPattern()
    {
        _game.Host.StepSeconds(3);
        var pattern = _game.Player.Pattern;
        var progress = pattern.ProgressMetaData;
        var lists = (System.Collections.IEnumerable)typeof(PatternProgressMetaData)
            .GetField("_pixelsColored", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(progress)!;
        foreach (PatternProgressMetaData.PixelsIDList list in lists)
            list.PixelsID.Clear();
        progress.PixelsColoredHistory.Clear();
        progress.Init(pattern.MetaData);
        var picture = _field.ProgressTexture!;
        picture.RawPixels.Fill(Color32.Black);
        picture.Apply();
        _field.SetActiveColorKey(0);
    }

    [IterationSetup(Target = nameof(FrameAfterTheFill))]
    public void FreshPatternFilled()
    {
        FreshPattern();
        _fill.UseBoosterOnPlace(_tap);
    }

    [IterationSetup(Targets = [nameof(PlainFloodFill), nameof(PlainLoop)])]
    public void FreshArrays()
    {
        Array.Clear(_plain);
        Array.Clear(_visited);
    }

    [Benchmark, BenchmarkCategory("Fill")]
    public int FillBooster()
    {
        _fill.UseBoosterOnPlace(_tap);
        return _field.CurrentPattern!.ProgressMetaData.PixelsColoredHistory.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Fill")]
    public int PlainFloodFill() => FloodFill(_cells, _visited, _plain);

    /// <summary>
    /// A plain explicit-stack flood fill from the middle cell over an index array, writing the colour of every
    /// cell of index 0 it reaches into a colour array.
    /// </summary>
    internal static int FloodFill(int[] cells, bool[] visited, Color32[] plain)
    {
        var stack = new Stack<int>();
        var count = 0;
        stack.Push(Width / 2 + Width / 2 * Width);
        while (stack.Count > 0)
        {
            var cell = stack.Pop();
            if (visited[cell])
                continue;
            visited[cell] = true;
            if (cells[cell] != 0)
                continue;
            plain[cell] = Colour;
            count++;
            int x = cell % Width, y = cell / Width;
            if (y > 0)
                stack.Push(cell - Width);
            if (y + 1 < Width)
                stack.Push(cell + Width);
            if (x > 0)
                stack.Push(cell - 1);
            if (x + 1 < Width)
                stack.Push(cell + 1);
        }
        return count;
    }

    [Benchmark, BenchmarkCategory("Frame")]
    public void FrameAfterTheFill() => _game.Host.Step();

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public void IdleFrame() => _game.Host.Step();

    [Benchmark, BenchmarkCategory("FillColour")]
    public int FillColorBooster()
    {
        _fillColor.UseBoosterOnPlace(_tap);
        return _field.CurrentPattern!.ProgressMetaData.PixelsColoredHistory.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("FillColour")]
    public int PlainLoop()
    {
        var count = 0;
        for (var i = 0; i < _cells.Length; i++)
        {
            if (_cells[i] != 0)
                continue;
            _plain[i] = Colour;
            count++;
        }
        return count;
    }
}
