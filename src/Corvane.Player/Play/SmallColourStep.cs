using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Stitch;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Back on the lobby the player opens a pattern not finished yet and stitches out a colour of only a few cells left,
/// one with at least two colours after it on the palette bar: the bar's move on from a colour amid others
/// is weighed (the session's other finishes are of a bar's last two colours). The palette moves' watch reads the
/// field's selected colour as the frame ends; the bar's drawn swatches are read once it has redrawn.
/// </summary>
internal sealed class SmallColourStep(string? patterns, float boundSeconds = 30) : IPlayStep
{
    // Few enough stitches that no progress mark of the pattern is reached.
    private const int FewCells = 30;

    public static IEnumerable<string> ReportLines(PlaySession session) => session.Report.ShowcaseLines.Where(l => l.Contains(" opened by its tile", StringComparison.Ordinal));

    public string? Run(PlaySession session)
    {
        if (patterns is null || ServiceLocator.Get<IContentCatalogService>(true) is not { } catalog || ServiceLocator.Get<IPopupsManager>(true) is not { } popups
            || ServiceLocator.Get<IScreenService>(true) is not { } screens)
            return null;
        // A pattern begun keeps its place on the In progress page: one not begun yet is started here.
        var begun = new HashSet<string>((catalog.GetCategoryContent(nameof(ReservedContentCategories.InProgress)) ?? [])
            .Concat(catalog.GetCategoryContent(nameof(ReservedContentCategories.Completed)) ?? []).Select(c => c.ID));
        var id = (catalog.GetCategoryContent(nameof(ReservedContentCategories.All)) ?? [])
            .Where(e => !e.BlockedAd && !e.BlockedPurchase && !begun.Contains(e.ID))
            .Select(e => (e.ID, Left: BundledPatterns.Meta(patterns, e.ID) is { } meta ? AmidOthers(meta, _ => false).Left : int.MaxValue))
            .Where(p => p.Left < int.MaxValue).OrderBy(p => p.Left).Select(p => p.ID).FirstOrDefault();
        if (id is null)
            return null;
        var (tapped, events) = (session.Report.TappedTile, session.Report.ProgressEvents.Count);
        try
        {
            return Play(session, popups, screens, id);
        }
        finally
        {
            // The report's record is of the pattern played first.
            session.Report.TappedTile = tapped;
            session.Report.ProgressEvents.RemoveRange(events, session.Report.ProgressEvents.Count - events);
        }
    }

    private string? Play(PlaySession session, IPopupsManager popups, IScreenService screens, string id)
    {
        if (TileTapStep.Tap(session, id) is { } notTapped)
            return notTapped;
        ColoringScreen? Shown() => screens.GetCurrentScreen() is ColoringScreen { IsShowing: true, CurrentPattern: { } p } s && p.ID == id ? s : null;
        if (!session.StepUntil(() => Shown() is not null, boundSeconds))
            return "the tile of " + id + " did not open the colouring screen";
        // The field's camera sets itself up a frame after it wakes; the screen's show animation ends meanwhile.
        session.StepSeconds(0.5f);
        var player = new PatternPlayer(session, Shown()!);
        PaletteMoves.Attach(session, player);
        var progress = player.Pattern.ProgressMetaData;
        var (colour, cells) = AmidOthers(player.Pattern.MetaData, progress.IsSegmentColored);
        if (colour < 0)
        {
            session.Report.ShowcaseLines.Add(id + " opened by its tile: no colour of a few cells left with two colours after it on the bar");
            return ShowcaseStep.BackToLobby(session, popups, screens);
        }
        if (!player.TapSwatch(colour))
            return "the swatch of colour " + N(colour) + " of " + id + " could not be tapped";
        player.StitchActiveColor(cells);
        if (progress.GetSegmentsColoredCount(colour) < player.Pattern.MetaData.GetPixelsOfColorCount(colour))
            return "stitching colour " + N(colour) + " of " + id + " left cells of it";
        SwatchDigits.AfterColourFinished(session, player);
        // The bar drops the finished swatch once its celebration ends, and redraws.
        session.StepSeconds(2f);
        if (session.Report.SeenWrongly is { } wrong)
            throw wrong;
        session.Report.ShowcaseLines.Add(id + " opened by its tile, its colour " + N(colour) + " (" + N(cells) + " cells left, two colours or more after it on the bar) stitched out: the field's selected colour then read "
            + N(player.Field.ActiveColorKey));
        return ShowcaseStep.BackToLobby(session, popups, screens);
    }

    /// <summary>
    /// The colour on the bar with fewest cells left, at most a few, of those with at least two colours with cells
    /// left after it, a cut background left out, and its cells left; colour -1 when none.
    /// </summary>
    internal static (int Colour, int Left) AmidOthers(PatternMetaData meta, Func<int, bool> stitched)
    {
        var count = meta.CutPatternBackground ? meta.Palette.Length - 1 : meta.Palette.Length;
        var cells = new int[Math.Max(count, 0)];
        for (var i = 0; i < meta.Pixels.Length; i++)
            if (meta.Pixels[i] is var c && c >= 0 && c < cells.Length && !stitched(i))
                cells[c]++;
        var listed = Enumerable.Range(0, cells.Length).Where(c => cells[c] > 0).ToList();
        var best = (Colour: -1, Left: int.MaxValue);
        for (var at = 0; at + 2 < listed.Count; at++)
            if (cells[listed[at]] <= FewCells && cells[listed[at]] < best.Left)
                best = (listed[at], cells[listed[at]]);
        return best;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
