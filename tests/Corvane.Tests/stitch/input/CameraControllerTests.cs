/*
 * Exercises the touch camera: taps, pans, pinches, wheel zoom, zoom and position commands, and the
 * glide back into the allowed rectangle. Rig builds a tagged main camera and a controller, lets
 * them start up, and then feeds pointer events straight to the controller while logging its tap,
 * move and zoom events as text. Pointer calls follow the order down, drag, up, and animated
 * effects need host time afterwards. The second class checks the zoom-out button against the same
 * controller, with its own small setup.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Input;

public class CameraControllerTests
{
    // A portrait phone: size 9 at rest, one screen pixel = 18 / 1920 world units.
    private const float Start = 9f;
    /// <summary>
    /// An orthographic size is half the visible height, hence the factor 2: 18 / 1920 = 0.009375
    /// world units per pixel. It holds only at the rest size; tests that zoom compute the scale
    /// from the current size instead.
    /// </summary>
    private const float PixelToWorld = 2 * Start / 1920f;

    private sealed class Rig
    {
        public readonly GameHost Host;
        public readonly Camera Camera;
        public readonly CameraController Controller;
        public readonly List<string> Events = [];

        public Rig(GameHost host, bool withScreenUtility = false)
        {
            Host = host;
            if (withScreenUtility)
            {
                new SceneObject("ScreenUtility").AddComponent<ScreenUtility>();
                // Gives the screen utility a frame of its own before the camera and the controller
                // are created.
                host.Step();
            }
            var cam = new SceneObject("FieldCamera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            // The tag and the z of -10 are set before the controller exists, so it meets a
            // finished camera at its start.
            Camera = cam.AddComponent<Camera>(c => c.Orthographic = true);
            Controller = new SceneObject("Touch").AddComponent<CameraController>();
            Controller.TapEvent += p => Events.Add($"tap {p.X} {p.Y}");
            Controller.MoveEvent += p => Events.Add("move");
            Controller.ZoomEvent += z => Events.Add($"zoom {z:0.###}");
            // The controller needs frames to set itself up, and commands given before that are
            // ignored. Events raised during the start are cleared so that a test sees only its
            // own.
            host.StepFrames(3);
            Events.Clear();
        }

        public Vector2 XY => new(Camera.Transform.Position.X, Camera.Transform.Position.Y);

        public void Down(int id, Vector2 at) => Controller.OnPointerDown(new PointerEventData(id) { Position = at });

        public void Drag(int id, Vector2 to) => Controller.OnDrag(new PointerEventData(id) { Position = to });

        public void Up(int id, Vector2 at) => Controller.OnPointerUp(new PointerEventData(id) { Position = at });
    }

    private static readonly Vector2 A = new(500, 900);
    private static readonly Vector2 B = new(600, 1100);

    [Fact]
    public void TheCameraStartsAtTheSizeAndRestPositionOfTheScreenShape()
    {
        using var host = new GameHost();
        var rig = new Rig(host);

        Assert.Equal(Start, rig.Camera.OrthographicSize);
        Assert.Equal(Vector2.Zero, rig.XY);
        Assert.Same(rig.Controller, ServiceLocator.Get<CameraController>());
        // The rig adds just the controller to this object, yet five components are expected: the
        // controller plus four that come with it.
        Assert.Equal(1 + 4, rig.Controller.SceneObject.Components.Count);
    }

    // A field made for the next screen resolves the controller while that screen is put together: a closed
    // screen's controller must not be what it finds, or its touches go to a controller that no longer gets any.
    [Fact]
    public void ADestroyedControllerIsNoLongerHandedOutButALaterOneStaysBound()
    {
        using var host = new GameHost();
        var first = new Rig(host).Controller;
        // The later controller takes over the binding. Destroying the first must therefore release
        // the service only if it is still the bound one.
        var second = new SceneObject("Touch2").AddComponent<CameraController>();
        host.Step();

        EngineObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Same(second, ServiceLocator.Get<CameraController>());

        EngineObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Null(ServiceLocator.Get<CameraController>(true));
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    public void ATouchThatMovesLessThanTheToleranceIsATap(float moved, bool tap)
    {
        using var host = new GameHost();
        var rig = new Rig(host);

        rig.Down(0, A);
        rig.Drag(0, A + new Vector2(moved, 0));
        rig.Up(0, A + new Vector2(moved, 0));

        // The limit is exclusive: 9 pixels still count as a tap and 10 do not. The tap is reported
        // at the point of the press, A, not where the finger lifted.
        Assert.Equal(tap, rig.Events.Contains($"tap {A.X} {A.Y}"));
    }

    [Fact]
    public void APanFollowsTheFingerOneToOne()
    {
        using var host = new GameHost();
        var rig = new Rig(host);

        rig.Down(0, A);
        rig.Drag(0, A + new Vector2(-100, 50));

        // The camera moves against the finger so that the picture sticks to it: 100 pixels to the
        // left move the camera 0.9375 units to the right.
        Assert.Equal(100 * PixelToWorld, rig.XY.X, 4);
        Assert.Equal(-50 * PixelToWorld, rig.XY.Y, 4);
        Assert.Contains("move", rig.Events);
    }

    [Fact]
    public void LiftingOneFingerOfAPinchReanchorsTheOtherWithoutAJump()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Down(0, A);
        rig.Down(1, B);
        rig.Drag(1, B + new Vector2(40, 40));
        rig.Up(1, B + new Vector2(40, 40));
        // Taken after the lift. The next drag must start from here, measured from where the
        // remaining finger is, or the camera would jump by the pinch's offset.
        var after = rig.XY;
        rig.Events.Clear();

        rig.Drag(0, A + new Vector2(6, 0));
        // The pinch changed the size, so 6 pixels are converted with the current size rather than
        // with PixelToWorld.
        Assert.Equal(after.X - 6 * rig.Camera.OrthographicSize * 2 / 1920f, rig.XY.X, 4);
        rig.Up(0, A + new Vector2(6, 0));

        // Six pixels are below the tap tolerance, so the finger left over from a pinch can still
        // end in a tap.
        Assert.Contains($"tap {A.X} {A.Y}", rig.Events);
    }

    [Fact]
    public void ABlockedMoveStopsPansAndPlacementsButNotTaps()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Controller.BlockMove(true);

        rig.Down(0, A);
        rig.Drag(0, A + new Vector2(200, 0));
        rig.Controller.ToPosition(new Vector2(2, 2), false);
        // The finger strays 200 pixels and comes back to 3 before it lifts. With moves blocked
        // this still ends as a tap, and no move event is logged.
        rig.Drag(0, A + new Vector2(3, 0));
        rig.Up(0, A + new Vector2(3, 0));

        Assert.Equal(Vector2.Zero, rig.XY);
        Assert.Equal([$"tap {A.X} {A.Y}"], rig.Events);
    }

    [Fact]
    public void ABlockedZoomNeitherZoomsNorMoves()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Controller.BlockZoom(true);

        rig.Down(0, A);
        rig.Down(1, B);
        // Moves the midpoint by 150 pixels both ways as well as spreading the fingers, so a pinch
        // that only skipped its zoom part would still show up as a moved camera.
        rig.Drag(1, B + new Vector2(300, 300));

        Assert.Equal(Start, rig.Camera.OrthographicSize);
        Assert.Equal(Vector2.Zero, rig.XY);
        Assert.Empty(rig.Events);
    }

    [Theory]
    [InlineData(900f, 910f, 1900f, 10f, 16f)]
    [InlineData(110f, 1810f, 310f, -130f, 0.5f)]
    public void APinchStopsAtTheZoomLimitsAndStillFollowsItsMidpoint(float y0, float y1, float to, float further, float limit)
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Down(0, new Vector2(540, y0));
        rig.Down(1, new Vector2(540, y1));

        rig.Drag(1, new Vector2(540, to));
        Assert.Equal(Start / limit, rig.Camera.OrthographicSize, 4);
        Assert.Equal($"zoom {limit:0.###}", rig.Events.Last());
        var before = rig.XY.X;

        // Further the same way, and to the right: the size stays at the limit, the camera follows the midpoint.
        rig.Drag(1, new Vector2(660, to + further));

        Assert.Equal(Start / limit, rig.Camera.OrthographicSize, 4);
        // One finger moves 120 pixels to the right, which moves the midpoint by 60. That distance
        // is converted at the size of the limit.
        Assert.Equal(before - 60 * 2 * rig.Camera.OrthographicSize / 1920f, rig.XY.X, 4);
    }

    [Fact]
    public void EachWheelStepOffMobileZoomsAboutTheMouse()
    {
        using var host = new GameHost(new HostOptions { Platform = RuntimePlatform.LinuxPlayer });
        var rig = new Rig(host);
        Assert.IsType<CameraZoomDesktopBehavior>(rig.Controller.GetBehavior(CameraControllerType.ZOOM));
        // 192 pixels right of the centre of a screen 1080 wide, so zooming in has to shift the
        // camera to the right to keep that point under the mouse.
        host.Input.MouseMove(new Vector2(540 + 192, 960));
        host.Input.Scroll(1f);

        host.Step();

        // The controller steps its behaviours and each behaviour steps itself: two changes of 0.1 a frame.
        Assert.Equal(Start - 0.2f, rig.Camera.OrthographicSize, 3);
        Assert.True(rig.XY.X > 0, "the zoom is taken about the point under the mouse");
    }

    [Fact]
    public void AReleasedCameraGlidesBackIntoItsRectangle()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Down(0, A);
        // 10 / PixelToWorld is the number of pixels that moves the camera by exactly 10 units.
        // While the finger is down the camera may leave its rectangle, whose right edge is x = 4
        // at this size.
        rig.Drag(0, A - new Vector2(10 / PixelToWorld, 0));
        Assert.Equal(10f, rig.XY.X, 3);
        rig.Up(0, A - new Vector2(10 / PixelToWorld, 0));
        rig.Events.Clear();

        host.StepSeconds(0.15f);
        // The glide is still under way after 0.15 s and has ended by 0.35 s, so both its motion
        // and its end point are checked.
        Assert.InRange(rig.XY.X, 4.01f, 9.99f);
        host.StepSeconds(0.2f);

        Assert.Equal(4f, rig.XY.X, 3);
        Assert.True(rig.Events.Count(e => e == "move") > 5, "the move event follows the glide");
    }

    [Fact]
    public void TouchingAgainStopsTheGlide()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Down(0, A);
        rig.Drag(0, A - new Vector2(10 / PixelToWorld, 0));
        rig.Up(0, A - new Vector2(10 / PixelToWorld, 0));
        host.StepSeconds(0.1f);

        rig.Down(0, A);
        var held = rig.XY.X;
        host.StepSeconds(0.5f);

        Assert.InRange(held, 4.01f, 9.99f);
        // Exact equality on purpose: any remainder of the glide running during the half second
        // would change the value.
        Assert.Equal(held, rig.XY.X);
    }

    [Fact]
    public void APinchThatEndsOutsideGlidesBackOnlyWhenTheLastFingerLifts()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Down(0, A);
        rig.Down(1, B);
        for (var i = 1; i <= 20; i++)
        {
            // The fingers move in turn by small equal steps, so their spacing returns to the same
            // value after a pair of drags and the midpoint travels 800 pixels, about 7.5 units at
            // rest size.
            rig.Drag(0, A - new Vector2(40 * i, 0));
            rig.Drag(1, B - new Vector2(40 * i, 0));
        }
        var outside = rig.XY.X;
        Assert.True(outside > 4, "the picture follows the fingers' midpoint");

        rig.Up(1, B - new Vector2(800, 0));
        host.StepSeconds(0.5f);
        // One finger is still down, so nothing may pull the camera back yet. The glide to x = 4
        // begins with the last lift below.
        Assert.Equal(outside, rig.XY.X);

        rig.Up(0, A - new Vector2(800, 0));
        host.StepSeconds(0.5f);
        Assert.Equal(4f, rig.XY.X, 3);
    }

    [Fact]
    public void AnOverZoomedPinchReturnsToTheLimitWhenTheLastFingerLifts()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Down(0, new Vector2(540, 900));
        rig.Down(1, new Vector2(540, 910));
        rig.Drag(1, new Vector2(540, 1900));
        Assert.Equal(Start / 16, rig.Camera.OrthographicSize, 4);
        // A lower limit than the one the pinch was taken under.
        rig.Controller._maxZoom = 8f;

        rig.Up(1, new Vector2(540, 1900));
        host.StepSeconds(0.5f);
        Assert.Equal(Start / 16, rig.Camera.OrthographicSize, 4);

        rig.Up(0, new Vector2(540, 900));
        host.StepSeconds(0.5f);
        Assert.Equal(Start / 8, rig.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void AnAnimatedZoomWithoutFingersKeepsTheCameraInside()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Controller.ToZoom(4, false);
        // Close to the edge at 4 on both axes. Zooming out by command moves the camera away from
        // the origin, so without a correction during the animation it would cross the edge.
        rig.Camera.Transform.Position = new Vector3(3.5f, 3.9f, -10);

        rig.Controller.ToZoom(1, true, () => rig.Events.Add("done"));
        var inside = true;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            // Checked after each frame and not just at the end, since a late correction would
            // leave the final position right but show the outside on the way.
            inside &= Math.Abs(rig.XY.X) <= 4 && Math.Abs(rig.XY.Y) <= 4;
        }

        Assert.True(inside);
        Assert.Equal(Start, rig.Camera.OrthographicSize, 4);
        Assert.Contains("done", rig.Events);
    }

    [Fact]
    public void ZoomingByCommandIsTakenAboutTheOrigin()
    {
        using var host = new GameHost();
        var rig = new Rig(host);
        rig.Controller.ToZoom(4, false);
        rig.Camera.Transform.Position = new Vector3(2, 1, -10);

        rig.Controller.ToZoom(1, false);

        Assert.Equal(Start, rig.Camera.OrthographicSize, 4);
        // Both coordinates grow by the same factor of 1.75, from (2, 1) to (3.5, 1.75), so the
        // camera moves along the line through the origin.
        Assert.Equal(new Vector2(3.5f, 1.75f), rig.XY);
    }

    [Fact]
    public void CommandsBeforeTheFirstFrameDoNothing()
    {
        using var host = new GameHost();
        var cam = new SceneObject("FieldCamera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>(c => c.Orthographic = true);
        var controller = new SceneObject("Touch").AddComponent<CameraController>();

        // No frame has run since the controller was added, so it has not started. The camera keeps
        // the size 5 and position zero it had before the commands.
        controller.ToZoom(3, false);
        controller.ToPosition(new Vector2(1, 1), false);

        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }

    [Fact]
    public void ARotatedScreenResetsTheCameraInTheNextFrame()
    {
        using var host = new GameHost();
        var rig = new Rig(host, withScreenUtility: true);
        rig.Controller.ToZoom(2, false);
        // Moves the camera off its rest state, so that the reset after the rotation can be seen.
        rig.Controller.ToPosition(new Vector2(3, 3), false);

        host.Screen.SetSize(1920, 1080);
        host.Step();

        Assert.Equal(6f, rig.Camera.OrthographicSize);
        Assert.Equal(Vector2.Zero, rig.XY);
        host.StepSeconds(0.3f);
        rig.Controller.ToZoom(16, false);
        // The zoom is now relative to the landscape size of 6, which shows that the rotation
        // replaced the base size and not just the current one.
        Assert.Equal(6f / 16f, rig.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void ARepeatedPressOfOneFingerOverwritesItsPosition()
    {
        using var host = new GameHost();
        var rig = new Rig(host);

        rig.Down(0, A);
        rig.Down(0, B);
        // Finger 7 was never pressed. Its drag is logged as an error and does not add a touch, so
        // the count stays at 1.
        rig.Drag(7, B);

        Assert.Equal(1, rig.Controller.TouchesCount);
        Assert.True(host.Logs.Contains("Fail refresh touch with id = 7", LogLevel.Error));
        rig.Up(0, B);
        // The second press replaced the first, so the tap is judged from B and reported there.
        Assert.Contains($"tap {B.X} {B.Y}", rig.Events);
    }
}

/// <summary>
/// Covers the button's full cycle: hidden at rest, faded in while the camera is zoomed, and, after
/// a click, the camera returned to its start before the button fades out again. The waits of 0.35 s
/// let one animation finish at a time.
/// </summary>
public class ZoomOutButtonTests
{
    [Fact]
    public void TheButtonShowsWhileZoomedInAndTakesTheCameraBack()
    {
        using var host = new GameHost();
        var cameraObject = new SceneObject("FieldCamera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>(c => c.Orthographic = true);
        var controller = new SceneObject("Touch").AddComponent<CameraController>();
        var buttonObject = new SceneObject("ZoomOut");
        var group = buttonObject.AddComponent<CanvasGroup>();
        var button = buttonObject.AddComponent<Button>();
        var zoomOut = buttonObject.AddComponent<ZoomOutButton>();
        host.StepFrames(3);
        Assert.Equal(0f, group.Alpha);

        controller.ToZoom(3, false);
        controller.ToPosition(new System.Numerics.Vector2(2, -1), false);
        host.StepSeconds(0.35f);
        Assert.Equal(1f, group.Alpha);

        button.OnClick.Invoke();
        host.StepSeconds(0.35f);

        Assert.Equal(9f, camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(0, 0, -10), cameraObject.Transform.Position);
        // The shown flag drops before the fade has run, so the alpha is checked only after another
        // wait.
        Assert.False(zoomOut.IsShown);
        host.StepSeconds(0.35f);
        Assert.Equal(0f, group.Alpha);
    }
}
