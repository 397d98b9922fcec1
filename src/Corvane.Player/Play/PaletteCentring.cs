using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The palette bar brings the selected swatch to its middle as a pattern opens: the swatch starts half the bar's
/// width from the bar's start, unless the bar cannot scroll that far (then it stands scrolled to its end on that
/// side). Read where the swatch is drawn: its place in the bar and its colour on the screen's pixels there.
/// </summary>
internal static class PaletteCentring
{
    // A swatch within this of its due place stands there (layout rounding).
    private const float Slack = 2f;

    // A disc drawn farther than this from its colour is not the one seen there.
    private const int Covered = 48;

    /// <summary>The selected swatch's place as the bar stands now; null when it cannot be read (no bar, covered).</summary>
    public static string? Expect(GameHost host, ColoringScreen screen, string how)
    {
        if (screen._stitchController is not StitchControllerGame { _palletView: { } bar } field || screen.CurrentPattern is not { } pattern)
            return null;
        return Weigh(host, bar, pattern, field.ActiveColorKey, "the selected colour's swatch on the palette bar of " + pattern.ID + " " + how);
    }

    private static string? Weigh(GameHost host, PalletNumbersView bar, Pattern pattern, int colour, string what)
    {
        if (colour < 0 || bar.ListView is not { ScrollRect: { Content: { } content } scroll } list || !bar.SceneObject.ActiveInHierarchy
            || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return null;
        var swatch = list.ShownItems.Select(i => i.GetComponent<PalletNumbersColorView>()).FirstOrDefault(s => s is not null && s.ColorIndex == colour);
        var view = (scroll.Viewport ?? RectTransform.Of(list.SceneObject)).WorldRect;
        if (swatch is null)
            return Fail(what, "its swatch drawn in the bar", "none shown");
        var box = swatch.GetComponent<LoopListViewItem>() is { } item ? item.RectTransform.WorldRect : RectTransform.Of(swatch.SceneObject).WorldRect;
        var from = box.XMin - view.XMin;
        var middle = view.Width / 2;
        var laid = content.WorldRect;
        // Scrolled as far as it goes: its first entry at the bar's start, or its last at the bar's end.
        var atStart = MathF.Abs(laid.XMin - view.XMin) <= Slack;
        var atEnd = laid.Width > view.Width && MathF.Abs(laid.XMax - view.XMax) <= Slack;
        var place = "starts " + N(from) + " px from the bar's start of " + N(view.Width) + " px" + (atStart ? ", the bar at its start" : "") + (atEnd ? ", the bar at its end" : "");
        var ok = MathF.Abs(from - middle) <= Slack || (from < middle && atStart) || (from > middle && atEnd);
        Log.Info("Play: " + what + " " + place);
        if (!ok)
            return Fail(what + " (starts at the bar's middle, " + N(middle) + " px from its start, unless the bar is scrolled as far as it goes that way)",
                "a start " + N(middle) + " px in", place);
        // Seen on the screen: the disc's own colour drawn at that place.
        if (swatch._imageComponent is { } disc)
        {
            var discBox = RectTransform.Of(disc.SceneObject).WorldRect;
            var under = DrawnScreen.Read(host, discBox).Under(discBox);
            Color32 own = pattern.MetaData.Palette[colour];
            if (under.Length == 0 || Distance(CommonestColour.Of(under).Colour, own) > Covered)
                return Fail(what, "drawn in its colour where the bar lays it", "not drawn there");
        }
        return place;
    }

    private static string Fail(string what, string due, string seen) => throw new FactMismatch(what, due, seen);

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static string N(float v) => v.ToString("0", CultureInfo.InvariantCulture);
}
