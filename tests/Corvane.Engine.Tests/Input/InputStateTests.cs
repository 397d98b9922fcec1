/*
 * Plays input into a GameHost and checks what the static Engine.Input shows game code in the
 * frames that follow. Events are queued through host.Input, Step or StepFrames plays the frames,
 * and queued events become visible only there. Touch tests attach a TouchRecorder before stepping,
 * which samples the touches from inside each frame; mouse and key tests read the state between
 * steps instead.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>Writes down what game code sees of the touches in each frame.</summary>
    private sealed class TouchRecorder : SceneComponent
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// An empty touch list joins to "", so a frame without touches still adds an entry and the
        /// index in Seen stays the frame's index.
        /// </summary>
        protected override void OnFrame() =>
            Seen.Add(string.Join(" ", Engine.Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}")));
    }

    [Fact]
    public void QueuedTouchesSpreadOverFramesOneEventPerFinger()
    {
        using var host = new GameHost();
        var recorder = new SceneObject("probe").AddComponent<TouchRecorder>();

        // Each finger has its own queue and a frame takes one event from each: finger 0 needs four
        // frames for its four events, finger 1 needs two, and both advance side by side.
        host.Input.Press(0, new Vector2(10, 10));
        host.Input.Move(0, new Vector2(15, 10));
        host.Input.Move(0, new Vector2(15, 30));
        host.Input.Release(0);
        host.Input.Press(1, new Vector2(100, 100));
        host.Input.Cancel(1);
        // Two frames more than the longest queue, so the last entries show that a touch is gone in
        // the frame after Ended.
        host.StepFrames(6);

        // The delta is measured from the finger's position one frame earlier: (15,10) to (15,30)
        // gives +0,20. Ended and Canceled keep the last position with no movement.
        Assert.Equal(
        [
            "0:Began@10,10+0,0 1:Began@100,100+0,0",
            "0:Moved@15,10+5,0 1:Canceled@100,100+0,0",
            "0:Moved@15,30+0,20",
            "0:Ended@15,30+0,0",
            "",
            "",
        ], recorder.Seen);
    }

    [Fact]
    public void AHeldTouchIsStationaryAndStrayEventsAreIgnored()
    {
        using var host = new GameHost();
        var recorder = new SceneObject("probe").AddComponent<TouchRecorder>();

        // Neither finger 3 nor finger 4 is down, so both events are dropped and the first frame
        // records "".
        host.Input.Move(3, new Vector2(1, 1));
        host.Input.Release(4);
        host.Step();
        host.Input.Press(3, new Vector2(5, 5));
        // The first frame consumes the press and shows Began; the second has no event for the
        // finger and so reports Stationary at the same place.
        host.StepFrames(2);
        // A second press of a finger that is down starts it again.
        host.Input.Press(3, new Vector2(7, 7));
        host.Step();

        Assert.Equal(["", "3:Began@5,5+0,0", "3:Stationary@5,5+0,0", "3:Began@7,7+0,0"], recorder.Seen);
        // The second press replaced the touch instead of adding one. GetTouch takes an index into
        // the current touches, not a finger id, so finger 3 is found at 0.
        Assert.Equal(1, Engine.Input.TouchCount);
        Assert.Equal(new Vector2(7, 7), Engine.Input.GetTouch(0).Position);
    }

    [Fact]
    public void EventsInjectedDuringAFrameTakeEffectInTheNext()
    {
        using var host = new GameHost();
        var recorder = new SceneObject("probe").AddComponent<TouchRecorder>();
        host.Step();
        host.Input.Press(0, new Vector2(1, 2));
        // Between steps the state still describes the last frame played; the press waits in the
        // queue.
        Assert.Equal(0, Engine.Input.TouchCount);
        host.Step();
        Assert.Equal(["", "0:Began@1,2+0,0"], recorder.Seen);
    }

    [Fact]
    public void TheBackKeyIsDownForOneFrameAndUpTheNext()
    {
        using var host = new GameHost();
        host.Input.PressBack();
        var frames = new List<(bool Back, bool Down, bool Held, bool Up)>();
        for (var i = 0; i < 3; i++)
        {
            // One PressBack supplies its own release: the first frame sees down and held, the
            // second only up, the third nothing.
            host.Step();
            frames.Add((Engine.Input.BackPressed, Engine.Input.GetKeyDown(KeyCode.Escape), Engine.Input.GetKey(KeyCode.Escape), Engine.Input.GetKeyUp(KeyCode.Escape)));
        }

        Assert.Equal([(true, true, true, false), (false, false, false, true), (false, false, false, false)], frames);
    }

    [Fact]
    public void MouseButtonsPositionAndScroll()
    {
        using var host = new GameHost();
        host.Input.MouseMove(new Vector2(3, 4));
        // The move and the press share the first frame, and the later position (5,6) wins. The
        // release waits a frame, so a quick click is still seen as down and then up. The scroll is
        // queued last yet arrives in the first frame, so it does not wait behind the release.
        host.Input.MouseDown(0, new Vector2(5, 6));
        host.Input.MouseUp(0, new Vector2(7, 8));
        host.Input.Scroll(1.5f);
        var frames = new List<(Vector2 Position, bool Down, bool Held, bool Up, float Scroll)>();
        for (var i = 0; i < 3; i++)
        {
            host.Step();
            frames.Add((Engine.Input.MousePosition, Engine.Input.GetMouseButtonDown(0), Engine.Input.GetMouseButton(0), Engine.Input.GetMouseButtonUp(0), Engine.Input.MouseScrollDelta));
        }

        Assert.Equal(
        [
            (new Vector2(5, 6), true, true, false, 1.5f),
            (new Vector2(7, 8), false, false, true, 0f),
            (new Vector2(7, 8), false, false, false, 0f),
        ], frames);
    }

    [Fact]
    public void MouseAxesReadTheFramesMovementAndWheelScaledByATenth()
    {
        using var host = new GameHost();
        host.Input.MouseMove(new Vector2(100, 100));
        // This frame fixes the starting point. The next move is then (+30,-20), which a tenth
        // turns into 3 and -2, as it turns the wheel's -2 into -0.2.
        host.Step();
        host.Input.MouseMove(new Vector2(130, 80));
        host.Input.Scroll(-2);
        host.Step();

        Assert.Equal(3f, Engine.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Engine.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(-0.2f, Engine.Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"));
        host.Step();
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void ANewHostStartsWithoutInput()
    {
        // Disposed while finger 0 is still down. Since Engine.Input is static, that touch would
        // show up in the second host if it were not cleared.
        using (var first = new GameHost())
        {
            first.Input.Press(0, Vector2.One);
            first.Step();
        }
        using var second = new GameHost();
        second.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
    }
}
