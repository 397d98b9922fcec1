/*
 * Drives a real NeedleBooster through whole runs on a simulated host and checks what each phase
 * does to its surroundings. A run goes from the press through a preparing wait to the help panel,
 * then from the start button through the countdown to an ending, after which the panels return.
 * Each test builds its own GameHost and NeedleFixture, moves time only by stepping the host, and
 * reads the state of the panels, camera, currency, analytics and rewards. Cancelling, finishing
 * the pattern and closing the screen are tried as early ways out, and instant use as a second way
 * in.
 */
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.Boosters.NeedleFixture;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Boosters;

public class NeedleBoosterTests
{
    // 8 × 8: the left half colour 0, the right half colour 1.
    private static Pattern Halves() => Make(Meta(8, Enumerable.Range(0, 64).Select(i => i % 8 < 4 ? 0 : 1).ToArray(), Red, Blue));

    /// <summary>
    /// True only when both moving and zooming are blocked, so a false result says that at least one
    /// of the two is free. The behaviours are looked up on each call, which lets a test compare
    /// before and after a run.
    /// </summary>
    private static bool CameraLocked(NeedleFixture f) =>
        ((CameraMoveBehavior)f.Touch.Controller.GetBehavior(CameraControllerType.MOVE)!).IsBlockMove
        && ((BaseZoomCameraBehavior)f.Touch.Controller.GetBehavior(CameraControllerType.ZOOM)!).IsBlockZoom;

    /// <summary>
    /// The text rounds the time up to the next whole second and pads it to two digits: 8.01 gives 9
    /// and so "09", while an exact 9 stays "09". Rounding up keeps "01" on show until the time is
    /// really gone, as the 0.01 case proves.
    /// </summary>
    [Theory]
    [InlineData(10f, "10")]
    [InlineData(9.5f, "10")]
    [InlineData(9f, "09")]
    [InlineData(8.01f, "09")]
    [InlineData(1.2f, "02")]
    [InlineData(0.01f, "01")]
    public void TheCountdownShowsWholeSecondsWithTwoDigits(float time, string text) =>
        Assert.Equal(text, NeedleBooster.CountdownText(time));

