using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>One entry of the colour list, shared by reference between the controller and the colour panel.</summary>
public sealed class ColorData(Color color, int count)
{
    public Color pColor = color;

    public int pCount = count;

    public override string ToString() => $"{PixelColorText.Hex(pColor)} x{pCount}";
}
