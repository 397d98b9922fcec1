namespace Corvane.ContentApp;

/// <summary>The author's raw metadata of a default-format picture: how many colours, and the grid in cells.</summary>
[Serializable]
public sealed class RawPatternMetaData
{
    public int ColorsAmount;
    public int Width;
    public int Height;

    public RawPatternMetaData()
    {
    }

    public RawPatternMetaData(int colorsAmount, int width, int height)
    {
        ColorsAmount = colorsAmount;
        Width = width;
        Height = height;
    }
}
