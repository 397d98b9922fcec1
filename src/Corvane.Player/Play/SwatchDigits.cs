using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Each swatch of the palette bar shows its colour's place on the palette, counted from 1, and draws that digit
/// so that it reads on its colour: dark on a colour whose mean of red, green and blue is above 0.7, light on any
/// other. Read on the screen's pixels: the digit's tone is the pixel of its box that stands out most from the disc
/// around it, its number the likest of every number a palette can have (as the field's cells are read). Read as
/// the bar first shows and again once it has redrawn after a colour was finished, when the swatches move up.
/// Asked for their sizes, the discs' drawn heights too: the selected colour's disc is the one drawn enlarged.
/// </summary>
internal static class SwatchDigits
{
    private const float LightMean = 0.7f;

    // A glyph nearer the disc's colour than this is not drawn at all, as far as a player can tell.
    private const int Unseen = 24;

    // A disc farther than this from its colour is drawn under something else.
    private const int Covered = 48;

    /// <summary>Whether the bar was read: not while it is hidden or a popup covers it.</summary>
    public static bool Expect(GameHost host, ColoringScreen screen, DrawnScreen? drawnAlready = null, string how = "as it opened", bool waitUncovered = false, bool sizes = false)
    {
        if (screen._stitchController is not StitchControllerGame { _palletView: { } bar } || screen.CurrentPattern is not { } pattern
            || !bar.SceneObject.ActiveInHierarchy || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return false;
        var rect = RectTransform.Of(bar.SceneObject).WorldRect;
        // The bar's part of the screen only, unless the whole is read already: the swatches read lie inside it.
        var drawn = drawnAlready ?? DrawnScreen.Read(host, rect);
        // First: a mark drawn where it does not belong lies over a corner of the digit's box.
        SwatchDoneMarks.ExpectNoneOnColoursLeft(drawn, bar, pattern, how);
        var palette = pattern.MetaData.Palette;
        var (due, shown) = (new List<string>(), new List<string>());
        var (numbersDue, numbersShown) = (new List<string>(), new List<string>());
        var heights = new List<(int Colour, int Height)>();
        Color32? barGround = null;
        foreach (var swatch in bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>().OrderBy(s => s.ColorIndex))
        {
            if (swatch._imageComponent is not { } disc || swatch._colorIndexIcon is not { } digit || !digit.SceneObject.ActiveInHierarchy
                || swatch.ColorIndex < 0 || swatch.ColorIndex >= palette.Length)
                continue;
            var discBox = RectTransform.Of(disc.SceneObject).WorldRect;
            if (discBox.XMin < rect.XMin - 1 || discBox.XMax > rect.XMax + 1 || !drawn.Holds(discBox))
                continue;
            var digitBox = RectTransform.Of(digit.SceneObject).WorldRect;
            // A finished colour's disc shrinks away under its digit before the bar drops it: read while it still covers the digit.
            if (discBox.Width / 2 < MathF.Sqrt(2) * digitBox.Width / 2)
                continue;
            var around = drawn.Under(discBox);
            var glyphBox = drawn.Under(digitBox);
            if (around.Length == 0 || glyphBox.Length == 0)
                continue;
            var ground = CommonestColour.Of(around).Colour;
            var glyph = glyphBox.MaxBy(p => Distance(p, ground));
            Color32 colour = palette[swatch.ColorIndex];
            var mean = (colour.R + colour.G + colour.B) / 3f / 255f;
            var name = N(swatch.ColorIndex) + " on #" + colour.R.ToString("X2", CultureInfo.InvariantCulture) + colour.G.ToString("X2", CultureInfo.InvariantCulture)
                + colour.B.ToString("X2", CultureInfo.InvariantCulture) + " (mean " + mean.ToString("0.00", CultureInfo.InvariantCulture) + ")";
            due.Add(name + (mean > LightMean ? " dark" : " light"));
            var light = Level(glyph) > Level(ground);
            shown.Add(name + (Distance(glyph, ground) <= Unseen ? " unseen" : light ? " light" : " dark"));
            // A disc not drawn in its own colour lies under something (a screen dimmed as a popup comes): its
            // digit is too faint to tell one number from another.
            if (Distance(ground, colour) > Covered)
            {
                if (waitUncovered)
                    return false;
                continue;
            }
            // A disc of nearly the bar's own colour has no edge to measure.
            barGround ??= CommonestColour.Of(drawn.Under(rect)).Colour;
            if (Distance(colour, barGround.Value) > Covered)
                heights.Add((swatch.ColorIndex, DrawnHeight(drawn, discBox, rect, colour)));
            numbersDue.Add("colour " + N(swatch.ColorIndex) + ": " + N(swatch.ColorIndex + 1));
            numbersShown.Add("colour " + N(swatch.ColorIndex) + ": " + (FieldDigits.Read(drawn, digitBox, light) is { } number ? N(number) : "none"));
        }
        Log.Info("Play: the numbers on the palette bar's swatches of " + pattern.ID + " " + how + ": " + string.Join(", ", numbersShown));
        PlaySession.Expect("the digits on the palette bar's swatches of " + pattern.ID + " " + how + " as drawn (dark on a colour whose mean of red, green and blue is above 0.7, else light)",
            string.Join(", ", due), string.Join(", ", shown));
        PlaySession.Expect("the numbers on the palette bar's swatches of " + pattern.ID + " " + how + " as drawn (each its colour's place on the palette, from 1)",
            string.Join(", ", numbersDue), string.Join(", ", numbersShown));
        if (sizes && screen._stitchController is { ActiveColorKey: var selected } && heights.Count > 1 && heights.Any(h => h.Colour == selected))
        {
            // Most swatches are drawn at their own size: a disc a tenth taller than the bar's middle one is enlarged.
            var middle = heights.Select(h => h.Height).Order().ElementAt((heights.Count - 1) / 2);
            var enlarged = heights.Where(h => h.Height * 10 > middle * 11).Select(h => "colour " + N(h.Colour) + " " + N(h.Height) + " px").ToList();
            var selectedHeight = heights.First(h => h.Colour == selected).Height;
            PlaySession.Expect("the swatches the palette bar of " + pattern.ID + " " + how + " draws enlarged, taller than its middle disc of " + N(middle) + " px (the selected colour's only)",
                "colour " + N(selected) + " " + N(selectedHeight) + " px", enlarged.Count == 0 ? "none" : string.Join(", ", enlarged));
        }
        return true;
    }

    // How tall the disc is drawn: the unbroken run of rows about its middle, as far as an enlarged disc may reach
    // within the bar, holding its colour in the middle of the disc's width (its digit covers only the middle of
    // those rows). A dark mark of the bar near the disc but apart from it is not the disc's.
    private static int DrawnHeight(DrawnScreen drawn, Rect disc, Rect bar, Color32 colour)
    {
        var (cx, cy, half) = (disc.X + disc.Width / 2, disc.Y + disc.Height / 2, disc.Height);
        var (y0, y1) = (Math.Max(Math.Max(bar.YMin, drawn.Region.YMin), cy - half), Math.Min(Math.Min(bar.YMax, drawn.Region.YMax), cy + half));
        bool Holds(float y) => drawn.Under(Rect.MinMax(cx - disc.Width / 4, y, cx + disc.Width / 4, y + 1)).Any(p => Distance(p, colour) <= Covered);
        var middle = MathF.Floor(cy);
        if (middle < y0 || middle >= y1 || !Holds(middle))
            return 0;
        var (low, high) = (middle, middle);
        while (low - 1 >= MathF.Ceiling(y0) && Holds(low - 1))
            low--;
        while (high + 1 < y1 && Holds(high + 1))
            high++;
        return (int)(high - low) + 1;
    }

    /// <summary>
    /// Once a colour is finished, reads the bar again at the first frame's end it has redrawn without the
    /// colours finished by then (and no popup covers it); a wrong digit is seen wrongly. Colours finished since
    /// are read while their discs still cover their digits.
    /// </summary>
    public static void AfterColourFinished(PlaySession session, PatternPlayer player)
    {
        var finished = Finished(player.Pattern);
        void FrameEnded()
        {
            var current = ReferenceEquals(player.Screen.CurrentPattern, player.Pattern) && !player.Screen.IsDestroyed;
            // Colours may finish faster than the bar drops them: a later one may still be shrinking away.
            if (current && !Redrawn(player, finished))
                return;
            try
            {
                if (current && !Expect(session.Host, player.Screen, how: "as the bar redrew after colour " + string.Join(", ", finished) + " was finished", waitUncovered: true))
                    return;
            }
            catch (FactMismatch wrong)
            {
                session.Report.SeenWrongly ??= wrong;
            }
            session.Host.AfterFrame -= FrameEnded;
        }
        session.Host.AfterFrame += FrameEnded;
    }

    // The bar shows a swatch of a colour left and none of the colours finished when the watch began.
    private static bool Redrawn(PatternPlayer player, List<int> finished)
    {
        if (player.Field._palletView is not { } bar)
            return false;
        var shown = bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>().Where(s => s.SceneObject.ActiveInHierarchy).ToList();
        return shown.Any(s => s.ColorIndex >= 0 && !player.Pattern.ProgressMetaData.IsAllSegmentsOfColorColored(s.ColorIndex))
            && !shown.Any(s => finished.Contains(s.ColorIndex));
    }

    private static List<int> Finished(Pattern pattern)
    {
        var meta = pattern.MetaData;
        var colours = meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);
        return [.. Enumerable.Range(0, colours).Where(pattern.ProgressMetaData.IsAllSegmentsOfColorColored)];
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int Level(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
