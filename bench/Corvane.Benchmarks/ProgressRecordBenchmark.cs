/*
 * Compares the progress record's own writer and reader with System.Text.Json on the same data.
 * Setup stitches every cell of a generated pattern into a record, keeps its bytes as the input for
 * both readers, and copies its content into plain lists for the serializer. The categories pair
 * each benchmark with its own baseline, one for writing and one for reading.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// The progress record of a fully stitched 512 × 512 pattern (both lists of 262,144 cells, 3.4 MB): written and
/// read by the record itself, against System.Text.Json writing the same two lists and JsonDocument parsing them.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ProgressRecordBenchmark
{
    private const int Width = 512;

    private GameHost _host = null!;
    private PatternProgressMetaData _record = null!;
    private Lists _lists = null!;
    private byte[] _bytes = null!;

    /// <summary>The record's two lists as plain serialisable data.</summary>
    public sealed class Lists
    {
        [System.Text.Json.Serialization.JsonPropertyName("_pixelsColored")]
        public List<Cells> PixelsColored { get; set; } = [];

        [System.Text.Json.Serialization.JsonPropertyName("_pixelsColoredHistory")]
        public List<int> PixelsColoredHistory { get; set; } = [];
    }

    public sealed class Cells
    {
        public List<int> PixelsID { get; set; } = [];
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        var cells = new int[Width * Width];
        // Gives keys 0 to 5, matching the six colours below, in blocks 7 cells wide and 11 high: x
        // = 7, y = 11 gives (1 + 1) % 6 = 2.
        for (var i = 0; i < cells.Length; i++)
            cells[i] = (i % Width / 7 + i / Width / 11) % 6;
        var meta = new PatternMetaData(cells, [new(200, 40, 40), new(40, 160, 60), new(40, 60, 200), new(230, 200, 40), new(120, 40, 160), new(30, 30, 30)],
            Width, Width, 1, PatternFormatType.Default);
        meta.Init();
        _record = new PatternProgressMetaData();
        _record.Init(meta);
        // 7919 is odd and the cell count is 2^18, so each cell comes up exactly once, in scattered
        // order: 0, 7919, ..., and i = 34 wraps to 7102. The largest product, 2,075,910,417, still
        // fits an int; a larger Width could overflow to a negative index.
        for (var i = 0; i < cells.Length; i++)
            _record.AddColoredPixel(i * 7919 % cells.Length);
        _bytes = _record.ToUtf8();
        var parsed = PatternProgressMetaData.FromUtf8(_bytes)!;
        // Cells are grouped by colour key in ascending index, while the history keeps the
        // scattered stitching order read back from the record.
        _lists = new Lists
        {
            PixelsColored = [.. Enumerable.Range(0, 6).Select(k => new Cells { PixelsID = [.. cells.Select((c, i) => (c, i)).Where(p => p.c == k).Select(p => p.i)] })],
            PixelsColoredHistory = [.. parsed.PixelsColoredHistory],
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public byte[] SerializerWrites() => JsonSerializer.SerializeToUtf8Bytes(_lists);

    [Benchmark, BenchmarkCategory("write")]
    public byte[] RecordWrites() => _record.ToUtf8();

    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public int DocumentParses()
    {
        // Parsing indexes the tokens but builds no integer lists; disposal returns the document's
        // pooled buffers.
        using var document = JsonDocument.Parse(_bytes);
        return (int)document.RootElement.ValueKind;
    }

    [Benchmark, BenchmarkCategory("read")]
    public int RecordReads() => PatternProgressMetaData.FromUtf8(_bytes)!.PixelsColoredHistory.Count;
}
