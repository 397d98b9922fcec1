using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>Colours as the editor writes them: eight upper-case hexadecimal digits RRGGBBAA.</summary>
public static class PixelColorText
{
    public static string Hex(Color color) =>
        $"{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}{Channel(color.A):X2}";

    // Nearest whole number, an exact half to the even one.
    private static int Channel(float value) => Math.Clamp((int)MathF.Round(value * 255f, MidpointRounding.ToEven), 0, 255);
}
