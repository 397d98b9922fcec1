using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// What one stroke along a row did to the field, read from its progress picture and its stitch record: every cell
/// the picture draws anew or the record takes must be a cell of the selected colour, not stitched before, on the
/// stretch of the row the finger went along. Cells of other colours and stitched ones the finger crossed stay as
/// they were. Rockets of earlier strokes that land meanwhile and field bombs that go off draw their own discs, which are told apart.
/// The picture is read along the stroke's row only: a stroke draws nowhere else, and a cell drawn elsewhere is met by
/// the look at the whole field once the strokes are done (a large pattern's whole field a stroke would cost too much).
/// </summary>
internal sealed class StrokeCells : IDisposable
{
    private readonly PatternPlayer _player;
    private readonly int _row, _from, _to, _color, _recorded;
    private readonly Color32[]? _shown;
    private readonly bool[] _stitched;
    private readonly HashSet<int> _byRockets = [];

    public StrokeCells(PatternPlayer player, int row, int from, int to, int color)
    {
        (_player, _row, _from, _to, _color) = (player, row, from, to, color);
        var progress = player.Pattern.ProgressMetaData;
        _recorded = progress.PixelsColoredHistory.Count;
        _shown = Picture(player, row);
        _stitched = [.. RowCells(player.Pattern.MetaData, row).Select(progress.IsSegmentColored)];
        // A bomb a combo left on the field goes off under a finger: its disc is not the stroke's.
        foreach (var bomb in SceneManager.FindAll<StitchFieldBomb>())
            Disc(bomb.Center, bomb.Range);
        player.Field.RocketLanded += OnLanded;
    }

    /// <summary>Whether a rocket landed during the stroke: a finger that then reaches a cell it stitched joins no line to it.</summary>
    public bool RocketLanded { get; private set; }

    // A rocket draws every cell of its disc in its own colour, stitched ones included.
    private void OnLanded(Vector2Int target, int cells)
    {
        RocketLanded = true;
        Disc(target, Stitch.FieldCombos.RocketRange);
    }

    private void Disc(Vector2Int centre, int range)
    {
        var meta = _player.Pattern.MetaData;
        foreach (var i in BoostersStep.DiscBox(meta, centre, range))
            if (BoostersStep.InDisc(meta, i, centre, range))
                _byRockets.Add(i);
    }

    /// <summary>Ends the run when the stroke changed a cell it may not; nothing when the field could not be read.</summary>
    public void Expect()
    {
        var meta = _player.Pattern.MetaData;
        var history = _player.Pattern.ProgressMetaData.PixelsColoredHistory;
        // A bomb left by this very stroke is not weighed: it goes off under a later finger.
        if (_shown is null || Picture(_player, _row) is not { } now)
            return;
        // The stroke's last cell may finish its colour: the palette selects the next, which the rest of the stroke stitches.
        var selected = _player.Field.ActiveColorKey;
        bool OnRow(int i) => i / meta.Width == _row;
        bool StitchedBefore(int i) => OnRow(i) && _stitched[i % meta.Width];
        bool Allowed(int i) => OnRow(i) && i % meta.Width >= _from && i % meta.Width <= _to
            && (meta.Pixels[i] == _color || meta.Pixels[i] == selected) && !StitchedBefore(i);
        var changed = RowCells(meta, _row).Where((_, x) => now[x] != _shown[x])
            .Concat(Enumerable.Range(_recorded, Math.Max(0, history.Count - _recorded)).Select(i => history[i]))
            .Where(i => !_byRockets.Contains(i) && !Allowed(i)).Distinct().Order().ToList();
        PlaySession.Expect("cells a stroke along row " + _row + " from cell " + _from + " to " + _to + " in colour " + _color
            + " drew anew or recorded stitched that are not its colour's unstitched cells on that stretch", "none",
            changed.Count == 0 ? "none" : string.Join(" ", changed.Take(5).Select(i => "(" + i % meta.Width + ", " + i / meta.Width + ") of colour " + meta.Pixels[i]
                + (StitchedBefore(i) ? ", stitched before" : ""))) + (changed.Count > 5 ? " and " + (changed.Count - 5) + " more" : ""));
    }

    public void Dispose() => _player.Field.RocketLanded -= OnLanded;

    private static IEnumerable<int> RowCells(PatternMetaData meta, int row) => Enumerable.Range(row * meta.Width, Math.Min(meta.Width, meta.CellCount - row * meta.Width));

    // What the field's progress picture shows of each cell of the row, left to right; none without a readable picture.
    private static Color32[]? Picture(PatternPlayer player, int row)
    {
        if (player.Field.ProgressTexture is not { IsReadable: true, IsDestroyed: false } picture)
            return null;
        var meta = player.Pattern.MetaData;
        return [.. RowCells(meta, row).Select(i => picture.GetPixel32(meta.GetPixelX(i), meta.GetPixelY(i)))];
    }
}
