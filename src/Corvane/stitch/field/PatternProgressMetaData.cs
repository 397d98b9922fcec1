using System.Runtime.InteropServices;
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

    /// <summary>
    /// A listener told of stitches in order: of every one outside a run; within a run (one use, see
    /// <see cref="InRun"/>) only of its first, of each whose colour differs from the one before, of each colour's
    /// last cell, and of every one from the history count it asks for on; then of the run's end. A listener that
    /// shows a run's end state the same as after each stitch needs no more, and a large area costs it nothing a cell.
    /// </summary>
    public interface IStitchListener
    {
        void OnStitched(int pixel);

        /// <summary>Within a run, the least history count (after a stitch) whose stitch it must be told of.</summary>
        int ToldFrom { get; }

        void OnRunEnded();
    }

    private readonly List<IStitchListener> _listeners = [];
    private IStitchListener[] _told = [];

    public void AddListener(IStitchListener listener)
    {
        if (_listeners.Contains(listener))
            return;
        _listeners.Add(listener);
        _told = [.. _listeners];
    }

    public void RemoveListener(IStitchListener listener)
    {
        if (_listeners.Remove(listener))
            _told = [.. _listeners];
    }

    private int _runDepth;

    // Within a run: whether a stitch was told yet, the colour of the last stitch, and the least history count
    // a listener asks to be told of.
    private bool _runTold;
    private int _runColor;
    private int _runToldFrom;

    /// <summary>While set, the stitches come from one use (an area booster's tap); see <see cref="IStitchListener"/>.</summary>
    public bool InRun => _runDepth > 0;

    internal void BeginRun()
    {
        if (_runDepth++ == 0)
            _runTold = false;
    }

    internal void EndRun()
    {
        if (_runDepth == 0 || --_runDepth > 0)
            return;
        _runTold = false;
        foreach (var listener in _told)
            listener.OnRunEnded();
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
        // Written in full now, not only read until the first stitches: a large grid's fresh pages would each be
        // faulted in again by the first write in a tap.
        _recorded = GC.AllocateUninitializedArray<bool>(metaData.CellCount);
        Array.Clear(_recorded);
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
        var list = _pixelsColored[colorIndex].PixelsID;
        list.Add(pixel);
        _pixelsColoredHistory!.Add(pixel);
        _recorded[pixel] = true;
        if (Gate().Tells(colorIndex, list.Count, _metaData.GetPixelsOfColorCount(colorIndex), _pixelsColoredHistory.Count))
            Tell(pixel, colorIndex);
        PixelStitchedEvent?.Invoke(pixel);
        if (_pixelsColoredHistory.Count >= _metaData.CellCount)
            AllPixelsStitchedEvent?.Invoke();
        return true;
    }

    /// <summary>
    /// Records the cells of one use in order, each as <see cref="AddColoredPixel"/> would (cells outside a
    /// <paramref name="width"/>-wide grid left out). The lists are written through their spans, their counts set
    /// before anyone is told or raised and at the end, so that a listener sees the record as after each stitch.
    /// </summary>
    internal void AddColoredPixels(ReadOnlySpan<Vector2Int> cells, int width) => AddColoredPixels(cells, width, default, default, null);

    /// <summary>Whether the record has its pattern and lists, so that <see cref="AddColoredPixels"/> records at all.</summary>
    internal bool CanRecord => _metaData is not null && _pixelsColored is not null;

    /// <summary>
    /// As above, painting each cell in the grid into <paramref name="picture"/> (a <paramref name="width"/>-wide
    /// grid's pixels) in <paramref name="shown"/> as it goes, recorded or not, and handing each cell outside the
    /// grid to <paramref name="outside"/>: one pass over a use's cells. Nothing when the record cannot record.
    /// </summary>
    internal void AddColoredPixels(ReadOnlySpan<Vector2Int> cells, int width, Span<Color32> picture, Color32 shown, Action<Vector2Int>? outside) =>
        AddColoredPixels(new Coordinates(cells, width), picture, shown, outside);

    /// <summary>As above for cells given as their indexes x + y × <paramref name="width"/>.</summary>
    internal void AddColoredPixels(ReadOnlySpan<int> indexes, int width, Span<Color32> picture, Color32 shown, Action<Vector2Int>? outside) =>
        AddColoredPixels(new Indexes(indexes, width), picture, shown, outside);

    // A use's cells, as coordinates or as indexes: a cell's index in the grid, or -1 outside it.
    private interface IUseCells
    {
        int Length { get; }

        int IndexAt(int i);

        Vector2Int CellAt(int i);

        /// <summary>The grid indexes of the cells from <paramref name="from"/> on, all in the grid, into <paramref name="to"/>.</summary>
        void CopyIndexes(int from, Span<int> to);
    }

    private readonly ref struct Coordinates(ReadOnlySpan<Vector2Int> cells, int width) : IUseCells
    {
        private readonly ReadOnlySpan<Vector2Int> _cells = cells;

        public int Length => _cells.Length;

        public int IndexAt(int i)
        {
            var cell = _cells[i];
            return (uint)cell.X < (uint)width && (uint)cell.Y < (uint)width ? cell.X + cell.Y * width : -1;
        }

        public Vector2Int CellAt(int i) => _cells[i];

        public void CopyIndexes(int from, Span<int> to)
        {
            var cells = _cells.Slice(from, to.Length);
            for (var i = 0; i < to.Length; i++)
                to[i] = cells[i].X + cells[i].Y * width;
        }
    }

    private readonly ref struct Indexes(ReadOnlySpan<int> indexes, int width) : IUseCells
    {
        private readonly ReadOnlySpan<int> _indexes = indexes;

        public int Length => _indexes.Length;

        public int IndexAt(int i)
        {
            var index = _indexes[i];
            return (uint)index < (uint)(width * width) ? index : -1;
        }

        public Vector2Int CellAt(int i) => IndexAt(i) is >= 0 and var index ? new(index % width, index / width) : new(-1, -1);

        public void CopyIndexes(int from, Span<int> to) => _indexes.Slice(from, to.Length).CopyTo(to);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void AddColoredPixels<TCells>(TCells cells, Span<Color32> picture, Color32 shown, Action<Vector2Int>? outside)
        where TCells : IUseCells, allows ref struct
    {
        if (_metaData is null || _pixelsColored is null)
            return;
        var paint = !picture.IsEmpty;
        var meta = _metaData;
        var pixels = meta.Pixels;
        var cellCount = pixels.Length;
        var history = PixelsColoredHistory;
        var h = history.Count;
        var left = cells.Length;
        var stored = Open(history, h, left);
        var recorded = _recorded;
        List<int>? list = null;
        Span<int> ofList = default;
        int lastColor = -1, c = 0, ofColour = 0;
        // What decides whether a stitch is told or raised, held in a local: it changes only when someone is told
        // or raised, and is read again after each.
        var gate = Gate();
        try
        {
            for (var i = 0; i < cells.Length; i++)
            {
                left--;
                var pixel = cells.IndexAt(i);
                if (pixel < 0)
                {
                    outside?.Invoke(cells.CellAt(i));
                    continue;
                }
                if (paint)
                    picture[pixel] = shown;
                if ((uint)pixel >= (uint)recorded.Length || recorded[pixel])
                    continue;
                var colorIndex = pixels[pixel];
                if (colorIndex != lastColor || c >= ofList.Length)
                {
                    if ((uint)colorIndex >= (uint)_pixelsColored.Count)
                        continue;
                    if (list is not null)
                        CollectionsMarshal.SetCount(list, c);
                    list = _pixelsColored[colorIndex].PixelsID;
                    ofColour = meta.GetPixelsOfColorCount(colorIndex);
                    c = list.Count;
                    ofList = Open(list, c, Math.Max(1, Math.Min(left + 1, ofColour - c)));
                    lastColor = colorIndex;
                }
                ofList[c++] = pixel;
                stored[h++] = pixel;
                recorded[pixel] = true;
                var tell = gate.Tells(colorIndex, c, ofColour, h);
                if (!tell && !gate.Raised && h < cellCount)
                {
                    // The cells that follow, new, of this colour and heard of by nobody, marked and painted in
                    // one tight loop and then listed at once: a large area is mostly such stretches.
                    var (untilC, untilH) = gate.Silent(colorIndex, ofColour, cellCount);
                    var most = Math.Min(Math.Min(cells.Length - 1 - i, Math.Min(untilC - 1 - c, untilH - 1 - h)),
                        Math.Min(ofList.Length - c, stored.Length - h));
                    var k = 0;
                    for (; k < most; k++)
                    {
                        var next = cells.IndexAt(i + 1 + k);
                        if ((uint)next >= (uint)recorded.Length || recorded[next] || pixels[next] != colorIndex)
                            break;
                        recorded[next] = true;
                        if (paint)
                            picture[next] = shown;
                    }
                    if (k > 0)
                    {
                        cells.CopyIndexes(i + 1, ofList.Slice(c, k));
                        ofList.Slice(c, k).CopyTo(stored.Slice(h, k));
                        c += k;
                        h += k;
                        i += k;
                        left -= k;
                    }
                    continue;
                }
                CollectionsMarshal.SetCount(history, h);
                CollectionsMarshal.SetCount(list!, c);
                list = null;
                if (tell)
                    Tell(pixel, colorIndex);
                PixelStitchedEvent?.Invoke(pixel);
                if (PixelsColoredHistory.Count >= meta.CellCount)
                    AllPixelsStitchedEvent?.Invoke();
                // Whoever was told may have stitched or read the record anew: it is taken up again as it stands.
                history = PixelsColoredHistory;
                h = history.Count;
                stored = Open(history, h, left);
                recorded = _recorded;
                pixels = meta.Pixels;
                cellCount = pixels.Length;
                lastColor = -1;
                gate = Gate();
            }
        }
        finally
        {
            CollectionsMarshal.SetCount(history, h);
            if (list is not null)
                CollectionsMarshal.SetCount(list, c);
        }
    }

    private readonly record struct StitchGate(bool AnyTold, bool Quiet, int QuietColour, int QuietBelow, bool Raised)
    {
        // Someone is told of a stitch unless, within a run, it is of the colour last told, short of the colour's
        // last cell and of the count asked for.
        public bool Tells(int colorIndex, int stitchedOfColour, int cellsOfColour, int stitched) =>
            AnyTold && !(Quiet && colorIndex == QuietColour && stitched < QuietBelow && stitchedOfColour < cellsOfColour);

        // The counts (after a stitch: of the colour, in all) below which a stitch of the colour is told of and
        // raised to nobody and is not the grid's last; (0, 0) when every stitch is heard of.
        public (int OfColour, int InAll) Silent(int colorIndex, int cellsOfColour, int cells) =>
            Raised ? (0, 0)
            : !AnyTold ? (int.MaxValue, cells)
            : Quiet && colorIndex == QuietColour ? (cellsOfColour, Math.Min(cells, QuietBelow))
            : (0, 0);
    }

    private StitchGate Gate() => new(_told.Length > 0, _runDepth > 0 && _runTold, _runColor, _runToldFrom, PixelStitchedEvent is not null);

    // The list's count raised by room for that many more, written through the span returned.
    private static Span<int> Open(List<int> list, int count, int more)
    {
        list.EnsureCapacity(count + more);
        CollectionsMarshal.SetCount(list, count + more);
        return CollectionsMarshal.AsSpan(list);
    }

    private void Tell(int pixel, int colorIndex)
    {
        var listeners = _told;
        foreach (var listener in listeners)
            listener.OnStitched(pixel);
        if (_runDepth == 0)
            return;
        _runTold = true;
        _runColor = colorIndex;
        var from = int.MaxValue;
        foreach (var listener in _told)
            from = Math.Min(from, listener.ToldFrom);
        _runToldFrom = from;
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

    /// <summary>Room in the history for every cell of the pattern, and in each colour's list for every cell of its colour.</summary>
    internal void ReserveAll()
    {
        if (_metaData is null || _pixelsColored is null)
            return;
        Reserve(PixelsColoredHistory, _metaData.CellCount);
        for (var k = 0; k < _pixelsColored.Count; k++)
            Reserve(_pixelsColored[k].PixelsID, _metaData.GetPixelsOfColorCount(k));
    }

    // The room is written once now: a large list's fresh pages are then in memory when the stitches come,
    // rather than each faulted in by its first write in the tap.
    private static void Reserve(List<int> list, int capacity)
    {
        list.EnsureCapacity(capacity);
        var count = list.Count;
        CollectionsMarshal.SetCount(list, list.Capacity);
        CollectionsMarshal.AsSpan(list)[count..].Clear();
        CollectionsMarshal.SetCount(list, count);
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

    public float GetPixelsColoredPercent() => PercentAt(PixelsColoredHistory.Count);

    /// <summary>
    /// What <see cref="GetPixelsColoredPercent"/> gives once the history holds <paramref name="stitched"/> cells;
    /// it never falls as the count grows.
    /// </summary>
    public float PercentAt(int stitched)
    {
        if (_metaData is null)
            return 0f;
        float history = stitched;
        float cells = _metaData.CellCount;
        if (_metaData.CutPatternBackground)
        {
            float background = _metaData.GetBackgroundPixelsCount();
            history -= background;
            cells -= background;
        }
        // A pattern with no cells of its own is done once everything is recorded, never NaN.
        if (cells <= 0f)
            return stitched >= _metaData.CellCount ? 1f : 0f;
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
