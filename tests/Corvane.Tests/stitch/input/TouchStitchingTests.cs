/*
 * Drives the stitching field with injected finger touches and checks what lands in the pattern's
 * history of stitched cells, whether the camera is held or moves, and which alphas the field's
 * material gets. A test makes its host first, because the scene is built in it and touches go
 * through it, then a TouchFieldFixture on a fresh pattern, which makes palette index 0 (red)
 * active. Screen points come from the fixture's Cell, which depends on where the camera is at the
 * moment of the call.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Input;

public class TouchStitchingTests
{
    // 8 × 8, red (0) everywhere but a blue (1) column at x = 5 and a blue cell at (2, 6).
    private static Pattern Stripes()
    {
        // Cells lie row by row at index x + y * 8, so (2, 6) is entry 50. A new array holds zeros,
        // which is red's palette index, so only the blue cells need writing.
        var pixels = new int[64];
        for (var y = 0; y < 8; y++)
            pixels[5 + y * 8] = 1;
        pixels[2 + 6 * 8] = 1;
        return Make(Meta(8, pixels, Red, Blue));
    }

    /// <summary>
    /// Cell indexes in the order they were stitched, so comparing the whole list also catches a
    /// cell recorded twice or out of turn.
    /// </summary>
    private static List<int> Recorded(Pattern pattern) => pattern.ProgressMetaData.PixelsColoredHistory;

    [Fact]
    public void APressOnACellOfTheActiveColourStitchesItAndHoldsTheCamera()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);
        var start = f.CameraXY;

        f.Press(f.Cell(1, 1));
        Assert.Equal([1 + 8], Recorded(pattern));
        Assert.True(f.Controller.IsControlDisabled);
        // A cell is about 107 pixels wide, so this offset stays within the 53 or so from centre to
        // edge: the finger moves without reaching a new cell.
        f.Move(f.Cell(1, 1) + new Vector2(30, 12));
        Assert.Equal(start, f.CameraXY);
        f.Release();

        Assert.False(f.Controller.IsControlDisabled);
        Assert.Equal(Red, f.Game.ProgressTexture!.GetPixel32(1, 1));
        // Both points are inside (3, 3), so the stroke adds one entry, 3 + 3 * 8 = 27, and not one
        // per frame.
        f.Stroke(f.Cell(3, 3) + new Vector2(0, 5), f.Cell(3, 3) + new Vector2(40, 5));
        Assert.Equal([9, 27], Recorded(pattern));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void EachStitchingTouchIsLoggedInTheEditorAndInDevelopmentBuilds(bool editor, bool development, bool logged)
    {
        // Either flag alone is enough for the log; with both off the same touch must leave none.
        using var host = new GameHost(new HostOptions { IsEditor = editor, IsDevelopmentBuild = development });
        var f = new TouchFieldFixture(host, Stripes());

        f.Stroke(f.Cell(1, 1));

        Assert.Equal(logged, host.Logs.ContainsStart("ColoringController : Touch : pixelX 1 | pixelY 1 | pixelColorIndex 0 | pixelColor "));
    }

    [Fact]
    public void AStrokeWhoseFieldHidesUnderTheFingerEndsThereAndTheScreensNextPatternStartsAfresh()
    {
        using var host = new GameHost();
        var f = new TouchFieldFixture(host, Stripes());
        f.Press(f.Cell(0, 0));
        f.Move(f.Cell(1, 0));
        // The completion's popup hides the field before the finger lifts: the lift never reaches it.
        f.Root.SetActive(false);
        f.Release();
        f.Root.SetActive(true);
        var next = Stripes();
        f.Game.Init(next);
        f.Game.SetActiveColorKey(0);

        // Checked before any new touch, so hiding, showing or Init must already have cleared the
        // held camera and the touch count.
        Assert.False(f.Controller.IsControlDisabled);
        Assert.Equal(0, f.Controller.TouchesCount);
        // Another finger id, as a phone gives: a kept finger would make it a second one, which never stitches.
        f.Press(f.Cell(7, 7), finger: 1);
        f.Release(1);
        Assert.Equal([63], Recorded(next));
    }

    [Fact]
    public void ADragThatJumpsCellsFillsTheLineBetween()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);

        // Only four points are sent, so the cells between come from the field: (0, 2) to (3, 2)
        // gives 16 to 19, (4, 3) is 28, (6, 4) is 38 and (7, 5) is 47.
        f.Stroke(f.Cell(0, 2), f.Cell(3, 2), f.Cell(4, 3), f.Cell(7, 5));

        // (5, y) is blue: the line from (4, 3) to (7, 5) passes over it without stitching it.
        Assert.Equal([16, 17, 18, 19, 28, 38, 47], Recorded(pattern));
        Assert.Equal(0, f.Game.ColoredSegmentsCount);
    }

    [Fact]
    public void APressOnAnotherColourPansAndNeverStitches()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);
        var start = f.CameraXY;

        // The points are computed as arguments before the finger goes down, so panning does not
        // shift them. The press lands on blue while red is active, so the drag to the left must
        // raise the camera's x instead of stitching.
        f.Stroke(f.Cell(5, 2), f.Cell(5, 2) + new Vector2(-60, 0), f.Cell(1, 2));

        Assert.Empty(Recorded(pattern));
        Assert.True(f.CameraXY.X > start.X, "the picture follows the finger to the left");
        Assert.False(f.Controller.IsControlDisabled);
    }

    [Fact]
    public void APinchZoomsAndNeverStitches()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);
        var size = f.Camera.OrthographicSize;

        // Both cells are blue, so the first press does not begin a stroke before the second finger
        // arrives.
        f.Press(f.Cell(5, 3), 0);
        f.Press(f.Cell(5, 4), 1);
        for (var i = 1; i <= 4; i++)
        {
            // Both fingers move before the single Step, so one frame sees them spread together.
            // The cell centres are asked for anew each turn, since zooming changes where they lie
            // on the screen.
            f.Host.Input.Move(0, f.Cell(5, 3) + new Vector2(-30 * i, -40 * i));
            f.Host.Input.Move(1, f.Cell(5, 4) + new Vector2(30 * i, 40 * i));
            f.Host.Step();
        }
        f.Release(0);
        f.Release(1);

        Assert.Empty(Recorded(pattern));
        Assert.True(f.Camera.OrthographicSize < size, "spreading the fingers zooms in");
        Assert.NotEmpty(f.Zooms);
    }

    [Fact]
    public void ASecondFingerEndsTheStroke()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);

        f.Press(f.Cell(1, 1), 0);
        f.Press(f.Cell(3, 4), 1);
        // The first finger is still down and (2, 1) is red, so it would add cell 10 if its stroke
        // went on.
        f.Move(f.Cell(2, 1), 0);

        Assert.Equal([9], Recorded(pattern));
        Assert.False(f.Game.StitchStarted);
        Assert.False(f.Controller.IsControlDisabled);
    }

    [Fact]
    public void TheProgressPassesTenPercentOnceOverAStroke()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);
        var crossings = new List<int>();
        var previous = 0f;
        pattern.ProgressMetaData.PixelStitchedEvent += cell =>
        {
            var now = pattern.GetProgress();
            // Notes a cell only when it lifts the progress from below a tenth to a tenth or more,
            // judged against the value at the stitch before.
            if (previous < 0.1f && now >= 0.1f)
                crossings.Add(cell);
            previous = now;
        };

        // Three rows of five red cells, walked to and fro and stopping short of the blue column:
        // 15 of 64 cells. Six cells make 6 / 64 = 0.094 and seven make 0.109, so the crossing is
        // the seventh entry, index 6.
        f.Stroke(f.Cell(0, 0), f.Cell(4, 0), f.Cell(4, 1), f.Cell(0, 1), f.Cell(0, 2), f.Cell(4, 2));

        Assert.Equal(15, Recorded(pattern).Count);
        Assert.Equal([Recorded(pattern)[6]], crossings);
    }

    [Theory]
    [InlineData(2.25f, 0.5f)]
    [InlineData(2.2f, 0.6f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0f)]
    public void ThePictureFadesByTenthsWithTheZoom(float zoom, float imageAlpha)
    {
        using var host = new GameHost();
        var f = new TouchFieldFixture(host, Stripes());

        f.Game.OnZoomChange(zoom);

        // Zooms 2.25 and 2.2 differ by 0.05 but their alphas by a whole tenth, which shows the
        // fade goes in steps. Five decimals are compared, as most tenths are not exact in a float.
        Assert.Equal(imageAlpha, f.Game.StitchMaterial!.GetFloat(StichConstants.ImageAlpha), 5);
        Assert.Equal(1f, f.Game.StitchMaterial.GetFloat(StichConstants.DigitsAlpha));
        f.Game.OnZoomChange(0.5f);
        Assert.Equal(0f, f.Game.StitchMaterial.GetFloat(StichConstants.DigitsAlpha));
    }

    [Fact]
    public void APatternShownBeforeAnyZoomDrawsItsPictureAndDigits()
    {
        using var host = new GameHost();
        var f = new TouchFieldFixture(host, Stripes());

        // No zoom has been reported since the fixture began listening, so showing the pattern must
        // itself have set both alphas.
        Assert.Empty(f.Zooms);
        Assert.Equal(1f, f.Game.StitchMaterial!.GetFloat(StichConstants.ImageAlpha));
        Assert.Equal(1f, f.Game.StitchMaterial.GetFloat(StichConstants.DigitsAlpha));
    }

    [Fact]
    public void AFieldShownAgainAfterAReplayFieldCameAndWentIsTheOneTheRegistryGives()
    {
        using var host = new GameHost();
        var f = new TouchFieldFixture(host, Stripes());
        var replay = new SceneObject("Replay");
        // The replay controller takes over the registry's StitchController entry, and the frame
        // after Destroy lets its removal take effect. The entry is then empty rather than falling
        // back to the earlier field, which has to register again through Init.
        replay.AddComponent<StitchControllerFillAnimation>();
        EngineObject.Destroy(replay);
        host.Step();
        Assert.Null(ServiceLocator.Get<StitchController>(withoutWarnings: true));

        f.Game.Init(Stripes());

        Assert.Same(f.Game, ServiceLocator.Get<StitchController>());
    }

    [Fact]
    public void WhileTheNeedleRunsAnyColourIsStitchedWithThickLines()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);
        // This cell is history entry 0, which Skip(1) leaves out below. The next stroke starts on
        // it, so its start adds nothing new.
        f.Stroke(f.Cell(3, 1));
        f.Game.BoosterActivation(true);

        // From a stitched cell, over the blue column, to a cell two rows up.
        f.Stroke(f.Cell(3, 1), f.Cell(7, 3));

        var stitched = Recorded(pattern).Skip(1).Select(i => (i % 8, i / 8)).ToList();
        Assert.Contains((5, 2), stitched);
        // Expects the thick line without its first cell, which is already stitched, plus the end
        // point, with Distinct dropping repeats. Both sides are sorted, so the order of stitching
        // does not matter, but a cell stitched twice would fail.
        Assert.Equal(StitchLines.GetPixelsInLineBold(3, 1, 7, 3).Skip(1).Append(new Vector2Int(7, 3)).Select(c => (c.X, c.Y)).Distinct().Order(), stitched.Order());
        // Red is still the active colour, yet the cell gets its own palette colour.
        Assert.Equal(Blue, f.Game.ProgressTexture!.GetPixel32(5, 2));
    }

    [Fact]
    public void ATapBoosterTakesTheTouchAndNothingIsStitched()
    {
        using var host = new GameHost();
        var pattern = Stripes();
        var f = new TouchFieldFixture(host, pattern);
        f.Game.UseTouchBoosterActivation(true);

        // These cells are red, the active colour, so without the booster the stroke would stitch
        // them.
        f.Stroke(f.Cell(1, 1), f.Cell(3, 1));

        Assert.Empty(Recorded(pattern));
    }

    [Fact]
    public void AFieldThatMayNotMoveKeepsTheCameraBlockedAfterAStroke()
    {
        using var host = new GameHost();
        var f = new TouchFieldFixture(host, Stripes());

        f.Game.CanMoveField = false;
        Assert.True(f.Controller.IsControlDisabled);
        // The end of a stroke normally gives the camera back; while CanMoveField is false the lift
        // must leave it blocked.
        f.Stroke(f.Cell(1, 1), f.Cell(2, 1));
        Assert.True(f.Controller.IsControlDisabled);

        f.Game.CanMoveField = true;
        // Row 3 is used because the cells of the first stroke are already stitched.
        f.Stroke(f.Cell(1, 3), f.Cell(2, 3));
        Assert.False(f.Controller.IsControlDisabled);
    }
}
