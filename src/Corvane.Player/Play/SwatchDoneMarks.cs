using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// A finished colour's swatch shows its completed mark before the palette bar drops the colour. From the colour's
/// completion (the field's own event) to the frame the bar no longer lists it, the mark must be drawn on the
/// screen's pixels at least once. Weighed only for a swatch in sight all along: shown whole on the bar, no popup
/// over it, still of that colour; nor under the field's cheat mode, which skips the celebration.
/// </summary>
internal static class SwatchDoneMarks
{
    // Of the mark's pixels, this share drawn in its own colour is the mark seen.
    private const float SeenShare = 0.5f;

    // A pixel this near the mark's colour is the mark as drawn.
    private const int Near = 24;

    private sealed class Finished(int colour, PalletNumbersColorView swatch)
    {
        public int Colour { get; } = colour;
        public PalletNumbersColorView Swatch { get; } = swatch;
        public bool MarkSeen { get; set; }
        public bool OutOfSight { get; set; }
    }

    /// <summary>Watches each colour finished on the pattern from now while it is open.</summary>
    public static void Watch(PlaySession session, PatternPlayer player)
    {
        var watched = new List<Finished>();
        void OnFinished(int colour)
        {
            if (player.Field.CheatModeEnabled)
                return;
            foreach (var swatch in player.Palette.SceneObject.GetComponentsInChildren<PalletNumbersColorView>())
                if (swatch.ColorIndex == colour && swatch.SceneObject.ActiveInHierarchy)
                {
                    watched.Add(new Finished(colour, swatch));
                    return;
                }
        }
        void FrameEnded()
        {
            var gone = player.Screen.IsDestroyed || !ReferenceEquals(player.Screen.CurrentPattern, player.Pattern);
            if (gone || session.Report.SeenWrongly is not null)
            {
                player.Field.OnCompleteColorAction -= OnFinished;
                session.Host.AfterFrame -= FrameEnded;
                return;
            }
            for (var i = watched.Count - 1; i >= 0; i--)
            {
                var done = watched[i];
                var swatch = done.Swatch;
                // The bar drops the colour at the celebration's end: the mark showed by then.
                if (!Listed(player.Palette, done.Colour))
                {
                    watched.RemoveAt(i);
                    if (done.OutOfSight)
                        continue;
                    try
                    {
                        PlaySession.Expect("the completed mark on the swatch of finished colour " + N(done.Colour) + " of " + player.Pattern.ID
                            + " before the palette bar dropped the colour, as drawn", "drawn", done.MarkSeen ? "drawn" : "not drawn");
                    }
                    catch (FactMismatch wrong)
                    {
                        session.Report.SeenWrongly ??= wrong;
                    }
                    continue;
                }
                // A swatch the list gave another colour, or one closed, covered or scrolled away, cannot be read.
                if (swatch.IsDestroyed || !swatch.SceneObject.ActiveInHierarchy || swatch.ColorIndex != done.Colour)
                {
                    watched.RemoveAt(i);
                    continue;
                }
                if (done.MarkSeen || done.OutOfSight)
                    continue;
                if (!InSight(player.Palette, swatch))
                    done.OutOfSight = true;
                else if (Drawn(session.Host, swatch))
                {
                    done.MarkSeen = true;
                    Log.Info("Play: the completed mark drawn on the swatch of colour " + N(done.Colour) + " of " + player.Pattern.ID);
                }
            }
        }
        player.Field.OnCompleteColorAction += OnFinished;
        session.Host.AfterFrame += FrameEnded;
    }

