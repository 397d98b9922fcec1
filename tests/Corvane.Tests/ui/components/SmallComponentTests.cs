/*
 * Checks three small components: ChangeTimeScale, EventSystemDragThresholdNormaliser and
 * StateBehaviorMessage. The tests set the fields while adding the component or state, trigger it
 * by a call, a step or an animator change, and read the result from global state such as
 * Time.TimeScale, from the component or from the host's log.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class SmallComponentTests
{
    [Fact]
    public void ChangeTimeScaleCyclesItsDefaultList()
    {
        using var host = new GameHost();
        var obj = new SceneObject("TimeScale");
        var label = obj.AddComponent<Engine.UI.Text>();
        var change = obj.AddComponent<ChangeTimeScale>(c => c._buttonLabel = label);
        var seen = new List<float> { Time.TimeScale };

        // Four calls go once round the list of four values, so the last one returns to 1.
        for (var i = 0; i < 4; i++)
        {
            change.SetTimeScale();
            seen.Add(Time.TimeScale);
        }

        Assert.Equal([1f, 0.75f, 0.5f, 0.25f, 1f], seen);
        Assert.Equal(string.Format("TimeScale:{0}", 1f), label.text);
    }

    [Theory]
    [InlineData(5, 2f, 1f)]
    [InlineData(-1, -3f, 0f)]
    public void ChangeTimeScaleWrapsItsIndexAndClampsItsValue(int index, float value, float expected)
    {
        using var host = new GameHost();
        new SceneObject("TimeScale").AddComponent<ChangeTimeScale>(c =>
        {
            // Both entries are equal, so the result does not depend on where an index of 5 or -1
            // wraps to, just on it landing inside the list. The value is then clamped to 0..1 and
            // applied without a call to SetTimeScale.
            c._timeScales = [value, value];
            c._index = index;
        });
        Assert.Equal(expected, Time.TimeScale);
    }

    [Theory]
    [InlineData(480f, 10, 30)]
    [InlineData(120f, 10, 10)]
    [InlineData(160f, 7, 7)]
    public void DragThresholdFollowsScreenDensity(float dpi, int threshold, int expected)
    {
        using var host = new GameHost();
        host.Screen.Dpi = dpi;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>(e => e.PixelDragThreshold = threshold);
        events.SceneObject.AddComponent<EventSystemDragThresholdNormaliser>();

        host.Step();

        // The results fit threshold × dpi / 160, never below the configured value: 10 × 480 / 160
        // = 30, while at 120 dpi 7.5 is dropped and 10 stays.
        Assert.Equal(expected, events.PixelDragThreshold);
        Assert.True(host.Logs.Contains("Current event system drag: " + expected));
    }

    /// <summary>
    /// Sits on the animated object and records the calls in order. Its methods are reached by name
    /// through the message strings, so renaming one breaks the test without a compiler error.
    /// </summary>
    private sealed class Receiver : SceneComponent
    {
        public List<string> Calls { get; } = [];

        public void Opened() => Calls.Add("opened");

        public void Closed() => Calls.Add("closed");
    }

    [Fact]
    public void StateBehaviorMessageCallsTheNamedOperationOnEnterAndExit()
    {
        using var host = new GameHost();
        var controller = new AnimatorController();
        controller.AddState("Idle", 1f);
        controller.AddState("Show", 0.5f).AddBehaviour(new StateBehaviorMessage { StateEnterMessage = "Opened", StateExitMessage = "Closed" });
        controller.AddState("Other", 0.5f).AddBehaviour(new StateBehaviorMessage { StateEnterMessage = "Missing" });
        var obj = new SceneObject("Animated");
        var receiver = obj.AddComponent<Receiver>();
        var animator = obj.AddComponent<Animator>(a => a.Controller = controller);

        animator.Play("Show");
        // The enter message arrives during Play, with no step needed.
        Assert.Equal(["opened"], receiver.Calls);
        animator.Play("Other");

        // Leaving Show sends its exit message. Other then names a method that no component has,
        // which ends in a logged error and leaves the recorded calls as they are.
        Assert.Equal(["opened", "closed"], receiver.Calls);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Missing"));
    }
}
