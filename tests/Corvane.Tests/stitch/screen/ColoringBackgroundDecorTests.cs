/*
 * Checks that the background decoration keeps the field camera's view inside its move zone,
 * through moves, animation, zooming and a turn of the device. Rig builds the screen utility,
 * camera, controller and decoration in that order and steps a few frames so that the decoration
 * has its size before a test moves the camera. The allowed stray on each axis is half the zone
 * less half the view, and the expected positions are worked out from that.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Screen;

public class ColoringBackgroundDecorTests
{
    // A portrait phone (1080 × 1920) whose field camera rests at size 9: the view is 2 × 5.0625 by 2 × 9 units.
    private const float HalfWidth = 9f * 1080f / 1920f;

    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly Camera Camera;
        public readonly CameraController Controller;
        public readonly RectTransform Decor;
        public readonly ColoringBackgroundDecor Component;

        /// <param name="zone">The decoration's size in portrait; the move zone covers the whole decoration.</param>
        public Rig(Vector2 zone)
        {
            // The screen utility gets a frame of its own before the decoration that depends on the
            // screen's size is created.
            new SceneObject("ScreenUtility").AddComponent<ScreenUtility>();
            Host.Step();
            var cam = new SceneObject("FieldCamera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>(c => c.Orthographic = true);
            Controller = new SceneObject("Touch").AddComponent<CameraController>(c => c._camera = Camera);
            var decor = new SceneObject("Decor");
            // The vertical size's height is per unit of the screen's height / width.
            Decor = decor.AddComponent<RectTransform>();
            var zoneObject = new SceneObject("MoveZone", decor);
            // Anchors stretched from corner to corner with no extra size make the zone follow the
            // decoration whenever it is resized.
            var moveZone = zoneObject.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.SizeDelta = Vector2.Zero;
            });
            Component = decor.AddComponent<ColoringBackgroundDecor>(d =>
            {
                d._cameraController = Controller;
                d._cameraMoveZone = moveZone;
                d._decorRect = Decor;
                // Dividing by the screen's height / width here cancels the component's
                // multiplication: a height of 24 is stored as 13.5, and 13.5 × 1920 / 1080 is 24
                // again.
                d._decorSizeVertical = new Vector2(zone.X, zone.Y * 1080f / 1920f);
                d._decorScaleVertical = 1f;
                d._decorSizeHorizontal = new Vector2(10, 8);
                d._decorScaleHorizontal = 2f;
            });
            // Sizing happens some frames after creation; without these steps the decoration would
            // still hold the camera at the origin.
            Host.StepFrames(4);
        }

        public Vector3 At => Camera.Transform.Position;

        public void Dispose() => Host.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        // Depth is compared exactly, because clamping must leave the camera's Z alone.
        Assert.Equal(expected.Z, actual.Z);
    }

    [Theory]
    // A zone of 12 × 24 units leaves the camera ±0.9375 across and ±3 up and down.
    [InlineData(12, 24, 0.5f, 1f, 0.5f, 1f)]
    [InlineData(12, 24, 3f, 0f, 6 - HalfWidth, 0f)]
    [InlineData(12, 24, -3f, 0f, -6 + HalfWidth, 0f)]
    [InlineData(12, 24, 0f, 5f, 0f, 3f)]
    [InlineData(12, 24, 2f, -5f, 6 - HalfWidth, -3f)]
    // A zone narrower and lower than the view, with both edges showing: the left and bottom edges are aligned.
    [InlineData(8, 14, 0.5f, 0.5f, -4 + HalfWidth, -7 + 9f)]
    [InlineData(8, 14, -0.5f, -0.5f, -4 + HalfWidth, -7 + 9f)]
    public void AMoveThatWouldLeaveTheZoneIsPutBackInsideIt(float zoneWidth, float zoneHeight, float x, float y, float expectedX, float expectedY)
    {
        using var r = new Rig(new Vector2(zoneWidth, zoneHeight));
        // No frame is stepped after the move, so the position must be corrected within the call.
        // For width 12 the limit is 6 - 5.0625 = 0.9375, so a request for 3 ends there.
        r.Controller.ToPosition(new Vector2(x, y), animated: false);

        Near(new Vector3(expectedX, expectedY, -10), r.At);
        // InZone is true only when the request needed no correction on either axis.
        Assert.Equal(expectedX == x && expectedY == y, r.Component.InZone);
    }

    [Fact]
    public void AnAnimatedMoveIsKeptInsideTheZoneOnEveryStep()
    {
        using var r = new Rig(new Vector2(12, 24));
        r.Controller.ToPosition(new Vector2(5, 5), animated: true);
        for (var i = 0; i < 30; i++)
        {
            r.Host.Step();
            // The bounds are the limits 0.9375 and 3 with 0.0001 added for rounding; checking
            // after each step catches a move that overshoots and is corrected only at the end.
            Assert.InRange(r.At.X, -0.9376f, 0.9376f);
            Assert.InRange(r.At.Y, -3.0001f, 3.0001f);
        }
        Near(new Vector3(6 - HalfWidth, 3, -10), r.At);
    }

    [Fact]
    public void AZoomOutMovesTheCameraBackInsideAtOnce()
    {
        using var r = new Rig(new Vector2(16, 24));
        // At size 9 a zone of 16 × 24 allows ±2.9375 across and ±3 up and down, so this position
        // is accepted as it is, with Y right at its limit.
        r.Controller.ToPosition(new Vector2(1.5f, 3f), animated: false);
        Near(new Vector3(1.5f, 3f, -10), r.At);

        // Size 12: the view is 2 × 6.75 by 2 × 12, so the camera may stray ±1.25 across and not at all up and down.
        r.Controller.ToZoom(0.75f, animated: false);

        Near(new Vector3(1.25f, 0f, -10), r.At);
    }

    [Fact]
    public void BeforeItsFirstSizingTheDecorHoldsTheCameraAtTheOrigin()
    {
        using var host = new GameHost();
        var cam = new SceneObject("FieldCamera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>(c => c.Orthographic = true);
        var controller = new SceneObject("Touch").AddComponent<CameraController>(c => c._camera = camera);
        // The camera and controller get their first frames before the decoration exists; no frame
        // follows its creation, so it is still unsized when the camera moves.
        host.StepFrames(3);
        // The zone is far larger than the view and would allow the move to (2, 3), so the return
        // to the origin can only come from the missing sizing.
        var zone = new SceneObject("Zone").AddComponent<RectTransform>(z => z.SizeDelta = new Vector2(100, 100));
        new SceneObject("Decor").AddComponent<ColoringBackgroundDecor>(d =>
        {
            d._cameraController = controller;
            d._cameraMoveZone = zone;
        });

        controller.ToPosition(new Vector2(2, 3), animated: false);

        Near(new Vector3(0, 0, -10), camera.Transform.Position);
    }

    [Fact]
    public void TurningTheDeviceResizesTheDecorTwoFramesAfterTheScreenEventAndClampsTheCamera()
    {
        using var r = new Rig(new Vector2(12, 24));
        Assert.Equal(new Vector2(12, 24), r.Decor.SizeDelta);
        var changed = false;
        ScreenUtility.SubscribeToScreenChangeEvent(() => changed = true);

        r.Host.Screen.SetSize(1920, 1080);
        // Waits for the screen event itself, so that the two frames are counted from it and not
        // from the change of size.
        Assert.True(r.Host.StepUntil(() => changed, 60));
        r.Host.Step();
        // One frame after the event the portrait size must still be in place; the next step brings
        // the landscape one.
        Assert.Equal(new Vector2(12, 24), r.Decor.SizeDelta);
        r.Host.Step();

        // Landscape: (width / height × 10, 8) at scale 2, that is a zone of about 35.6 × 16 units.
        Assert.Equal(1920f / 1080f * 10f, r.Decor.SizeDelta.X, 4);
        Assert.Equal(8f, r.Decor.SizeDelta.Y);
        Assert.Equal(new Vector3(2), r.Decor.Transform.LocalScale);
        r.Controller.ToPosition(new Vector2(40, 40), animated: false);
        // The camera restarts at size 6 in landscape: half the view is 6 × 16 / 9 by 6.
        var halfWidth = r.Camera.Aspect * r.Camera.OrthographicSize;
        // The scale of 2 makes half the zone equal to the unscaled size, about 17.78 × 8. Less
        // half the view, 10.67 × 6, that leaves limits of about 7.11 and 2.
        Near(new Vector3(1920f / 1080f * 10f - halfWidth, 8f - 6f, -10), r.At);
    }
}
