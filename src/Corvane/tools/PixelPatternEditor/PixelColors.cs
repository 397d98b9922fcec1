using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>The editor's colour equality: a squared distance of the four channels below 1e-10.</summary>
public static class PixelColors
{
    private const float Epsilon = 9.9999994e-11f;

    public static bool Same(Color a, Color b)
    {
        var r = a.R - b.R;
        var g = a.G - b.G;
        var bl = a.B - b.B;
        var al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < Epsilon;
    }
}
