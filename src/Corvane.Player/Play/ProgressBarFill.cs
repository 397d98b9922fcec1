using System.Globalization;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The colouring screen's progress bar as it is drawn: the width its fill's picture covers on the screen over the
/// bar's width (zero when the fill is not drawn at all). It fills to the share of the player's own cells stitched,
/// as the percent under it counts them. Read from the fill's drawn rectangle rather than the pixels: reward
/// flights, boosters' veils and gifts pass over the bar while the player stitches.
/// </summary>
internal static class ProgressBarFill
{
    // Rounding of the fill's edge to the screen's pixels, and a little more.
    private const float SlackPixels = 2f;

    public static void Expect(ContentProgressRewardUI ui, string pattern, int done, int own)
    {
        if (ui._slider is not { FillRect: { } fillRect } slider || !slider.SceneObject.ActiveInHierarchy || own <= 0)
            return;
        var bar = RectTransform.Of(slider.SceneObject).WorldRect;
        if (bar.Width <= 0)
            return;
        var drawnFill = fillRect.SceneObject.GetComponent<Image>() is { IsActiveAndEnabled: true } fill && fill.DrawnColor.A > 0.05f;
        var drawn = drawnFill ? Math.Clamp(fillRect.WorldRect.Width, 0, bar.Width) / bar.Width : 0f;
        var share = (float)done / own;
        var slack = SlackPixels / bar.Width;
        var expected = Percent(share) + " within " + Percent(slack);
        PlaySession.Expect("the drawn fill of the progress bar of " + pattern + " (" + N(done) + " of " + N(own) + " cells stitched), as a share of the bar's width on the screen",
            expected, Math.Abs(drawn - share) <= slack ? expected : Percent(drawn) + (drawnFill ? "" : " (its fill not drawn)"));
    }

    private static string Percent(float share) => (share * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
