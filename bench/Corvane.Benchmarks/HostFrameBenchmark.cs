using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>
/// One frame of the host with 10,000 components doing trivial work, against a plain loop calling 10,000
/// delegates bound to the same components' work.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBenchmark
{
    private const int Count = 10_000;
    private GameHost _host = null!;
    private Action[] _delegates = null!;

    private sealed class Counter : SceneComponent
    {
        public long Ticks;

        public void Tick() => Ticks++;

        protected override void OnFrame() => Tick();
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _delegates = new Action[Count];
        for (var i = 0; i < Count; i++)
            _delegates[i] = new SceneObject("C" + i).AddComponent<Counter>().Tick;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainDelegates()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++)
            d[i]();
    }

    [Benchmark]
    public void HostFrame() => _host.Step(1f / 60f);
}
