/*
 * Checks how the controller shares the touch field between boosters: which one is selected, when a
 * touch goes to it instead of stitching, and when the idle reminder nudges the hint button. The
 * tests work through BoosterFixture, whose tap boosters merely record where they were applied and
 * then deselect themselves, so an empty stitch history shows that the touch was taken over. The
 * idle tests step the game clock and watch the hint button's scale, which differs from one only
 * during a nudge.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Boosters;

public class BoosterControllerTests
{
    private static Pattern Plain() => Make(Meta(8, new int[64], Red, Blue));

    [Fact]
    public void PressingAnotherBoosterDeselectsTheFirstAndACleanTapAppliesTheSecond()
    {
        using var host = new GameHost();
        var pattern = Plain();
        var f = new BoosterFixture(host, pattern);

        f.Bomb.UseBooster();
        Assert.Equal((States.Bomb, "Use"), (f.Controller.State, BoosterFixture.Animation(f.Bomb)));
        f.Fill.UseBooster();

        Assert.Equal(States.Fill, f.Controller.State);
        Assert.Equal(("Idle", "Use"), (BoosterFixture.Animation(f.Bomb), BoosterFixture.Animation(f.Fill)));
        // The screen position is kept so that the booster can be shown to receive exactly the
        // point that was touched.
        var at = f.Touch.Cell(2, 2);
        f.Touch.Stroke(at);
        Assert.Equal([at], f.Fill.Applied);
        Assert.Empty(f.Bomb.Applied);
        Assert.Empty(pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.Equal(States.None, f.Controller.State);
    }

    [Fact]
    public void PressingTheSelectedBoosterAgainDeselectsItAndTouchesStitchAgain()
    {
        using var host = new GameHost();
        var pattern = Plain();
        var f = new BoosterFixture(host, pattern);

        f.Bomb.UseBooster();
        // This tap applies the bomb, which deselects itself. The two presses further down
        // therefore select it and then deselect it.
        f.Touch.Stroke(f.Touch.Cell(1, 1));
        Assert.Empty(pattern.ProgressMetaData.PixelsColoredHistory);
        // Forgets that first use, so the later check for an empty list speaks only of the last
        // touch.
        f.Bomb.Applied.Clear();
        f.Bomb.UseBooster();
        f.Bomb.UseBooster();

        Assert.Equal(States.None, f.Controller.State);
        f.Touch.Stroke(f.Touch.Cell(3, 3));
        Assert.Empty(f.Bomb.Applied);
        // With nothing selected the touch stitches again: cell (3, 3) is index 27.
        Assert.Equal([3 + 3 * 8], pattern.ProgressMetaData.PixelsColoredHistory);
    }

    [Fact]
    public void ADragWithATapBoosterSelectedPansAndTheNextCleanTapApplies()
    {
        using var host = new GameHost();
        var f = new BoosterFixture(host, Plain());
        f.Bomb.UseBooster();
        var start = f.Touch.CameraXY;

        // The finger moves 80 units away before it lifts, so the whole stroke counts as a drag and
        // its end point is not treated as a tap.
        f.Touch.Stroke(f.Touch.Cell(2, 2), f.Touch.Cell(2, 2) + new Vector2(-80, 0), f.Touch.Cell(4, 2));

        Assert.Empty(f.Bomb.Applied);
        Assert.NotEqual(start, f.Touch.CameraXY);
        Assert.Equal(States.Bomb, f.Controller.State);
        f.Touch.Stroke(f.Touch.Cell(5, 5));
        Assert.Single(f.Bomb.Applied);
    }

    [Fact]
    public void ThirtySecondsWithoutTouchesNudgeTheHintButtonAndEveryTouchRestartsTheCount()
    {
        using var host = new GameHost();
        var f = new BoosterFixture(host, Plain());
        var button = f.HintBooster._boosterButton!.Transform;
        var nudges = new List<float>();
        // Steps frame by frame and notes the time when the button is seen scaled. Sightings within
        // a second of the last noted one are skipped, so the frames of one short nudge count once.
        void Watch(float seconds)
        {
            for (var t = 0f; t < seconds; t += 1f / 60f)
            {
                host.Step();
                if (button.LocalScale != Vector3.One && (nudges.Count == 0 || Time.RealTime - nudges[^1] > 1f))
                    nudges.Add(Time.RealTime);
            }
        }

        // No stretch between touches is longer than 20 s, so press, move and release must each
        // restart the count for the 30 s never to be reached.
        Watch(20);
        f.Touch.Press(f.Touch.Cell(1, 1));
        Watch(20);
        f.Touch.Move(f.Touch.Cell(1, 2));
        Watch(20);
        f.Touch.Release();
        Watch(20);
        // Stops game time while real time runs on. Counted in real time, the idle period would
        // reach 40 s here and a nudge would come.
        Time.TimeScale = 0f;
        Watch(20);
        Assert.Empty(nudges);

        Time.TimeScale = 1f;
        // Two watches of 20 s have passed since the release, one of them at time scale 0.
        var released = Time.RealTime - 40f;
        // 20 s of game time are already idle, so the nudge is due about 10 s into these 11.
        Watch(11);
        Assert.Single(nudges);
        // 30 s of game time after the release, the 20 s at time scale 0 not counted.
        Assert.InRange(nudges[0] - released - 20f, 29.9f, 30.2f);
        // The reminder moves only the button; the hint bubble stays invisible.
        Assert.Equal(0f, f.Hint._canvasGroup!.Alpha);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    // The reminder comes back after every idle half minute: no nudge makes anything, the first of a session included.
    [Fact]
    public void ANudgeMakesNothing()
    {
        using var host = new GameHost();
        var f = new BoosterFixture(host, Plain());
        var button = f.HintBooster._boosterButton!.Transform;
        // Brings the idle time to 25 s, so the 30 s mark falls inside the measured 10 s and the
        // nudge has time to finish there.
        host.StepSeconds(25);

        for (var nudge = 0; nudge < 2; nudge++)
        {
            var nudged = false;
            // The counter covers the current thread only, so allocations on other threads do not
            // disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 10 * 60; frame++)
            {
                host.Step();
                nudged |= button.LocalScale != Vector3.One;
            }
            // Read before the asserts, because building their messages allocates too.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(nudged, "nudge " + nudge);
            Assert.Equal(Vector3.One, button.LocalScale);
            Assert.Equal(0, allocated);
            // A touch restarts the idle count, so the second round meets its nudge at the same
            // point of its window as the first.
            f.Touch.Press(f.Touch.Cell(1, 1));
            f.Touch.Release();
            host.StepSeconds(25);
        }
    }

    [Fact]
    public void NoIdleNudgeWhileABoosterIsSelected()
    {
        using var host = new GameHost();
        var f = new BoosterFixture(host, Plain());
        f.Bomb.UseBooster();

        // One second past the idle limit, so without a selected booster the nudge would have
        // begun.
        host.StepSeconds(31);

        Assert.Equal(Vector3.One, f.HintBooster._boosterButton!.Transform.LocalScale);
    }

    [Fact]
    public void NoAdsExplainsWhyNothingHappened()
    {
        using var host = new GameHost();
        var f = new BoosterFixture(host, Plain());

        f.Controller.NoAds();

        Assert.Equal("!NoAdsForBooster", f.Text.text);
    }
}
