/*
 * Checks two additions to the colouring screen within the full screen flow of ColoringFixture:
 * progress milestones sent to analytics, and the decoration's hold on the field camera. The
 * milestone test plays two visits in one fixture, whose event list is never cleared, so its counts
 * are totals over both.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Player.Stitch;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

/// <summary>The decor and the progress tracker as the Player's colouring screen carries them.</summary>
public class ColoringScreenExtrasTests
{
    private static int Reports(ColoringFixture f, int percent) =>
        f.Ui.Analytics.Events.Count(e => e == "cv_pattern_progress_" + percent);

    [Fact]
    public void EveryVisitReportsItsMilestonesOnce()
    {
        using var f = new ColoringFixture();
        f.Open(ColoringFixture.Halves());
        // 26 of 100 cells in one write pass the 10 and 25 per cent marks together.
        f.Stitch(Enumerable.Range(0, 26).ToArray());
        Assert.Equal((1, 1, 0), (Reports(f, 10), Reports(f, 25), Reports(f, 50)));

        // Closing brings up an exit popup that has to be answered, so the task is not awaited and
        // the lobby button is tapped instead.
        f.Ui.Screens.CloseCurrentScreen().Forget();
        f.Ui.Animate();
        f.Ui.Tap(ColoringFixture.CentreOf(((PopupContentExit)f.Ui.Popups.GetCurrentPopup()!)._goToLobbyBttn!));
        f.Ui.Animate();
        f.Ui.Animate();
        Assert.Equal(SCREEN.Lobby, f.Ui.Screens.GetCurrentScreen()!.GetScreenUniqueID);

        f.Open(ColoringFixture.Halves("p2"));
        f.Stitch(Enumerable.Range(0, 11).ToArray());

        // At 11 per cent the second visit adds one report for 10 and none for 25.
        Assert.Equal((2, 1), (Reports(f, 10), Reports(f, 25)));
    }

    [Fact]
    public void TheFieldCameraStaysInsideTheDecor()
    {
        using var f = new ColoringFixture();
        f.Open(ColoringFixture.Halves());
        var camera = f.Screen._cameraController!.TargetCamera!;

        // A target far beyond the lower right corner forces both axes to their limits, about 6.94
        // across and 10.5 down.
        f.Screen._cameraController.ToPosition(new Vector2(100, -100), animated: false);

        // Portrait 9:16 at rest: the decor is 24 × 39.1 units, the view 10.125 × 18.
        var halfWidth = camera.Aspect * camera.OrthographicSize;
        var halfHeight = ColoringScreenExtras.DecorSizeVertical.Y * 1920f / 1080f / 2;
        Assert.Equal(ColoringScreenExtras.DecorSizeVertical.X / 2 - halfWidth, camera.Transform.Position.X, 3);
        Assert.Equal(-halfHeight + camera.OrthographicSize, camera.Transform.Position.Y, 3);
    }
}
