using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The patterns after the first as a player meets them: one picked in a next-level row opens, the player looks at
/// it, stitches a few cells and leaves it; later the player reopens it from the lobby and stitches on. Each time
/// the screen must show the field with its digits and picture and the palette bar with a swatch of each colour left.
/// </summary>
internal static class LaterPatterns
{
    // Few enough that a stroke fires no rockets and a small pattern reaches no promotion's mark.
    private const int MostCells = 3;

    /// <summary>The screen read as the player sees it, then a few cells stitched on it; a failure line, or none.</summary>
    public static string? LookAndStitch(PlaySession session, ColoringScreen screen, string how)
    {
        var pattern = screen.CurrentPattern!;
        var id = pattern.ID;
        // One read of the screen for both: nothing runs between them.
        var drawn = DrawnScreen.Read(session.Host);
        if (ColouringLook.Missing(screen, drawn) is { } missing)
            return "the colouring screen of " + id + " " + how + ": " + missing;
        SwatchDigits.Expect(session.Host, screen, drawn, how);
        PaletteCentring.Expect(session.Host, screen, how);
        FieldStartSize.Expect(screen, how);
        var numbers = FieldDigits.Expect(session.Host, screen, how, drawn);
        SwatchFills.ExpectAtOpening(session.Host, screen, how, drawn);
        var player = new PatternPlayer(session, screen);
        PaletteMoves.Attach(session, player);
        IdleReminders.Watch(session, player);
        var history = pattern.ProgressMetaData.PixelsColoredHistory;
        var start = history.Count;
        var wanted = Math.Clamp(player.CellsLeft / 20, 1, MostCells);
        for (var tries = 0; history.Count - start < wanted && player.CellsLeft > 0 && tries < wanted; tries++)
        {
            if (player.Field.ActiveColorKey < 0)
                return "the colouring screen of " + id + " " + how + " has no colour selected to stitch";
            player.StitchActiveColor(wanted - (history.Count - start));
        }
        PlaySession.Expect("cells stitched on " + id + " " + how, start + wanted, history.Count);
        session.StepSeconds(0.5f);
        session.LeftInProgress = (id, history.Count);
        session.Report.ShowcaseLines.Add(id + " " + how + ": its field drew its digits and picture, its palette bar a swatch of each colour left; "
            + wanted.ToString(CultureInfo.InvariantCulture) + " cells stitched (" + history.Count.ToString(CultureInfo.InvariantCulture) + " in all)"
            + (numbers is null ? "" : "; " + numbers));
        return null;
    }
}

/// <summary>
/// Back on the lobby, the pattern left in progress is reopened from the progress page's tile: it opens with the
/// stitches it was left with, draws whole and takes a few more; then the player goes back to the lobby.
/// </summary>
internal sealed class ReopenInProgressStep(float boundSeconds = 30) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (session.LeftInProgress is not { } left)
            return null;
        var (id, stitched) = left;
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups || ServiceLocator.Get<IScreenService>(true) is not { } screens)
            return "no popups manager or screen service is bound";
        if (LobbyPlayer.Open(session, nameof(ContentAppConstants.Pages.Progress), nameof(ReservedContentCategories.InProgress)) is not { } page)
            return "the lobby has no progress page \"InProgress\"";
        var index = page.CategoryContent.ToList().FindIndex(c => c.ID == id);
        if (index < 0)
            return id + ", left in progress, is not on the lobby's in-progress page";
        if (LobbyPlayer.TileOf(session, page, index) is not { } tile || tile.GetComponent<Button>() is not { } button)
            return "the in-progress page shows no tile of " + id;
        var (tapped, events, switches) = (session.Report.TappedTile, session.Report.ProgressEvents.Count, session.Report.ColorSwitches.Count);
        try
        {
            session.Tap(PatternPlayer.CentreOf(button));
            ColoringScreen? Shown() => screens.GetCurrentScreen() is ColoringScreen { IsShowing: true, CurrentPattern: { } p } s && p.ID == id ? s : null;
            if (!session.StepUntil(() => Shown() is not null, boundSeconds))
                return "the in-progress tile of " + id + " did not open the colouring screen";
            // The field's camera sets itself up a frame after it wakes; the screen's show animation ends meanwhile.
            session.StepSeconds(0.5f);
            var screen = Shown()!;
            PlaySession.Expect("cells stitched of " + id + " as it reopened", stitched, screen.CurrentPattern!.ProgressMetaData.PixelsColoredHistory.Count);
            session.Picture("colouring-reopened");
            ResumedColour.Expect(screen, id);
            if (LaterPatterns.LookAndStitch(session, screen, "reopened from the lobby") is { } failed)
                return failed;
            return ShowcaseStep.BackToLobby(session, popups, screens);
        }
        finally
        {
            // The report's record is of the pattern played first.
            session.Report.TappedTile = tapped;
            session.Report.ProgressEvents.RemoveRange(events, session.Report.ProgressEvents.Count - events);
            session.Report.ColorSwitches.RemoveRange(switches, session.Report.ColorSwitches.Count - switches);
        }
    }
}
