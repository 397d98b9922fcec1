namespace Corvane.Stitch;

/// <summary>Stitches every cell of the active colour, wherever it lies.</summary>
public class FillColorBooster : ColourAreaBooster
{
    public const string KEY_USE = "UseBoosterFillColor";

    public FillColorBooster() => _state = States.FillColor;

    protected override string KeyUse => KEY_USE;

    protected override CURRENCY Currency => CURRENCY.FillColor;

    protected override void Cells(PatternMetaData meta, Engine.Vector2Int tapped, int colorIndex, Engine.Color32 colour, RentedCells into, NearestCells? nearest) =>
        AreaSearch.CellsOfColour(meta, colorIndex, into, nearest);

    // The ripple slows with distance: a cell 40 cells away starts 2 s after the tapped one at 0.1.
    protected override float EffectDelay(float distance) => MathF.Sqrt(distance * _animationDelay);
}
