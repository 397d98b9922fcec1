using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Corvane.Benchmarks;

/// <summary>
/// Whole host frames of the booted game on the colouring screen of a 512 × 512 pattern of one colour: a frame in
/// which nothing happens against a frame in which the finger, held on the field, moves on by one cell and
/// stitches it (the touch sample as the player makes it: event system, camera controller, field, progress and
/// the screen's reactions). Figures are per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RowPerIteration))]
public class ColouringFrameBenchmark
{
    private const int Width = 512;
    private const float Frame = 1f / 60;

    private ColouringGame _game = null!;
    private Vector2[][] _rows = null!;
    private int _row;
    private int _sample;

    /// <summary>One iteration drags along one row; each starts with the finger pressed on a fresh row.</summary>
    public sealed class RowPerIteration : ManualConfig
    {
        public RowPerIteration() => AddJob(Job.Default.WithInvocationCount(Width - 16).WithUnrollFactor(1));
    }

    [GlobalSetup]
    public void Setup()
    {
        WarmUp();
        Boot();
    }

    // The runtime recompiles hot code in waves for many seconds of frames (tens of thousands of them); the
    // warm-up iterations alone end long before, so both frames would mostly time how far it had got. A
    // throwaway game plays the measured frames until nothing more is compiled, then a fresh one is measured.
    private static void WarmUp()
    {
        var warm = new ColouringFrameBenchmark();
        warm.Boot();
        try
        {
            var compiled = JitInfo.GetCompiledMethodCount();
            var quietRows = 0;
            var quietSince = Stopwatch.GetTimestamp();
            for (var row = 0; row < Width && (quietRows < 4 || Stopwatch.GetElapsedTime(quietSince) < TimeSpan.FromSeconds(1)); row++)
            {
                warm.PressOnAFreshRow();
                for (var i = 0; i < Width - 16; i++)
                    warm.StitchingFrame();
                warm.Release();
                for (var i = 0; i < Width - 16; i++)
                    warm.IdleFrame();
                var now = JitInfo.GetCompiledMethodCount();
                (compiled, quietRows) = now == compiled ? (compiled, quietRows + 1) : (now, 0);
                if (quietRows == 0)
                    quietSince = Stopwatch.GetTimestamp();
            }
        }
        finally
        {
            warm.Cleanup();
        }
    }

    private void Boot()
    {
        _game = new ColouringGame(ColouringGame.Plain(Width));
        var player = _game.Player;
        _rows = new Vector2[Width][];
        for (var y = 0; y < Width; y++)
        {
            _rows[y] = new Vector2[Width];
            for (var x = 0; x < Width; x++)
                _rows[y][x] = player.ScreenOfCell(x + (Width - 1 - y) * Width);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [IterationSetup(Target = nameof(StitchingFrame))]
    public void PressOnAFreshRow()
    {
        var row = _rows[_row++ % Width];
        _game.Host.Input.Press(0, row[0]);
        _game.Host.Step(Frame);
        // Past the drag threshold, so every measured sample stitches.
        for (_sample = 1; _sample < 16; _sample++)
        {
            _game.Host.Input.Move(0, row[_sample]);
            _game.Host.Step(Frame);
        }
    }

    [IterationCleanup(Target = nameof(StitchingFrame))]
    public void Release()
    {
        _game.Host.Input.Release(0);
        _game.Host.Step(Frame);
        _game.Session.StepSeconds(1);
    }

    [Benchmark(Baseline = true)]
    public int StitchingFrame()
    {
        _game.Host.Input.Move(0, _rows[(_row - 1) % Width][_sample++]);
        _game.Host.Step(Frame);
        return _game.Player.CellsLeft;
    }

    [Benchmark]
    public long IdleFrame()
    {
        _game.Host.Step(Frame);
        return _game.Host.FrameCount;
    }
}
