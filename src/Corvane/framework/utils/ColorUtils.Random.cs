using Corvane.Engine;

namespace Corvane;

public static partial class ColorUtils
{
    /// <summary>Red, green and blue each uniform between the two colours' channels (ends included); alpha 1.</summary>
    public static Color GetRandomColor(Color start, Color end) => new(
        EngineRandom.Range(start.R, end.R),
        EngineRandom.Range(start.G, end.G),
        EngineRandom.Range(start.B, end.B),
        1f);

    public static Color GetRandomColor() => new(EngineRandom.Value, EngineRandom.Value, EngineRandom.Value, 1f);
}
