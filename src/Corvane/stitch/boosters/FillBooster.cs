/*
 * Supplies the area search, effect timing and currency for the tap handling inherited from
 * ColourAreaBooster, which searches only when the tapped cell has the active, still incomplete
 * colour.
 */
namespace Corvane.Stitch;

/// <summary>Stitches the connected area of the active colour around the tapped cell.</summary>
public class FillBooster : ColourAreaBooster
{
    public const string KEY_USE = "UseBoosterFill";

    public FillBooster() => _state = States.Fill;

    protected override string KeyUse => KEY_USE;

    protected override CURRENCY Currency => CURRENCY.Fill;

    protected override void Cells(PatternMetaData meta, Engine.Vector2Int tapped, int colorIndex, Engine.Color32 colour, RentedCells into, NearestCells? nearest) =>
        AreaSearch.ConnectedArea(meta, tapped, colour, into, nearest);

    /// <summary>
    /// The ripple spreads at constant speed: at 0.1, a cell 10 cells away starts after 1 s.
    /// </summary>
    protected override float EffectDelay(float distance) => distance * _animationDelay;
}
