using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The player's progress on one pattern, the content of its file "progressmeta": stitched cells per colour
/// and in stitch order, minutes, booster uses and stickers. Every stitch reaches it through
/// <see cref="AddColoredPixel"/>.
/// </summary>
[Serializable]
public partial class PatternProgressMetaData
{
    [Serializable]
    public class PixelsIDList
    {
        public List<int> PixelsID = [];
    }

    public event Action<int>? PixelStitchedEvent;

    public event Action? AllPixelsStitchedEvent;

    /// <summary>Raised when a run of stitches recorded as one use ends (see <see cref="InRun"/>).</summary>
    public event Action? StitchRunEnded;

    private int _runDepth;

    /// <summary>
    /// While set, the stitches come from one use (an area booster's tap): a listener may skip the reports
    /// nobody acts on and report once when <see cref="StitchRunEnded"/> is raised.
    /// </summary>
    public bool InRun => _runDepth > 0;

    internal void BeginRun() => _runDepth++;

    internal void EndRun()
    {
        if (_runDepth == 0 || --_runDepth > 0)
            return;
        StitchRunEnded?.Invoke();
    }

    [Serialized] private List<PixelsIDList>? _pixelsColored;
    [Serialized] private List<int>? _pixelsColoredHistory;
    [Serialized] private int _coloredMinutes;
    [Serialized] private int _boosterUsedCount;
    [Serialized] private List<StickersData>? _stickers;

    private PatternMetaData? _metaData;

    // Which cells stand in their colour's list, so a stitch costs the same on any pattern size.
    private bool[] _recorded = [];

    public List<int> PixelsColoredHistory => _pixelsColoredHistory ??= [];

    public int ColoredMinutes => _coloredMinutes;

    public int BoosterUsedCount => _boosterUsedCount;

    public void Init(PatternMetaData metaData)
    {
        _metaData = metaData;
        var palette = metaData.Palette.Length;
        if (_pixelsColored is null || _pixelsColored.Count == 0)
        {
            _pixelsColored = new List<PixelsIDList>(palette);
            for (var i = 0; i < palette; i++)
                _pixelsColored.Add(new PixelsIDList());
        }
        _pixelsColoredHistory ??= [];
        _recorded = new bool[metaData.CellCount];
        for (var k = 0; k < _pixelsColored.Count; k++)
        {
            foreach (var cell in _pixelsColored[k].PixelsID)
                if ((uint)cell < (uint)_recorded.Length && metaData.Pixels[cell] == k)
                    _recorded[cell] = true;
        }
    }

    private bool InGrid(int pixel) => _metaData is not null && (uint)pixel < (uint)_recorded.Length;

    public bool IsSegmentColored(int pixelIndex) => InGrid(pixelIndex) && _recorded[pixelIndex];

    /// <summary>Records a stitch; false, with no event, for a cell already recorded or outside the grid.</summary>
    public bool AddColoredPixel(int pixel)
    {
        if (!InGrid(pixel) || _recorded[pixel])
            return false;
        var colorIndex = _metaData!.Pixels[pixel];
        if ((uint)colorIndex >= (uint)_pixelsColored!.Count)
            return false;
        _pixelsColored[colorIndex].PixelsID.Add(pixel);
        _pixelsColoredHistory!.Add(pixel);
        _recorded[pixel] = true;
        PixelStitchedEvent?.Invoke(pixel);
        if (_pixelsColoredHistory.Count >= _metaData.CellCount)
            AllPixelsStitchedEvent?.Invoke();
        return true;
    }

    /// <summary>Room for that many more stitches in the history and in the list of the given cell's colour.</summary>
    internal void Reserve(int pixel, int more)
    {
        if (!InGrid(pixel) || _pixelsColored is null)
            return;
        PixelsColoredHistory.EnsureCapacity(PixelsColoredHistory.Count + more);
        var colorIndex = _metaData!.Pixels[pixel];
        if ((uint)colorIndex < (uint)_pixelsColored.Count)
        {
            var list = _pixelsColored[colorIndex].PixelsID;
            list.EnsureCapacity(list.Count + Math.Min(more, _metaData.GetPixelsOfColorCount(colorIndex)));
        }
    }

    public int GetSegmentsColoredCount(int colorIndex)
    {
        if (colorIndex < 0 || _pixelsColored is null || colorIndex >= _pixelsColored.Count)
            return 0;
        return _pixelsColored[colorIndex].PixelsID.Count;
    }

    public bool IsAllSegmentsOfColorColored(int colorIndex) =>
        GetSegmentsColoredCount(colorIndex) >= (_metaData?.GetPixelsOfColorCount(colorIndex) ?? 0);

    public bool IsAllSegmentsColored() => PixelsColoredHistory.Count >= (_metaData?.CellCount ?? 0);

    public void AddColoredTime(int minutes) => _coloredMinutes += minutes;

    public void AddBoosterUsed() => _boosterUsedCount += 1;

    /// <summary>
    /// The most stickers one pattern keeps: far more than anyone places by hand, few enough that restoring and
    /// popping them in stays quick. Longer lists keep their first ones, when added and when read.
    /// </summary>
    public const int MaxStickers = 300;

    /// <summary>How many stickers of the file last read were left out: past <see cref="MaxStickers"/>, or all of an oversized file.</summary>
    public int StickersDropped { get; private set; }

    public void AddStickers(List<StickersData>? stickers)
    {
        if (stickers is { Count: > MaxStickers })
        {
            Log.Warning($"PatternProgressMetaData : {stickers.Count} stickers, more than {MaxStickers} : the first {MaxStickers} are kept");
            stickers = stickers.GetRange(0, MaxStickers);
        }
        _stickers = stickers;
    }

    /// <summary>Leaves the stickers out of the record (a file too large to keep them).</summary>
    public void DropStickers()
    {
        StickersDropped += _stickers?.Count ?? 0;
        _stickers = null;
    }

    public List<StickersData>? GetStickers() => _stickers;

    public int GetColoredBackgroundPixelsCount() => _metaData?.GetBackgroundPixelsCount() ?? 0;

    public float GetPixelsColoredPercent()
    {
        if (_metaData is null)
            return 0f;
        float history = PixelsColoredHistory.Count;
        float cells = _metaData.CellCount;
        if (_metaData.CutPatternBackground)
        {
            float background = _metaData.GetBackgroundPixelsCount();
            history -= background;
            cells -= background;
        }
        // A pattern with no cells of its own is done once everything is recorded, never NaN.
        if (cells <= 0f)
            return IsAllSegmentsColored() ? 1f : 0f;
        return history / cells;
    }

    /// <summary>Why a record read from a file cannot go with this metadata, or null when it can.</summary>
    public string? FindProblem(PatternMetaData metaData)
    {
        var lists = _pixelsColored?.Count ?? 0;
        if (lists != 0 && lists != metaData.Palette.Length)
            return $"{lists} colour lists for a palette of {metaData.Palette.Length}";
        if (_pixelsColored is not null)
            foreach (var list in _pixelsColored)
                if (list?.PixelsID is null)
                    return "a colour list without cells";
        if (_pixelsColoredHistory is not null)
            foreach (var cell in _pixelsColoredHistory)
                if ((uint)cell >= (uint)metaData.CellCount)
                    return $"stitched cell {cell} outside the grid";
        return null;
    }
}
