/*
 * Checks two scripts that let a finger handle a UI item: UIRotateScaleScript, which turns and
 * scales a target by a corner handle and hides its frame, and UIDragDropScript, which moves an
 * item. Frame builds the first one's scene, while the drag test builds its own. Pointer events are
 * made by At and passed straight to the handlers, so no input system is involved. The hide tests
 * step the host's clock and read the frame's alpha and visibility.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Movable;

public class MovableItemsTests
{
    // A screen-space canvas (world points are screen points) holding a frame of 100 × 100 at (500, 500) with its
    // handle on the upper-right corner, 50√2 from the centre, turning and scaling a target.
    private static UIRotateScaleScript Frame(float min = 0.5f, float max = 2f, bool autoHide = false)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Sticker", canvas);
        root.Transform.Position = new Vector3(500, 500, 0);
        var target = new SceneObject("Content", root);
        var border = new SceneObject("Border", root);
        RectTransform.Of(border);
        var group = border.AddComponent<CanvasGroup>();
        var handle = new SceneObject("Handle", border);
        var hrt = RectTransform.Of(handle);
        // Both anchors at the border's upper-right corner keep the handle on that corner when the
        // border changes size.
        hrt.AnchorMin = hrt.AnchorMax = Vector2.One;
        hrt.SizeDelta = new Vector2(20, 20);
        handle.AddComponent<Image>();
        var script = root.AddComponent<UIRotateScaleScript>(s =>
        {
            s.TargteObject = target;
            s._border = RectTransform.Of(border);
            s._canvas = group;
            s.TriggerObjects = [handle];
            s.MinScale = min;
            s.MaxScale = max;
            s.AutoHide = autoHide;
            s.HideDelayTime = 1;
            s.HideAnimTime = 0.5f;
        });
        // Set after the callback has supplied _border. This is the size at scale 1, so a scale of
        // 1.5 must give a border 150 wide.
        script.BorderSize = new Vector2(100, 100);
        return script;
    }

    /// <summary>
    /// The Z angle in the range 0 to below 360. The remainder keeps the sign in C#, so a full turn
    /// is added first: -90 becomes 270.
    /// </summary>
    private static float Degrees(Quaternion q) => ((Rotations.ToEuler(q).Z % 360) + 360) % 360;

    private static PointerEventData At(float x, float y) => new(0) { Position = new Vector2(x, y) };

    /// <summary>
    /// The bearing is that of the first point seen from the second. (-10, 10) lies to the upper
    /// left, 45° short of a full turn, so it gives 315 and not -45.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)] // on the centre: no division by zero
    [InlineData(0, 10, 0)]
    [InlineData(10, 0, 90)]
    [InlineData(0, -10, 180)]
    [InlineData(-10, 0, 270)]
    [InlineData(10, 10, 45)]
    [InlineData(-10, 10, 315)]
    public void BearingsRunClockwiseFromTheTop(float x, float y, float bearing) =>
        Assert.Equal(bearing, UIRotateScaleScript.Bearing(new Vector2(x, y), Vector2.Zero), 3);

    [Fact]
    public void DraggingTheHandleHalfACircleClockwiseFromTheTopTurnsTheTargetByMinus180()
    {
        using var host = new GameHost();
        var frame = Frame();
        // The grab is straight above the centre at bearing 0. Going to the right makes the bearing
        // 90 and the Z rotation -90, read as 270; going to the bottom makes it -180, read as 180.
        // The distance stays about 70.71, the handle's own, so scaling does not come into play.
        frame.OnBeginDrag(At(500, 570.71f));

        frame.OnDrag(At(570.71f, 500));
        Assert.Equal(270, Degrees(frame.TargteObject!.Transform.Rotation), 1);
        frame.OnDrag(At(500, 429.29f));

        Assert.Equal(180, Degrees(frame.TargteObject.Transform.Rotation), 1);
        Assert.Equal(frame._border!.Transform.Rotation, frame.TargteObject.Transform.Rotation);
    }

    [Fact]
    public void ScalingFollowsTheFingerOnlyInsideTheRangeAndResumesWhenBackInside()
    {
        using var host = new GameHost();
        var frame = Frame();
        // The handle's distance from the centre at scale 1, about 70.71. The pointer's distance
        // divided by this is the scale asked for.
        var normal = 50 * MathF.Sqrt(2);
        // The drag begins at bearing 45 and goes on at 90, which would also turn the target.
        frame.CanRotate = false;
        frame.OnBeginDrag(At(550, 550));

        frame.OnDrag(At(500 + 1.5f * normal, 500));
        Assert.Equal(1.5f, frame.TargteObject!.Transform.LocalScale.X, 3);
        Assert.Equal(150, frame._border!.SizeDelta.X, 2);
        // A scale outside 0.5 to 2 is ignored, not clamped: asking for 3 leaves 1.5 in place
        // rather than 2. Moving back to 0.8 takes effect again, and asking for 0.2 then leaves
        // 0.8.
        frame.OnDrag(At(500 + 3 * normal, 500));
        Assert.Equal(1.5f, frame.TargteObject.Transform.LocalScale.X, 3);
        frame.OnDrag(At(500 + 0.8f * normal, 500));
        Assert.Equal(0.8f, frame.TargteObject.Transform.LocalScale.X, 3);
        frame.OnDrag(At(500 + 0.2f * normal, 500));
        Assert.Equal(0.8f, frame.TargteObject.Transform.LocalScale.X, 3);

        frame.ResetObject();
        Assert.Equal(Vector3.One, frame.TargteObject.Transform.LocalScale);
    }

    [Fact]
    public void AutoHideWaitsTheDelayThenFadesInGameTimeAndStandsStillWhileTimeStops()
    {
        using var host = new GameHost();
        var frame = Frame(autoHide: true);
        var handle = frame.TriggerObjects[0];
        host.Step(0.1f); // the hide starts: 1 s delay, 0.5 s fade

        host.Step(0.9f);
        Assert.Equal(1f, frame._canvas!.Alpha);
        // The time since the hide began is now 0.9 + 0.35 = 1.25 s. That is 0.25 s into a fade of
        // 0.5 s, hence half the alpha.
        host.Step(0.35f);
        Assert.Equal(0.5f, frame._canvas.Alpha, 2);
        host.Clock.TimeScale = 0;
        host.Step(5f);
        Assert.Equal(0.5f, frame._canvas.Alpha, 2);
        Assert.True(frame.PointerVisible);

        // A drag meanwhile brings the frame back and holds the hide until it ends.
        frame.OnDrag(At(550, 550));
        Assert.Equal(1f, frame._canvas.Alpha);
        host.Clock.TimeScale = 1;
        // Three seconds would finish the 1.5 s hide twice over if it ran during the drag.
        host.Step(3f);
        Assert.True(frame.PointerVisible);
        frame.OnEndDrag(At(550, 550));
        // This frame starts the hide anew after the drag; the next 1.5 s cover the whole delay and
        // the whole fade.
        host.Step(0.1f);
        host.Step(1.5f);
        Assert.False(frame.PointerVisible);
        Assert.False(handle.ActiveSelf);
        Assert.Equal(0f, frame._canvas.Alpha);
    }

    [Fact]
    public void WithoutAutoHideTheFrameStaysUntilToldAndHideWithDelayStillHides()
    {
        using var host = new GameHost();
        var frame = Frame();
        host.Step(10f);
        Assert.True(frame.PointerVisible);

        frame.HideWithDelay(0.5f, 0.5f);
        // Counting begins at the call: 0.5 s of delay plus 0.25 s of the fade leaves half the
        // alpha. The next half second goes past the end at 1 s.
        host.Step(0.75f);
        Assert.Equal(0.25f / 0.5f, frame._canvas!.Alpha, 2);
        host.Step(0.5f);
        Assert.False(frame.PointerVisible);
    }

    [Fact]
    public void DraggingKeepsTheGrabbedPointUnderTheFingerAndTheLocalDepthAtZero()
    {
        using var host = new GameHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var parent = new SceneObject("Layer", canvas);
        // The layer lies at depth 7, and so does the item, whose local depth is therefore 0. A
        // drag that wrote a world depth of 0 would leave a local depth of -7.
        parent.Transform.Position = new Vector3(0, 0, 7);
        var item = new SceneObject("Item", parent);
        item.Transform.Position = new Vector3(100, 100, 7);
        var body = new SceneObject("Body", item);
        var drag = item.AddComponent<UIDragDropScript>(d => d.TriggerObject = body);
        var ended = 0;
        drag.OnEndDragEvent += (_, _) => ended++;

        // The test adds no EventTrigger itself; the drag script puts one on its trigger object.
        // Events on the body therefore move the parent item.
        var trigger = body.GetComponent<EventTrigger>()!;
        // The grab is 10 right of and 5 below the item at (100, 100). Keeping that offset with the
        // finger at (210, 295) puts the item at (200, 300).
        trigger.OnPointerDown(At(110, 95));
        trigger.OnBeginDrag(At(110, 95));
        trigger.OnDrag(At(210, 295));
        trigger.OnEndDrag(At(210, 295));

        Assert.Equal(new Vector2(200, 300), new Vector2(item.Transform.Position.X, item.Transform.Position.Y));
        Assert.Equal(0, item.Transform.LocalPosition.Z);
        Assert.Equal(1, ended);
        // The zone is given by its centre and size. With a size of 10, a centre 10 away on both
        // axes no longer contains the item.
        Assert.True(drag.InZone(new Vector2(200, 300), new Vector2(10, 10)));
        Assert.False(drag.InZone(new Vector2(190, 290), new Vector2(10, 10)));
    }
}
