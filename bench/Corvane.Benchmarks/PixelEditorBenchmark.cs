using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.Engine;
using Corvane.Stitch.PixelPatternEditor;

namespace Corvane.Benchmarks;

/// <summary>
/// The pixel pattern editor's bulk work: the isolated-pixel search over a 1024 × 1024 picture, and the undo of a
/// merge of 100,000 pixels (buffer, counts, count events, the texture and mask refresh), each against a plain loop
/// over the same pixels (for the undo: writing them back and showing the picture once).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PixelEditorBenchmark
{
    private const int Side = 1024;
    private const int MergeSide = 400;
    private const int Merged = 100_000;

    private GameHost _host = null!;
    private EditorPixelPattern _search = null!;
    private EditorPixelPatternController _controller = null!;
    private EditorPixelPattern _canvas = null!;
    private Color[] _pixels = null!;
    private Color _from;
    private Color _to;
    private int[] _mergedIndexes = null!;
    private Color[] _undoBuffer = null!;
    private Texture2D _undoTexture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions());
        var palette = Enumerable.Range(0, 16).Select(i => new Color32((byte)(i * 15), (byte)(255 - i * 15), (byte)(i * 41 % 256))).ToArray();
        // Blocks of colour with a sprinkle of odd pixels.
        var picture = new Texture2D(Side, Side);
        picture.SetPixels32([.. Enumerable.Range(0, Side * Side).Select(i => i % 97 == 0 ? palette[i % 16] : palette[(i % Side / 32 + i / Side / 32) % 16])]);
        _search = Editor(picture).Canvas;
        _pixels = _search.Pixels.ToArray();

        // 100,000 pixels of one colour in a 400 × 400 picture of two.
        _from = new Color32(200, 10, 10);
        _to = new Color32(10, 200, 10);
        var merge = new Texture2D(MergeSide, MergeSide);
        merge.SetPixels32([.. Enumerable.Range(0, MergeSide * MergeSide).Select(i => i < Merged ? (Color32)_from : (Color32)_to)]);
        (_controller, _canvas) = Editor(merge);
        _mergedIndexes = [.. Enumerable.Range(0, Merged)];
        _undoBuffer = new Color[MergeSide * MergeSide];
        _undoTexture = new Texture2D(MergeSide, MergeSide);
    }

    private (EditorPixelPatternController Controller, EditorPixelPattern Canvas) Editor(Texture2D picture)
    {
        var root = new SceneObject("Editor", active: false);
        var canvas = new SceneObject("Canvas", root).AddComponent<EditorPixelPattern>();
        var panel = root.AddComponent<EditorPixelColorPanel>();
        var controller = root.AddComponent<EditorPixelPatternController>(c =>
        {
            c._patternView = canvas;
            c._colorPanel = panel;
        });
        root.SetActive(true);
        _host.Step();
        controller.LoadPatter(picture, "bench.png", "bench.png");
        return (controller, canvas);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [BenchmarkCategory("search"), Benchmark]
    public int FindSinglePixels()
    {
        _search.FindSinglePixels(1);
        return _search.SinglePixels.Count;
    }

    /// <summary>The same eight comparisons per pixel, counted into a list, with no mask.</summary>
    [BenchmarkCategory("search"), Benchmark(Baseline = true)]
    public int PlainNeighbourLoop()
    {
        var found = new List<int>();
        var p = _pixels;
        for (var j = 0; j < p.Length; j++)
        {
            var x = j % Side;
            var c = p[j];
            var below = j >= Side;
            var above = j < p.Length - Side;
            var same = 0;
            if (below && PixelColors.Same(p[j - Side], c)) same++;
            if (x > 0 && PixelColors.Same(p[j - 1], c)) same++;
            if (above && PixelColors.Same(p[j + Side], c)) same++;
            if (x < Side - 1 && PixelColors.Same(p[j + 1], c)) same++;
            if (below && x > 0 && PixelColors.Same(p[j - Side - 1], c)) same++;
            if (below && x < Side - 1 && PixelColors.Same(p[j - Side + 1], c)) same++;
            if (above && x > 0 && PixelColors.Same(p[j + Side - 1], c)) same++;
            if (above && x < Side - 1 && PixelColors.Same(p[j + Side + 1], c)) same++;
            if (same <= 1)
                found.Add(j);
        }
        return found.Count;
    }

    [IterationSetup(Target = nameof(UndoMerge))]
    public void Merge() => _canvas.MergeColor(_from, _to);

    [BenchmarkCategory("undo"), Benchmark]
    public int UndoMerge()
    {
        _controller.OnPressUndoStep();
        return _controller.UsedColors.Count;
    }

    private readonly int[] _counts = new int[2];

    /// <summary>Writing the old colour back into a buffer, moving one count per pixel, and showing the picture once.</summary>
    [BenchmarkCategory("undo"), Benchmark(Baseline = true)]
    public int PlainUndoLoop()
    {
        var buffer = _undoBuffer;
        foreach (var i in _mergedIndexes)
        {
            buffer[i] = _from;
            _counts[1]--;
            _counts[0]++;
        }
        _undoTexture.SetPixels(buffer);
        _undoTexture.Apply();
        return _counts[0];
    }
}
