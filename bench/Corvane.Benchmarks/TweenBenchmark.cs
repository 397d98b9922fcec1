/*
 * Setup starts the tweens on a host and keeps their transforms, then one benchmark steps that host
 * by a sixtieth of a second while the baseline writes the same transforms in a plain loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.Benchmarks;

/// <summary>One frame of 5,000 running tweens (local moves that loop), against 5,000 plain lerps of the same transforms.</summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const int Count = 5_000;
    private GameHost _host = null!;
    private Transform[] _transforms = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _transforms = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var t = new SceneObject("T" + i).Transform;
            _transforms[i] = t;
            // Durations run from 1 to 1.6 seconds in seven steps, so the tweens do not all turn
            // round on the same frame.
            Tweens.LocalMove(t, new Vector3(100, i, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLerps()
    {
        // Wraps below 1, so the lerp starts over about once every 60 calls.
        _t = (_t + 1f / 60f) % 1f;
        // Eased once for the whole loop, as all the plain lerps share one time.
        var e = Easing.Evaluate(Ease.OutQuad, _t);
        var ts = _transforms;
        for (var i = 0; i < ts.Length; i++)
            ts[i].LocalPosition = Vector3.Lerp(Vector3.Zero, new Vector3(100, i, 0), e);
    }

    [Benchmark]
    public void TweenFrame() => _host.Step(1f / 60f);
}
