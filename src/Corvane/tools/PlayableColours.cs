using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>
/// Palette colours as the packagers write them: pure black, which the progress picture reads as "not stitched",
/// becomes the black one step above it, (1, 1, 1), which looks the same and plays. A picture holding both gets one
/// colour of them.
/// </summary>
public static class PlayableColours
{
    public static readonly Color32 NearestBlack = new(1, 1, 1);

    public static Color32 Of(Color32 colour) =>
        PatternMetaData.LooksUnstitched(colour) ? NearestBlack with { A = colour.A } : colour;
}
