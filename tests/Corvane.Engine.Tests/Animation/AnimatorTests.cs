/*
 * Checks the animator by stepping a GameHost in fixed frames and reading the current state, the
 * received animation events and the log. Controllers are built in code: states with lengths in
 * seconds, transitions with conditions, and events that call a method by name on a component
 * beside the animator. Parameters are set between steps, and the transitions they allow are taken
 * in the next step. The expected times follow from counting frames, so an extra step before a
 * parameter is set shifts them all.
 */
using Corvane.Engine.Animation;

namespace Corvane.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Expected times are multiples of this step: the 0.5 s show takes five frames and the 0.3 s
    /// hide three.
    /// </summary>
    private const float Frame = 0.1f;

    // A popup's controller: hidden, shown by "isShow" with a 0.5 s show that reports its end, closed the same way.
    private static AnimatorController PopupController()
    {
        var c = new AnimatorController("Popup");
        c.AddParameter("isShow", AnimatorParameterType.Bool);
        c.AddState("Hidden", 0).AddTransition("Show").When("isShow");
        // The event's position is a fraction of the state's length, not seconds: 1 is the end,
        // here 0.5 s after entry.
        var show = c.AddState("Show", 0.5f).AddEvent(1f, "OnShowAnimationEnded");
        show.AddTransition("Idle").AfterExitTime();
        // Loops so that the popup can stay open for any time; only isShow turning false leads out
        // of it.
        c.AddState("Idle", 1f, loop: true).AddTransition("Hide").When("isShow", AnimatorConditionMode.IfNot);
        c.AddState("Hide", 0.3f).AddEvent(1f, "DestroyPopup");
        return c;
    }

    /// <summary>
    /// Receives the controller's events; the method names must match the strings given to AddEvent.
    /// </summary>
    private sealed class PopupLike : SceneComponent
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// One decimal hides the rounding of summed frame times, and the invariant culture keeps
        /// the decimal point on machines with other settings.
        /// </summary>
        public void OnShowAnimationEnded() => Calls.Add("shown at " + Time.RealTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));

        public void DestroyPopup() => Calls.Add("destroy at " + Time.RealTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The second case stops game time under an animator that follows it; the third stops it too,
    /// but the animator runs on unscaled time and so still ends.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, true)]
    [InlineData(AnimatorUpdateMode.Normal, 0f, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, true)]
    public void AShowAnimationEndsByItsEventOnTheAnimatorsClock(AnimatorUpdateMode mode, float timeScale, bool ends)
    {
        using var host = new GameHost();
        var o = new SceneObject("Popup");
        var popup = o.AddComponent<PopupLike>();
        var animator = o.AddComponent<Animator>(a =>
        {
            a.Controller = PopupController();
            a.UpdateMode = mode;
        });
        host.Clock.TimeScale = timeScale;
        // This frame passes in Hidden and ends at 0.1 s. Show is then entered in the frame ending
        // at 0.2 s, and its event comes 0.5 s later, at 0.7 s.
        host.Step(Frame);
        animator.SetBool("isShow", true);
        host.StepFrames(10, Frame);

        Assert.Equal(ends ? ["shown at 0.7"] : [], popup.Calls);
        // With game time stopped the transition into Show is still taken, since its condition
        // needs no time; only the way on to Idle, which waits for the exit time, is held up.
        Assert.Equal(ends ? "Idle" : "Show", animator.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void ClosingPlaysTheHideStateWhoseEndCallsBackOnce()
    {
        using var host = new GameHost();
        var o = new SceneObject("Popup");
        var popup = o.AddComponent<PopupLike>();
        var animator = o.AddComponent<Animator>(a => a.Controller = PopupController());
        // Set before the first frame, so Show is entered at 0.1 s and ends at 0.6 s, one frame
        // earlier than in the test above.
        animator.SetBool("isShow", true);
        host.StepFrames(10, Frame);
        // Ten frames have reached 1.0 s. Hide is entered at 1.1 s and its end event comes 0.3 s
        // later, at 1.4 s.
        animator.SetBool("isShow", false);
        host.StepFrames(10, Frame);
        Assert.Equal(["shown at 0.6", "destroy at 1.4"], popup.Calls);
        // Hide has no way out and does not loop, yet its normalized time runs on past 1; the end
        // event must not come again.
        Assert.True(animator.GetCurrentAnimatorStateInfo().NormalizedTime > 1);
    }

    [Fact]
    public void TriggersAreUsedUpByTheTransitionTheyFireAndNumbersCompareWithThresholds()
    {
        using var host = new GameHost();
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorParameterType.Trigger).AddParameter("reset", AnimatorParameterType.Trigger)
            .AddParameter("count", AnimatorParameterType.Int).AddParameter("speed", AnimatorParameterType.Float);
        c.AddState("A", 1).AddTransition("B").When("go");
        // Both conditions must hold at once: a count above 2 and a speed below 0.5.
        c.AddState("B", 1).AddTransition("C").When("count", AnimatorConditionMode.Greater, 2).When("speed", AnimatorConditionMode.Less, 0.5f);
        c.AddState("C", 1);
        c.AddAnyStateTransition("A").When("reset");
        var animator = new SceneObject("A").AddComponent<Animator>(a => a.Controller = c);

        animator.SetTrigger("go");
        host.Step(Frame);
        Assert.Equal("B", animator.GetCurrentAnimatorStateInfo().Name);
        Assert.False(animator.IsTriggerSet("go"));

        // A count of 3 passes but a speed of 0.7 does not, so the state stays B until the speed
        // drops to 0.2.
        animator.SetInteger("count", 3);
        animator.SetFloat("speed", 0.7f);
        host.Step(Frame);
        Assert.Equal("B", animator.GetCurrentAnimatorStateInfo().Name);
        animator.SetFloat("speed", 0.2f);
        host.Step(Frame);
        Assert.Equal("C", animator.GetCurrentAnimatorStateInfo().Name);

        // From any state, a trigger set and reset before the frame does nothing.
        animator.SetTrigger("reset");
        animator.ResetTrigger("reset");
        host.Step(Frame);
        Assert.Equal("C", animator.GetCurrentAnimatorStateInfo().Name);
        animator.SetTrigger("reset");
        host.Step(Frame);
        Assert.Equal("A", animator.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void LoopingStatesFireTheirEventsOncePerPlayAndPlayFromStartRestarts()
    {
        using var host = new GameHost();
        var c = new AnimatorController();
        c.AddState("Spin", 0.5f, loop: true).AddEvent(0.5f, "Tick");
        c.AddState("Other", 1);
        var o = new SceneObject("Spinner");
        var ticks = o.AddComponent<Ticker>();
        var animator = o.AddComponent<Animator>(a => a.Controller = c);
        // Twenty frames make 2 s, which is four plays of 0.5 s, with one tick in the middle of
        // each.
        host.StepFrames(20, Frame);
        Assert.Equal(4, ticks.Count);

        // Playing the state that is already running, without a start time, leaves it where it is:
        // 2 s / 0.5 s = 4 plays. Only an explicit time of 0 restarts it, and that shows at once,
        // without a step.
        animator.Play("Spin");
        Assert.Equal(4f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        animator.Play("Spin", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo().NormalizedTime);
        // An unknown state name is logged as a warning and does not throw.
        animator.Play("Nowhere");
        Assert.True(host.Logs.Contains("Animator: state 'Nowhere' could not be found.", LogLevel.Warning));
    }

    private sealed class Ticker : SceneComponent
    {
        public int Count;

        /// <summary>
        /// Private on purpose of the check: the count only rises if animation events also reach
        /// methods that are not public.
        /// </summary>
        private void Tick() => Count++;
    }

    [Fact]
    public void StateBehavioursAreToldOfEnterAndExitAndADisabledAnimatorStandsStill()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var c = new AnimatorController();
        c.AddState("A", 0.2f).AddBehaviour(new Recorder(journal, "A")).AddTransition("B").AfterExitTime();
        c.AddState("B", 1).AddBehaviour(new Recorder(journal, "B"));
        var animator = new SceneObject("Anim").AddComponent<Animator>(a => a.Controller = c);
        // Disabled before any frame has run; the first entry into A is still reported, but the
        // five frames do not bring the 0.2 s state to its exit.
        animator.Enabled = false;
        host.StepFrames(5, Frame);
        Assert.Equal(["enter A"], journal);

        animator.Enabled = true;
        host.StepFrames(2, Frame);
        // Enabling again enters A a second time, without an exit for the first entry. Two frames
        // of 0.1 s then use up A's 0.2 s, and the exit is reported before the next entry.
        Assert.Equal(["enter A", "enter A", "exit A", "enter B"], journal);
    }

    private sealed class Recorder(List<string> journal, string name) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => journal.Add("enter " + name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => journal.Add("exit " + name);
    }

    [Fact]
    public void UnknownParametersAndEventsWithoutReceiverAreLogged()
    {
        using var host = new GameHost();
        var c = new AnimatorController();
        // A state of no length with its event at 0, so a single step is enough to fire it. The
        // logged message names the state as the animation.
        c.AddState("A", 0).AddEvent(0, "Missing");
        var animator = new SceneObject("Anim").AddComponent<Animator>(a => a.Controller = c);
        animator.SetBool("nothing", true);
        host.Step();
        Assert.True(host.Logs.Contains("Animator: parameter 'nothing' does not exist.", LogLevel.Warning));
        Assert.True(host.Logs.Contains("AnimationEvent 'Missing' on animation 'A' has no receiver!", LogLevel.Error));
    }
}
