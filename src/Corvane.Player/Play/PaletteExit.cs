using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// When every colour of the pattern is stitched the palette bar slides away off the bottom of the screen: a
/// moment after the last swatch left, the bar's rectangle lies wholly below where it lay, down by at least its
/// own height. Read on the bar's rectangle as it is laid out on the screen, from the frame the bar's last swatch left
/// with every cell stitched; a bar that still lists a swatch then is not weighed.
/// </summary>
internal static class PaletteExit
{
    // The bar's wait of a second and its slide: well within this.
    private const double SlideSeconds = 2.5;

    // The bar's wait and its slide are over by then.
    private const double SlideEnds = 1.5;

    public static void Attach(PlaySession session, PatternPlayer player)
    {
        if (player.CellsLeft == 0)
            return;
        var bar = RectTransform.Of(player.Palette.SceneObject);
        var (at, from) = (-1.0, default(Rect));
        void FrameEnded()
        {
            var leaving = player.Screen.IsDestroyed || !player.Screen.IsShowing || !ReferenceEquals(player.Screen.CurrentPattern, player.Pattern);
            if (at < 0)
            {
                if (leaving)
                    session.Host.AfterFrame -= FrameEnded;
                else if (player.CellsLeft == 0 && player.Palette.PalletColors.Count == 0)
                    (at, from) = (session.Host.Clock.GameTime, bar.WorldRect);
                return;
            }
            var since = session.Host.Clock.GameTime - at;
            // Weighed once the slide is surely over, or at the screen's last frame when it goes sooner.
            if (since < SlideSeconds && !leaving)
                return;
            session.Host.AfterFrame -= FrameEnded;
            if (since < SlideEnds)
            {
                Log.Info("Play: the palette bar of " + player.Pattern.ID + " was not weighed: its screen went " + since.ToString("0.#", CultureInfo.InvariantCulture) + " s after the last swatch left it");
                return;
            }
            var now = bar.WorldRect;
            // The screen's y grows upwards.
            var down = from.YMin - now.YMin;
            var expected = "down by at least its own height, below where it lay";
            var seen = now.YMax <= from.YMin + 1 ? expected
                : (down >= 0 ? "down by " : "up by ") + Px(MathF.Abs(down)) + ", from " + Span(from) + " to " + Span(now);
            var fact = "where the palette bar of " + player.Pattern.ID + " lies " + since.ToString("0.#", CultureInfo.InvariantCulture)
                + " s after the last swatch left it, every cell stitched (" + Px(from.Height) + " high, from " + Span(from) + ")";
            if (seen != expected)
                session.Report.SeenWrongly ??= new FactMismatch(fact, expected, seen);
            else
                Log.Info("Play: " + fact + ": " + expected + ", now " + Span(now));
        }
        session.Host.AfterFrame += FrameEnded;
    }

    private static string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";

    private static string Span(Rect r) => "y " + r.YMin.ToString("0", CultureInfo.InvariantCulture) + " to " + r.YMax.ToString("0", CultureInfo.InvariantCulture);
}
