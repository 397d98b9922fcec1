/*
 * Guards the rule that a frame in which nothing changes allocates no managed memory. The test
 * fills a scene with things that stay busy without producing events, steps it until it has
 * settled, and then measures the bytes allocated over 120 more frames. The private components
 * count their own callbacks, so the test can also show that the scene was really running.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Audio;
using Corvane.Engine.Tests.UI;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.Core;

public class IdleFrameTests
{
    private sealed class Waiting : SceneComponent
    {
        /// <summary>
        /// One shared instruction is yielded on each turn, so the routine itself makes no new
        /// object when it loops.
        /// </summary>
        private static readonly YieldInstruction Long = Wait.Seconds(1000);

        public int Turns;

        protected override void OnCreated() => StartRoutine(Turn());

        private IEnumerator Turn()
        {
            while (true)
            {
                Turns++;
                yield return Long;
            }
        }
    }

    private sealed class Counting : StateMachineBehaviour
    {
        public int Updates;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
    }

    private sealed class Zone : SceneComponent, ITriggerHandler
    {
        public int Enters;

        public void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void AFrameInWhichNothingHappensAllocatesNothing()
    {
        using var ui = new UiFixture();
        var host = ui.Host;
        // What an idle screen holds: cameras of several depths, a scroll view under a layout, a looping sound,
        // a routine and an await far from their end, an animator in a looping state, a trigger with a body in it.
        foreach (var depth in new[] { 2f, 0f, 1f })
            new SceneObject("Camera").AddComponent<Camera>(c => c.Depth = depth);
        var scroll = ScrollFixture.Vertical(ui, 20);
        scroll.Items[0].SceneObject.Parent!.AddComponent<VerticalLayoutGroup>();
        var sound = new SceneObject("Music").AddComponent<AudioSource>(s =>
        {
            s.Clip = new AudioClip("music", 60);
            s.Loop = true;
        });
        sound.Play();
        var waiting = new SceneObject("Waiting").AddComponent<Waiting>();
        var delay = Frames.Delay(1000);
        var controller = new AnimatorController("Idle");
        controller.AddParameter("go", AnimatorParameterType.Bool);
        var counting = new Counting();
        // The parameter is never set, so the animator stays in the looping state and calls the
        // behaviour frame after frame.
        controller.AddState("Idle", 1f, loop: true).AddBehaviour(counting).AddTransition("Other").When("go");
        controller.AddState("Other", 1f);
        new SceneObject("Animated").AddComponent<Animator>(a => a.Controller = controller);
        var zone = new SceneObject("Zone").AddComponent<Zone>();
        zone.SceneObject.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        // Both colliders sit on newly made objects that are not moved, so the body overlaps the
        // zone from the start and the enter event falls in the warm-up.
        new SceneObject("Body").AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f));
        // One-time work, such as first-frame hooks, the first layout and the trigger's enter, has
        // to be over before the count starts, or it would be measured too.
        host.StepFrames(30);

        // The counter covers the current thread only, so work on other threads does not show in
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The value was taken before the asserts, so what they allocate is not counted.
        Assert.Equal(0, allocated);
        // The frames did run what they hold.
        Assert.True(sound.IsPlaying);
        Assert.Equal(1, waiting.Turns);
        Assert.False(delay.IsCompleted);
        // 30 warm-up frames and 120 measured ones give at least 150 updates.
        Assert.True(counting.Updates >= 150);
        Assert.Equal(1, zone.Enters);
    }
}
