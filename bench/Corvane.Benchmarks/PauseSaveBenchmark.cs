using BenchmarkDotNet.Attributes;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Samples;
using Corvane.Stitch;

namespace Corvane.Benchmarks;

/// <summary>
/// The app pausing on the colouring screen of a half-stitched 512 × 512 pattern, a later pause with one more
/// cell stitched since the last: the field's hand-over, the 512-pixel preview, the package files that changed
/// and the save document, all on disk before the pause returns. The baseline encodes the same two pictures and
/// writes the same files' bytes with File alone, each flushed to disk as the atomic writes are; its file list
/// is what a second pause wrote (the first writes the package's other files too).
/// </summary>
[MemoryDiagnoser]
public class PauseSaveBenchmark
{
    private ColouringGame _game = null!;
    private Texture2D _preview = null!;
    private Texture2D _progress = null!;
    private List<(string Path, byte[] Bytes)> _written = null!;
    private string _previewPath = null!;
    private string _progressPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new ColouringGame(SamplePatterns.Large());
        var field = _game.Player.Field;
        var meta = _game.Player.Pattern.MetaData;
        var half = new List<PixelColorCommand>();
        for (var cell = 0; cell < meta.CellCount; cell += 2)
            half.Add(new PixelColorCommand(meta.GetPixelX(cell), meta.GetPixelY(cell), meta.GetPixelColor(meta.GetPixelX(cell), meta.GetPixelY(cell))));
        field.ColorPixels(half, withSave: true);
        _game.Host.Step(1f / 60);

        // What a later pause writes: every file it changes.
        Pause();
        StitchOne();
        var before = Snapshot();
        Pause();
        _written = Snapshot().Where(f => !before.TryGetValue(f.Key, out var old) || old != f.Value)
            .Select(f => (f.Key, File.ReadAllBytes(f.Key))).ToList();
        if (_written.Count == 0)
            throw new InvalidOperationException("the pause wrote nothing");
        Console.WriteLine("// a later pause writes: " + string.Join(", ", _written.Select(w => Path.GetRelativePath(_game.DataFolder, w.Path))));
        var package = Path.Combine(_game.DataFolder, "content", _game.Player.Pattern.ID);
        _previewPath = Path.Combine(package, ContentAppConstants.FilePreview);
        _progressPath = Path.Combine(package, StichConstants.TextureProgress);
        _progress = _game.Player.Pattern.TextureSavedProgress!;
        field.SetPreviewMode(true);
        _preview = new Texture2D(512, 512, TextureFormat.RGB24);
        _preview.SetPixels32(field.ScreenShootCamera!.TakeScreenShoot(512)!.GetPixels32());
        field.SetPreviewMode(false);
    }

    private Dictionary<string, (long, DateTime)> Snapshot() =>
        Directory.EnumerateFiles(_game.DataFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    private int _next = 1;

    // One cell not stitched yet (the odd ones), without an effect: the field changed since the last pause.
    private void StitchOne()
    {
        var meta = _game.Player.Pattern.MetaData;
        var cell = _next;
        _next = (_next + 2) % meta.CellCount;
        int x = meta.GetPixelX(cell), y = meta.GetPixelY(cell);
        _game.Player.Field.ColorPixels([new PixelColorCommand(x, y, meta.GetPixelColor(x, y))], withSave: true);
    }

    private void Pause()
    {
        _game.Host.Pause(true);
        _game.Host.Pause(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public int EncodeAndWriteWithFile()
    {
        var pictures = new Dictionary<string, byte[]>
        {
            [_previewPath] = _preview.EncodeToJPG(75),
            [_progressPath] = _progress.EncodeToPNG(),
        };
        var total = 0;
        foreach (var (path, bytes) in _written)
        {
            var data = pictures.GetValueOrDefault(path, bytes);
            using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            total += data.Length;
        }
        return total;
    }

    [Benchmark]
    public int PauseSave()
    {
        StitchOne();
        Pause();
        return _game.Player.Pattern.ProgressMetaData.PixelsColoredHistory.Count;
    }
}
