/*
 * Times the engine's search for the targets under one fixed point, and a tap at that point. Setup
 * builds the canvas once and records each cell's rectangle in creation order; the linear scan
 * reads only that array, while the other two benchmarks go through the event system and the host.
 * They share one pointer position, so their work concerns the same spot on the screen.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Benchmarks;

/// <summary>
/// Routing a pointer over an overlay canvas of 2,000 raycast targets (50 panels of 40 images), against a linear
/// scan of the same targets' precomputed screen rectangles for the topmost one under the point.
/// </summary>
[MemoryDiagnoser]
public class PointerRoutingBenchmark
{
    private const int Panels = 50;
    private const int PerPanel = 40;
    private GameHost _host = null!;
    private EventSystem _events = null!;
    private Rect[] _rects = null!;
    private readonly List<RaycastResult> _results = [];
    /// <summary>
    /// With centred pivots and anchors the point lies in cell 19 of panel 26: x is 53 + 19 * 25 =
    /// 528 ± 12, y is 60 + 26 * 36 = 996 ± 17, which is index 26 * 40 + 19 = 1059 in _rects.
    /// </summary>
    private readonly PointerEventData _pointer = new(0) { Position = new Vector2(533, 1011) };

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.Screen.SetSize(1080, 1920);
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var rects = new List<Rect>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = new SceneObject("Panel" + p, canvas);
            panel.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000, 36));
            panel.Transform.Position = new Vector3(540, 60 + p * 36, 0);
            for (var i = 0; i < PerPanel; i++)
            {
                var cell = new SceneObject("Cell", panel);
                var rt = cell.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(24, 34));
                rt.AnchoredPosition = new Vector2(-487 + i * 25, 0);
                cell.AddComponent<Image>();
                var button = cell.AddComponent<Button>();
                button.OnClick.AddListener(() => { });
                rects.Add(rt.WorldRect);
            }
        }
        _rects = [.. rects];
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int LinearScanOfRects()
    {
        var point = _pointer.Position;
        var top = -1;
        var rects = _rects;
        // Runs to the end without a break: the rectangles are in creation order, so the last hit
        // counts as the topmost. -1 means no hit.
        for (var i = 0; i < rects.Length; i++)
            if (rects[i].Contains(point))
                top = i;
        return top;
    }

    [Benchmark]
    public int RaycastAllTargets()
    {
        _events.RaycastAll(_pointer, _results);
        return _results.Count;
    }

    /// <summary>A whole tap through the host: a frame with the press and a frame with the release.</summary>
    [Benchmark]
    public long TapThroughTheEventSystem()
    {
        // Press and release get a Step each, and ending released lets the next invocation start
        // from the same input state.
        _host.Input.Press(0, _pointer.Position);
        _host.Step();
        _host.Input.Release(0);
        _host.Step();
        return _host.FrameCount;
    }
}