    [Fact]
    public void ARunRecentresAndLocksTheFieldCountsDownAndBringsThePanelsBack()
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());
        // Zooming away from the start view first gives the press something to undo. Without it the
        // checks on camera size and position would pass even if nothing were recentred.
        f.Touch.Controller.ToZoom(3f, false);

        f.PressAndWaitForHelp();
        Assert.Equal(f.Touch.Controller.GetStartCameraOrthographicSize(), f.Touch.Camera.OrthographicSize, 3);
        Assert.Equal(f.Touch.Controller.GetZeroPos(), f.Touch.CameraXY);
        Assert.True(CameraLocked(f));
        Assert.True(f.Hint.IsBlockShow);
        Assert.True(f.Help.ActiveSelf && f.HelpFrame.ActiveSelf && f.Needle.IsRunning);
        // Both panels slide out at the press, before the player has confirmed anything.
        Assert.Equal((NeedleBooster.HideTopPanel, NeedleBooster.HideDownPanel), (State(f.TopPanel), State(f.DownPanel)));
        Assert.False(f.Bubbles.CycleIsActive);
        Assert.False(f.Rewards.CanShowRewardPopup);
        // Opening the help costs nothing; the charge belongs to the start of the timer.
        Assert.Empty(f.Currency.Calls);
        // Five idle seconds show that the help panel waits for the button and that no timer starts
        // by itself.
        host.StepSeconds(5f, Frame);
        Assert.Equal(States.None, f.Controller.State);

        f.Start();
        Assert.Equal(States.Needle, f.Controller.State);
        Assert.True(f.PanelPattern.ActiveSelf && f.Timer.ActiveSelf && f.Lightning.ActiveSelf);
        Assert.False(f.PanelUI.ActiveSelf);
        Assert.True(f.Touch.Game.GetUseBooster());
        // Exactly one needle is removed, and the analytics event, the haptic and the used count
        // below go with the same moment.
        Assert.Equal(["Remove Needle 1 UseBooster Needle Project"], f.Currency.Calls);
        Assert.Equal(["cv_use_booster pr_booster=Needle"], f.Analytics.Events);
        Assert.Equal(["Medium"], f.Haptics.Played);
        Assert.Equal(1, f.Pattern.ProgressMetaData.BoosterUsedCount);

        // Start has already run one frame, but rounding up keeps the text at "10", so the list
        // begins with the full time.
        var texts = new List<string> { f.TimerText.text };
        // Minus one means that the sound has not been heard yet, since the time left at the first
        // sound is expected near two.
        var soundAt = -1f;
        while (f.Timer.ActiveSelf)
        {
            host.Step(Frame);
            // Only a changed text is added, so a value that stays for some sixty frames appears
            // once and the list can be compared with the plain sequence.
            if (texts[^1] != f.TimerText.text)
                texts.Add(f.TimerText.text);
            // The time left is read once, on the first frame after which a sound is recorded. That
            // can be a frame later than the two-second mark, hence the range 1.9 to 2 below.
            if (soundAt < 0 && f.Sounds.Played.Count > 0)
                soundAt = f.Needle.TimeLeft;
        }
        // The last frame may show "00" when the time lands exactly on zero.
        Assert.Equal(["10", "09", "08", "07", "06", "05", "04", "03", "02", "01"], texts.Take(10));
        // Ten texts, or eleven when a closing "00" was caught.
        Assert.InRange(texts.Count, 10, 11);
        Assert.Equal([NeedleBooster.EndTimerSound], f.Sounds.Played);
        Assert.InRange(soundAt, 1.9f, 2f);
        Assert.Equal(NeedleBooster.ExcellentAnimationState, State(f.Excellent));
        Assert.False(f.Touch.Game.GetUseBooster());
        Assert.False(CameraLocked(f));
        Assert.False(f.Hint.IsBlockShow);
        Assert.Equal(States.None, f.Controller.State);

        // The panels stay away for three more seconds.
        host.StepSeconds(NeedleBooster.EndSeconds - 0.1f, Frame);
        Assert.Equal(NeedleBooster.HideTopPanel, State(f.TopPanel));
        Assert.True(f.PanelPattern.ActiveSelf);
        // The two steps straddle the end of the wait: 0.1 s before it the panels are still hidden,
        // 0.1 s after it they are back.
        host.StepSeconds(0.2f, Frame);
        Assert.Equal((NeedleBooster.ShowTopPanel, NeedleBooster.ShowDownPanel), (State(f.TopPanel), State(f.DownPanel)));
        Assert.False(f.PanelPattern.ActiveSelf);
        Assert.True(f.Bubbles.CycleIsActive);
        // Stage rewards wait half a second more.
        Assert.False(f.Rewards.CanShowRewardPopup);
        // With the 0.1 s already run past the panels' return, this makes 0.6 s, enough to cross
        // the half second.
        host.StepSeconds(0.5f, Frame);
        Assert.True(f.Rewards.CanShowRewardPopup);
        Assert.Single(f.Currency.Calls);
    }

    [Fact]
    public void WhileTheTimerRunsTouchesStitchAnyColourAndTheCameraStaysPut()
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());
        f.PressAndWaitForHelp();
        f.Start();
        // Taken after the start, when the view is already recentred, so any later difference would
        // come from the strokes.
        var camera = f.Touch.CameraXY;

        // Colour 0 is active; the stroke runs over both halves.
        f.Touch.Stroke(f.Touch.Cell(2, 3), f.Touch.Cell(7, 3));
        f.Touch.Stroke(f.Touch.Cell(6, 6), f.Touch.Cell(6, 6) + new System.Numerics.Vector2(-300, 0));

        Assert.Equal(camera, f.Touch.CameraXY);
        // Pixels are stored as x + y * 8, so cell (6, 3) is 30 and cell (6, 6) is 54. Both have x
        // of 4 or more and so belong to colour 1, which is not the active one.
        Assert.Contains(6 + 3 * 8, f.Pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.Contains(6 + 6 * 8, f.Pattern.ProgressMetaData.PixelsColoredHistory);
    }

    /// <summary>
    /// The needle itself and another booster are both tried, because either press has to close the
    /// help in the same way.
    /// </summary>
    [Theory]
    [InlineData(nameof(NeedleBooster))]
    [InlineData(nameof(BombBooster))]
    public void PressingABoosterInTheHelpPanelCancelsAtOnceAndSpendsNothing(string pressed)
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());
        f.PressAndWaitForHelp();

        (pressed == nameof(NeedleBooster) ? (BoosterType)f.Needle : f.Bomb).UseBooster();

        // No frame is stepped after the press, so the whole cancel has to happen inside the
        // UseBooster call.
        Assert.False(f.Needle.IsRunning);
        Assert.False(f.PanelUI.ActiveSelf || f.Help.ActiveSelf || f.HelpFrame.ActiveSelf);
        Assert.Equal((NeedleBooster.ShowTopPanel, NeedleBooster.ShowDownPanel), (State(f.TopPanel), State(f.DownPanel)));
        Assert.True(f.Bubbles.CycleIsActive);
        Assert.True(f.Rewards.CanShowRewardPopup);
        Assert.False(CameraLocked(f));
        Assert.Empty(f.Currency.Calls);
        Assert.Equal(0, f.Pattern.ProgressMetaData.BoosterUsedCount);
        // The start button no longer starts anything.
        f.Start();
        // A full second passes before the checks, so that a start which was merely delayed would
        // show up too.
        host.StepSeconds(1f, Frame);
        Assert.False(f.Timer.ActiveSelf);
        Assert.Empty(f.Currency.Calls);
    }

    [Fact]
    public void PressingTheNeedleWhileTheTimerRunsEndsTheRun()
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());
        f.PressAndWaitForHelp();
        f.Start();
        // Three of the ten seconds are used, so the end seen below comes from the press and not
        // from the countdown.
        host.StepSeconds(3f, Frame);

        f.Needle.UseBooster();
        host.Step(Frame);

        Assert.False(f.Timer.ActiveSelf);
        Assert.False(f.Touch.Game.GetUseBooster());
        Assert.Equal(States.None, f.Controller.State);
        host.StepSeconds(NeedleBooster.EndSeconds + 0.1f, Frame);
        Assert.Equal(NeedleBooster.ShowTopPanel, State(f.TopPanel));
        // The needle paid for at the start stays spent: the second press neither charges again nor
        // gives it back.
        Assert.Single(f.Currency.Calls);
        Assert.False(f.Needle.IsRunning);
    }

    // The colouring screen closes, its objects going inactive, in each phase of a run.
    [Theory]
    [InlineData("preparing")]
    [InlineData("waiting for the start")]
    [InlineData("counting down")]
    [InlineData("ending")]
    public void ClosingTheScreenMidRunLetsStageRewardsShowAndLeavesTheNeedleReadyForTheNextVisit(string phase)
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());
        // The parent of the booster panel is the canvas that also holds the panels, timer and
        // effects, so switching it off deactivates them all together. The rewards service lives
        // outside it and stays active.
        var screen = f.Controller.SceneObject.Parent!;
        if (phase == "preparing")
        {
            // One frame after the press the preparing wait is still running and the help has not
            // opened.
            f.Needle.UseBooster();
            host.Step(Frame);
        }
        else
        {
            f.PressAndWaitForHelp();
            if (phase != "waiting for the start")
                f.Start();
            // One second past the countdown falls inside the ending, whose wait lasts three.
            if (phase == "ending")
                host.StepSeconds(f.Needle._needleTime + 1f, Frame);
        }
        // Rewards are held back in all four phases; without this the check after closing would
        // prove nothing.
        Assert.False(f.Rewards.CanShowRewardPopup);

        screen.SetActive(false);

        // Nothing is stepped after the screen closes, so the clean-up must be done by the
        // deactivation itself and cannot rely on a later frame.
        Assert.True(f.Rewards.CanShowRewardPopup);
        Assert.False(f.Touch.Game.GetUseBooster());
        Assert.False(CameraLocked(f));
        Assert.Equal(States.None, f.Controller.State);
        Assert.False(f.PanelUI.ActiveSelf || f.PanelPattern.ActiveSelf || f.Timer.ActiveSelf || f.Lightning.ActiveSelf);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);

        screen.SetActive(true);
        host.Step(Frame);
        Assert.Equal((NeedleBooster.ShowTopPanel, NeedleBooster.ShowDownPanel), (State(f.TopPanel), State(f.DownPanel)));
        // The helper asserts that the help panel opens, which shows that no leftover of the broken
        // run blocks a new one.
        f.PressAndWaitForHelp();
        Assert.True(f.Needle.IsRunning);
    }

    [Fact]
    public void FinishingThePatternEndsTheRunWithoutExcellentAndThePanelsStillComeBack()
    {
        using var host = new GameHost();
        var pattern = Halves();
        var f = new NeedleFixture(host, pattern);
        // All pixels but 5 and 6 are marked as coloured in the progress, and the same 62 are then
        // painted on the field. The two left lie side by side in the top index row, at (5, 0) and
        // (6, 0), so one stroke can finish the pattern.
        foreach (var i in Enumerable.Range(0, 64).Where(i => i != 5 && i != 6))
            pattern.ProgressMetaData.AddColoredPixel(i);
        f.Touch.Game.ColorPixels(Enumerable.Range(0, 64).Where(i => i != 5 && i != 6)
            .Select(i => new PixelColorCommand(i % 8, i / 8, pattern.MetaData.GetPixelColor(i))).ToList(), false);
        f.PressAndWaitForHelp();
        f.Start();
        host.StepSeconds(1f, Frame);

        f.Touch.Stroke(f.Touch.Cell(5, 0), f.Touch.Cell(6, 0));
        Assert.True(pattern.ProgressMetaData.IsAllSegmentsColored());
        // Completion is already recorded here; the run's reaction to it is checked after one more
        // frame.
        host.Step(Frame);

        Assert.False(f.Timer.ActiveSelf);
        Assert.NotEqual(NeedleBooster.ExcellentAnimationState, State(f.Excellent));
        Assert.True(f.PanelPattern.ActiveSelf);
        host.StepSeconds(NeedleBooster.EndSeconds + 0.1f, Frame);
        Assert.Equal((NeedleBooster.ShowTopPanel, NeedleBooster.ShowDownPanel), (State(f.TopPanel), State(f.DownPanel)));
        Assert.False(f.PanelPattern.ActiveSelf);
    }

    [Theory]
    // An animated button makes every booster disarm itself when the needle starts: the payment must survive it.
    [InlineData(true)]
    [InlineData(false)]
    public void ANeedleStartedInstantlyIsPaidOnce(bool buttonAnimator)
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves(), buttonAnimator);

        f.Needle.InstantUseBooster();
        Assert.Equal(NeedleBooster.HideTopPanel, State(f.TopPanel));
        host.StepSeconds(NeedleBooster.PrepareSeconds + Frame, Frame);
        f.Start();
        // Twelve seconds outlast the ten of the countdown, so the next press opens a new run
        // instead of ending this one.
        host.StepSeconds(12f, Frame);

        Assert.Equal(["Remove Needle 1 UseBooster Needle Project"], f.Currency.Calls);
        Assert.Equal(["cv_use_booster pr_booster=Needle"], f.Analytics.Events);
        Assert.Equal(1, f.Pattern.ProgressMetaData.BoosterUsedCount);

        // A second, ordinary run pays at its timer again.
        f.PressAndWaitForHelp();
        f.Start();
        // One charge from the instant run and one from the ordinary run.
        Assert.Equal(2, f.Currency.Calls.Count);
    }

    [Fact]
    public void ANeedleStartedInstantlyAndCancelledStaysSpent()
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());

        f.Needle.InstantUseBooster();
        host.StepSeconds(NeedleBooster.PrepareSeconds + Frame, Frame);
        f.Bomb.UseBooster();

        // Instant use charges when it is called, before the start button, so a cancel in the help
        // panel comes too late to save the needle. The used count stays at zero because it rises
        // only when the timer starts.
        Assert.Equal(["Remove Needle 1 UseBooster Needle Project"], f.Currency.Calls);
        Assert.Equal(0, f.Pattern.ProgressMetaData.BoosterUsedCount);
        Assert.False(f.Needle.IsRunning);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AfterTheRunTheCameraIsFreeUnlessAContentTutorialIsOpen(bool tutorialsComplete, bool locked)
    {
        using var host = new GameHost();
        var f = new NeedleFixture(host, Halves());
        f.Tutorials.AllComplete = tutorialsComplete;
        f.PressAndWaitForHelp();
        f.Start();

        // Eleven seconds end the countdown but not the ending's wait, so IsRunning is already
        // false while the panels are still away.
        host.StepSeconds(11f, Frame);

        Assert.False(f.Needle.IsRunning);
        // With tutorials still open the lock outlives the run, and the camera is not handed back
        // to the player.
        Assert.Equal(locked, CameraLocked(f));
    }
}
