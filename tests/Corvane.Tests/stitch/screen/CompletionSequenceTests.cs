/*
 * Checks what happens from the last stitch of a pattern to the return to the lobby: the completed
 * marker, the analytics reports, the ContentCompleted count, the delayed completion popup and the
 * closing of the screen. NearlyDone opens a pattern with cell 99 missing, so f.Stitch(99) starts
 * the sequence, and the host must then be stepped for it to advance. Touch is locked from that
 * stitch until the popup shows or the sequence fails. CloseCompletionPopup plays the player's part
 * at the end.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

public class CompletionSequenceTests
{
    /// <summary>
    /// The currency call as the fixture records it. Comparing the whole call list with this one
    /// entry also proves that the count is raised only once.
    /// </summary>
    private const string ContentCompletedGrant = "Add ContentCompleted 1 ContentComplete ContentCompleted Progress";

    /// <summary>Opens a pattern with one cell left, with the given count of patterns finished before.</summary>
    private static ColoringFixture NearlyDone(int finishedBefore = 0, Action<ColoringScreen>? setup = null)
    {
        var f = new ColoringFixture();
        f.Currency.Balances[CURRENCY.ContentCompleted] = finishedBefore;
        var pattern = ColoringFixture.Halves(stitched: 99);
        pattern.Category = "Animals";
        // One used booster, which shows up as pr_booster_use=1 in the completion report.
        pattern.ProgressMetaData.AddBoosterUsed();
        var screen = f.Open(pattern);
        // Runs once the screen exists but before the last stitch, so a test can still change
        // settings that the sequence reads.
        setup?.Invoke(screen);
        f.Ui.Analytics.Events.Clear();
        return f;
    }

    private static void CloseCompletionPopup(ColoringFixture f)
    {
        // The wait is bounded, so a popup that fails to come fails the test instead of hanging it.
        Assert.True(f.Host.StepUntil(() => f.Ui.Popups.IsPopupShowing(POPUP.PopupContentComplete), 600));
        f.Ui.Animate();
        f.Ui.Popups.CloseCurrentPopup();
        f.Ui.Animate();
        f.Ui.Animate();
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    public void TheLastStitchSavesTheMarkerReportsCountsShowsThePopupAndClosesTheScreen(int before, string level)
    {
        using var f = NearlyDone(before);
        // Notes the number of touch locks at the moment a popup opens. The expected list with a
        // single 0 means that one popup opened and that the lock was already released by then.
        var locks = new List<int>();
        f.Ui.Popups.PopupOpenedEvent += () => locks.Add(UITouchBlockerHandler.ActiveLockCount);

        f.Stitch(99);
        // Checked before any frame runs: the lock is taken within the stitch itself, while the
        // screen may already be closed without a question.
        Assert.True(UITouchBlockerHandler.TouchLocked);
        Assert.True(f.Screen.CanClose);
        f.Host.Step();

        Assert.True(File.Exists(Path.Combine(f.Package("p1"), ContentAppConstants.FileCompleted)));
        // The last stitch is also the first of this session, so content_started comes in the same
        // run. The level is the count before the grant: 7 finished patterns report level 7, and
        // the balance becomes 8 afterwards.
        Assert.Equal(
        [
            "content_started pr_item_id=p1 pr_item_type=Animals",
            "cv_pattern_progress_100",
            $"cv_level_started pr_level={level} pr_level_type=pattern",
            $"cv_level_completed pr_level={level} pr_level_type=pattern pr_level_score=0",
            "content_completed pr_item_id=p1 pr_item_type=Animals pr_minutes=0 pr_booster_use=1",
        ], f.Ui.Analytics.Events.Where(e => !e.StartsWith("cv_popup", StringComparison.Ordinal)));
        Assert.Equal([ContentCompletedGrant], f.Currency.Calls);
        Assert.Equal(before + 1, f.Currency.Balances[CURRENCY.ContentCompleted]);

        CloseCompletionPopup(f);

        Assert.Equal([0], locks);
        Assert.Equal(SCREEN.Lobby, f.Ui.Screens.GetCurrentScreen()!.GetScreenUniqueID);
        Assert.True(f.Screen.IsDestroyed);
        Assert.Contains("ColoringScreen : Close", f.Host.Logs.Messages());
    }

    [Fact]
    public void TheTutorialLevelSendsNoLevelReportsButIsCounted()
    {
        // The flag sits on the stitch controller, which exists only once the screen is open, hence
        // the setup callback.
        using var f = NearlyDone(setup: s => ((StitchControllerGame)s._stitchController!).IsTutorialLevel = true);

        f.Stitch(99);
        f.Host.Step();

        Assert.DoesNotContain(f.Ui.Analytics.Events, e => e.StartsWith("cv_level", StringComparison.Ordinal) || e.StartsWith("content_completed", StringComparison.Ordinal));
        Assert.Equal([ContentCompletedGrant], f.Currency.Calls);
    }

    [Theory]
    [InlineData(0f, 0.05f, true)]
    [InlineData(2f, 1.9f, false)]
    [InlineData(2f, 2.1f, true)]
    public void TheCompletionPopupWaitsItsDelayOfGameTime(float delay, float after, bool shown)
    {
        using var f = NearlyDone(setup: s => s.PopupCompleteShowDelay = delay);
        // The delay is set in seconds and reads back in milliseconds: 2 becomes 2000.
        Assert.Equal(delay * 1000f, f.Screen.PopupCompleteShowDelay);

        f.Stitch(99);
        f.Host.StepSeconds(after);

        Assert.Equal(shown, f.Ui.Popups.IsPopupShowing(POPUP.PopupContentComplete));
        // The lock mirrors the popup: still held at 1.9 s of a 2 s delay, released by 2.1 s when
        // the popup is up.
        Assert.Equal(!shown, UITouchBlockerHandler.TouchLocked);
    }

    [Fact]
    public void OnceCompletedTheScreenNeverSavesThePackageAgain()
    {
        using var f = NearlyDone();
        f.Stitch(99);
        f.Host.Step();
        var progressFile = Path.Combine(f.Package("p1"), StichConstants.ProgressMeta);
        var written = File.GetLastWriteTimeUtc(progressFile);
        // Moves the file time back a day, so that a rewrite would show even if it came within the
        // same clock tick.
        File.SetLastWriteTimeUtc(progressFile, written.AddDays(-1));
        var saves = f.Save.Saves.Count;

        // Pausing and leaving both save an unfinished pattern; after completion neither may touch
        // the file or ask for another save.
        f.Host.Pause(true);
        f.Host.Pause(false);
        CloseCompletionPopup(f);

        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(progressFile));
        Assert.Equal(saves, f.Save.Saves.Count);
    }

    [Fact]
    public void AFailureInTheSequenceIsLoggedAndReleasesTheTouchLock()
    {
        using var f = NearlyDone();
        // Makes the balance read throw in the middle of the sequence, after the touch lock has
        // been taken.
        f.Currency.FailReads = true;

        f.Stitch(99);
        f.Host.StepFrames(3);

        Assert.False(UITouchBlockerHandler.TouchLocked);
        Assert.Contains(f.Host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Exception?.Message == "balance read failed");
        // The pattern counts as completed even though the sequence broke off.
        Assert.True(f.Screen.Completion!.IsCompleted);
    }

    [Fact]
    public void ACompletionPopupThatCannotLoadEndsTheSequenceWithTouchFreeAndLeavingFree()
    {
        using var f = NearlyDone();
        Addressables.Catalog.SetFailure(PopupsManager.ADDRESS_PREFIX + POPUP.PopupContentComplete, new IOException("template gone"));

        f.Stitch(99);
        f.Host.StepSeconds(2f);

        Assert.True(f.Screen.Completion!.IsCompleted);
        Assert.False(UITouchBlockerHandler.TouchLocked);
        Assert.Contains(f.Host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Exception?.Message == "template gone");
        // One press of back leads to the lobby with no exit popup to answer, since the pattern is
        // complete.
        f.Ui.PressBack();
        f.Ui.Animate();
        Assert.Equal(SCREEN.Lobby, f.Ui.Screens.GetCurrentScreen()!.GetScreenUniqueID);
    }
}