    /// <summary>
    /// The completed mark belongs to a colour with no cell left: a swatch the recycling list gave a colour still to
    /// stitch draws none. Read on the screen's pixels wherever the run reads the bar (<paramref name="drawn"/>
    /// holding the bar), each swatch whose mark lies whole in the bar's shown part; a finished colour's swatch is
    /// left to its celebration's watch above.
    /// </summary>
    public static void ExpectNoneOnColoursLeft(DrawnScreen drawn, PalletNumbersView bar, Pattern pattern, string how)
    {
        var on = RectTransform.Of(bar.SceneObject).WorldRect;
        var region = drawn.Region;
        var (meta, progress) = (pattern.MetaData, pattern.ProgressMetaData);
        var marked = new List<string>();
        var weighed = 0;
        // Cells left per colour, counted in one pass over the pattern.
        var cellsLeft = new int[meta.Palette.Length];
        for (var i = 0; i < meta.Pixels.Length; i++)
            if (meta.Pixels[i] is var c && c >= 0 && c < cellsLeft.Length && !progress.IsSegmentColored(i))
                cellsLeft[c]++;
        foreach (var swatch in bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>().OrderBy(s => s.ColorIndex))
        {
            if (!swatch.SceneObject.ActiveInHierarchy || swatch._progressCompleted is not { } mark || swatch.ColorIndex < 0 || swatch.ColorIndex >= meta.Palette.Length)
                continue;
            var box = RectTransform.Of(mark.SceneObject).WorldRect;
            if (box.XMin < Math.Max(on.XMin, region.XMin) - 1 || box.XMax > Math.Min(on.XMax, region.XMax) + 1
                || box.YMin < Math.Max(on.YMin, region.YMin) - 1 || box.YMax > Math.Min(on.YMax, region.YMax) + 1)
                continue;
            var left = cellsLeft[swatch.ColorIndex];
            if (left == 0)
                continue;
            weighed++;
            if (Drawn(drawn, mark))
                marked.Add("colour " + N(swatch.ColorIndex) + " (" + N(left) + " cells left)");
        }
        Log.Info("Play: the completed marks on the palette bar of " + pattern.ID + " " + how + " drawn on " + N(marked.Count) + " of the "
            + N(weighed) + " swatches in sight of colours with cells left");
        PlaySession.Expect("the swatches of colours with cells left on the palette bar of " + pattern.ID + " " + how + " that draw the completed mark, as drawn (a finished colour's only)",
            "none", marked.Count == 0 ? "none" : string.Join(", ", marked));
    }

    private static bool Listed(PalletNumbersView bar, int colour)
    {
        var colours = bar.PalletColors;
        for (var i = 0; i < colours.Count; i++)
            if (colours[i] == colour)
                return true;
        return false;
    }

    // The whole swatch lies on the shown bar, with no popup over it.
    private static bool InSight(PalletNumbersView bar, PalletNumbersColorView swatch)
    {
        if (!bar.SceneObject.ActiveInHierarchy || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return false;
        var (on, box) = (RectTransform.Of(bar.SceneObject).WorldRect, RectTransform.Of(swatch.SceneObject).WorldRect);
        return box.XMin >= on.XMin - 1 && box.XMax <= on.XMax + 1 && box.YMin >= on.YMin - 1 && box.YMax <= on.YMax + 1;
    }

    private static bool Drawn(GameHost host, PalletNumbersColorView swatch)
    {
        if (swatch._progressCompleted is not { } mark || !mark.SceneObject.ActiveInHierarchy)
            return false;
        var box = RectTransform.Of(mark.SceneObject).WorldRect;
        return box.Width >= 1 && box.Height >= 1 && Drawn(DrawnScreen.Read(host, box), mark);
    }

    // The mark shown and most of its box drawn in its colour.
    private static bool Drawn(DrawnScreen drawn, Image mark)
    {
        if (!mark.SceneObject.ActiveInHierarchy)
            return false;
        var box = RectTransform.Of(mark.SceneObject).WorldRect;
        if (box.Width < 1 || box.Height < 1 || !drawn.Holds(box))
            return false;
        var pixels = drawn.Under(box);
        var tone = (Color32)mark.Color;
        return pixels.Length > 0 && pixels.Count(p => Math.Abs(p.R - tone.R) + Math.Abs(p.G - tone.G) + Math.Abs(p.B - tone.B) <= Near) >= pixels.Length * SeenShare;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
