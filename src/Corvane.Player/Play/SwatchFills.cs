using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Each swatch's progress bar fills with the share of its colour's cells stitched. Read on the screen's pixels of
/// the palette bar: the part of a bar's fill drawn in the fill's own colour, weighed against the share of the colour's
/// cells stitched as recorded. Read at two moments of the run: the first frame's end where the selected colour is
/// between a fifth and two fifths done, and the first where it is between three and four fifths done (a bar read at
/// half done could not tell the done part from the part left). Weighed as well as a pattern opens, every swatch at
/// once: a reopened pattern's swatches start from the stitches it kept.
/// </summary>
internal static class SwatchFills
{
    private static readonly (float From, float To)[] Moments = [(0.2f, 0.4f), (0.6f, 0.8f)];

    // Pixels of the bar's length a drawn fill may differ by: its edge's rounding on either end.
    private const float EdgePixels = 3;

    // Pixels of the bar's length a fill must reach to be drawn at all.
    private const float MinDrawn = 1.5f;

    // A pixel this near the fill's colour is the fill as drawn.
    private const int Near = 24;

    /// <summary>The bar's fills as the pattern opens (<paramref name="how"/>), where the bar can be read.</summary>
    public static void ExpectAtOpening(GameHost host, ColoringScreen screen, string how, DrawnScreen? drawn = null)
    {
        if (!Expect(host, screen, screen.CurrentPattern!, how, drawn))
            Log.Info("Play: the palette bar's progress bars of " + screen.CurrentPattern!.ID + " " + how + " could not be read (the bar hidden or covered)");
    }

    /// <summary>Watches the bar from now while the pattern is open; a fill drawn wrongly is seen wrongly.</summary>
    public static void Watch(PlaySession session, PatternPlayer player)
    {
        var left = new List<(float From, float To)>(Moments);
        // The shares move only with stitches: each colour's stitched cells counted once, then kept up with the
        // record's new entries (a large pattern has a quarter of a million cells, stitched a few at each frame).
        var shares = new ColourShares();
        void FrameEnded()
        {
            if (!ReferenceEquals(player.Screen.CurrentPattern, player.Pattern) || player.Screen.IsDestroyed || left.Count == 0 || session.Report.SeenWrongly is not null)
            {
                session.Host.AfterFrame -= FrameEnded;
                return;
            }
            var colour = player.Field.ActiveColorKey;
            if (colour < 0)
                return;
            var share = shares.Of(player.Pattern, colour);
            // A loop, not a closure over the share: this runs at every frame the pattern is open.
            var moment = -1;
            for (var i = 0; i < left.Count && moment < 0; i++)
                if (share >= left[i].From && share <= left[i].To)
                    moment = i;
            if (moment < 0)
                return;
            try
            {
                if (Expect(session.Host, player.Screen, player.Pattern, null, null))
                    left.RemoveAt(moment);
            }
            catch (FactMismatch wrong)
            {
                session.Report.SeenWrongly ??= wrong;
            }
        }
        session.Host.AfterFrame += FrameEnded;
    }

