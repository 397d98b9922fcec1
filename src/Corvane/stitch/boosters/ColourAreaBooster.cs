using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// A booster that stitches cells of the active colour from a tap on one of them: a tap on another colour
/// shows its hint again, a colour already complete ends the use without spending.
/// </summary>
public abstract class ColourAreaBooster : AreaBooster
{
    [Serialized] public float _animationDelay = 0.1f;

    /// <summary>
    /// The most stitch effects one use plays: those of the cells nearest the tap. A player sees the ripple around
    /// the finger; an effect for every cell of a large area froze the tap for seconds.
    /// </summary>
    public const int MaxEffects = 256;

    /// <summary>
    /// The cells one use stitches, in the order they enter the stitch history, into <paramref name="into"/>;
    /// each offered to <paramref name="nearest"/> as it is listed.
    /// </summary>
    protected abstract void Cells(PatternMetaData meta, Vector2Int tapped, int colorIndex, Color32 colour, RentedCells into, NearestCells? nearest);

    // A large area's list is a large-object array: rented for the use and handed back after it, so neither a
    // later tap nor the first one of a newly opened pattern makes a fresh one.
    private readonly RentedCells _cells = new();
    private readonly NearestCells _nearest = new(MaxEffects);
    private readonly Vector2Int[] _effectCells = new Vector2Int[MaxEffects];
    private readonly float[] _effectDelays = new float[MaxEffects];

    /// <summary>When a cell's stitch effect starts, from its distance in cells to the tapped one.</summary>
    protected abstract float EffectDelay(float distance);

    public override void UseBoosterOnPlace(Vector2 screenPosition)
    {
        base.UseBoosterOnPlace(screenPosition);
        if (!HasPattern)
            return;
        var field = _stitchController!;
        var pattern = field.CurrentPattern!;
        var meta = pattern.MetaData;
        var c = TappedCell(screenPosition, out _);
        var i = InGrid(meta, c) ? meta.GetPixelColorIndex(c.X, c.Y) : -1;
        if (i == -1)
            Log.Warning($"{GetType().Name} : the tapped cell ({c.X}, {c.Y}) is outside the grid", this);
        if (i != field.ActiveColorKey || i == -1)
        {
            ShowUseHint();
            return;
        }
        if (pattern.ProgressMetaData.IsAllSegmentsOfColorColored(i))
        {
            EndUse();
            return;
        }
        if (_effectPrefab is not null)
            field.SpawnEffectOnPixel(_effectPrefab, c.X, c.Y);
        var k = meta.GetPixelColor(c.X, c.Y);
        var effects = field.StitchEffectPrefab is not null;
        _nearest.Reset(c);
        var cells = _cells;
        try
        {
            Cells(meta, c, i, k, cells, effects ? _nearest : null);
            if (cells.Count > 0)
            {
                Color colour = k;
                if (effects)
                {
                    var chosen = _nearest.Chosen();
                    for (var e = 0; e < chosen.Length; e++)
                    {
                        var cell = cells[chosen[e]];
                        _effectCells[e] = cell;
                        _effectDelays[e] = EffectDelay(Vector2Int.Distance(cell, c));
                    }
                    field.PlayStitchEffects(_effectCells.AsSpan(0, chosen.Length), _effectDelays.AsSpan(0, chosen.Length), colour);
                }
                field.ColorCellIndexes(cells.Pixels, colour, true);
                // Spent even when the whole area was stitched already: the use acted on the tapped area.
                Spend();
            }
        }
        finally
        {
            cells.Release();
        }
        EndUse();
    }

    private static bool InGrid(PatternMetaData meta, Vector2Int c) => (uint)c.X < (uint)meta.Width && (uint)c.Y < (uint)meta.Height;
}