    // Whether the bar was read: not while it is hidden or a popup covers it.
    private static bool Expect(GameHost host, ColoringScreen screen, Pattern pattern, string? how, DrawnScreen? drawn)
    {
        if (screen._stitchController is not StitchControllerGame { _palletView: { } bar } field || !bar.SceneObject.ActiveInHierarchy
            || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return false;
        var rect = RectTransform.Of(bar.SceneObject).WorldRect;
        var (due, shown) = (new List<string>(), new List<string>());
        foreach (var swatch in bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>().OrderBy(s => s.ColorIndex))
        {
            if (swatch._progressBarImage is not { } fill || !fill.SceneObject.ActiveInHierarchy || swatch.ColorIndex < 0
                || swatch.ColorIndex >= pattern.MetaData.Palette.Length)
                continue;
            var share = Share(pattern, swatch.ColorIndex);
            // A finished colour's swatch plays its celebration and leaves.
            if (share >= 1)
                continue;
            var box = RectTransform.Of(fill.SceneObject).WorldRect;
            if (box.XMin < rect.XMin - 1 || box.XMax > rect.XMax + 1 || box.YMin < rect.YMin - 1 || box.YMax > rect.YMax + 1 || box.Width < 1 || box.Height < 1)
                continue;
            drawn ??= DrawnScreen.Read(host, rect);
            if (!drawn.Holds(box))
                continue;
            // Along the bar's middle row: the pixels drawn in the fill's colour are its filled part.
            var row = drawn.Under(new Rect(box.XMin, MathF.Floor(box.YMin + box.Height / 2), box.Width, 1));
            if (row.Length == 0)
                continue;
            var tone = (Color32)fill.Color;
            var filled = row.Count(p => Distance(p, tone) <= Near) / (float)row.Length;
            var tolerance = EdgePixels / row.Length;
            var name = "colour " + N(swatch.ColorIndex) + ": ";
            due.Add(name + Percent(share));
            // Within the edges' rounding, and empty exactly when nothing is stitched: a few stitches of a long colour
            // are nearer to none than the rounding is, yet a fill a pixel and a half long covers a pixel's centre
            // wherever the row's read starts.
            var right = Math.Abs(filled - share) <= tolerance && (filled > 0 || share * row.Length < MinDrawn) && (filled == 0 || share > 0);
            shown.Add(name + (right ? Percent(share) : Shown(filled)));
        }
        if (due.Count == 0)
            return false;
        var when = how is null ? "" : " " + how;
        if (drawn is not null)
            SwatchDoneMarks.ExpectNoneOnColoursLeft(drawn, bar, pattern, how ?? "as the selected colour stood " + Percent(Share(pattern, field.ActiveColorKey)) + " done");
        PlaySession.Expect("the fills of the palette bar's progress bars of " + pattern.ID + when + " as drawn (each the share of its colour's cells stitched, within "
            + N((int)EdgePixels) + " px of its length, empty only with none stitched)", string.Join(", ", due), string.Join(", ", shown));
        Log.Info("Play: the palette bar's progress bars of " + pattern.ID + when + " drawn filled " + string.Join(", ", shown));
        return true;
    }

    // The share of each colour's cells stitched, as Share gives it, counted anew only when the record is another
    // or lost entries; new entries are weighed one by one.
    private sealed class ColourShares
    {
        private object? _record;
        private int _weighed;
        private int[] _cells = [];
        private int[] _stitched = [];

        public float Of(Pattern pattern, int colour)
        {
            var (meta, progress) = (pattern.MetaData, pattern.ProgressMetaData);
            var history = progress.PixelsColoredHistory;
            if (!ReferenceEquals(progress, _record) || history.Count < _weighed || _cells.Length != meta.Palette.Length)
            {
                (_record, _weighed) = (progress, history.Count);
                (_cells, _stitched) = (new int[meta.Palette.Length], new int[meta.Palette.Length]);
                for (var i = 0; i < meta.Pixels.Length; i++)
                    if ((uint)meta.Pixels[i] < (uint)_cells.Length)
                    {
                        _cells[meta.Pixels[i]]++;
                        if (progress.IsSegmentColored(i))
                            _stitched[meta.Pixels[i]]++;
                    }
            }
            for (; _weighed < history.Count; _weighed++)
                if ((uint)history[_weighed] < (uint)meta.Pixels.Length && meta.Pixels[history[_weighed]] is var c && (uint)c < (uint)_cells.Length
                    && progress.IsSegmentColored(history[_weighed]))
                    _stitched[c]++;
            return (uint)colour >= (uint)_cells.Length || _cells[colour] == 0 ? Share(pattern, colour) : _stitched[colour] / (float)_cells[colour];
        }
    }

    private static float Share(Pattern pattern, int colour)
    {
        var (meta, progress) = (pattern.MetaData, pattern.ProgressMetaData);
        var (cells, stitched) = (0, 0);
        for (var i = 0; i < meta.Pixels.Length; i++)
            if (meta.Pixels[i] == colour)
            {
                cells++;
                if (progress.IsSegmentColored(i))
                    stitched++;
            }
        return cells == 0 ? 0 : stitched / (float)cells;
    }

    // A sliver drawn is not read as none.
    private static string Shown(float filled) => filled > 0 && filled < 0.005f ? "under 1 %" : Percent(filled);

    private static string Percent(float share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
