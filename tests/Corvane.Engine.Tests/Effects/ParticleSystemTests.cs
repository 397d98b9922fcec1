/*
 * Checks the life of a ParticleSystem by stepping a host through frames of fixed length and
 * reading its particle count and state flags. The tests cover a single cycle, the choice of time
 * source, control of child systems, delayed loops and copying. Burst builds the common system, and
 * each test overrides what it needs.
 */
using Corvane.Engine.Effects;

namespace Corvane.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// At 10 particles a second, a frame of 0.1 seconds emits one particle, so counts can be read
    /// as frames.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Runs init after the common settings so it can override them, and before the system starts,
    /// so that PlayOnAwake = false still takes effect.
    /// </summary>
    private static ParticleSystem Burst(SceneObject? parent = null, Action<ParticleSystem>? init = null) =>
        new SceneObject("Sparkles", parent).AddComponent<ParticleSystem>(p =>
        {
            p.Main.Duration = 1f;
            p.Main.Loop = false;
            p.Main.StartLifetime = 0.5f;
            p.Emission.RateOverTime = 10;
            init?.Invoke(p);
        });

    [Fact]
    public void AOneCycleSystemEmitsForItsDurationThenStopsWhenItsParticlesDie()
    {
        using var host = new GameHost();
        var ps = Burst(init: p => p.Main.StopAction = ParticleSystemStopAction.Destroy);
        Assert.True(ps.IsPlaying);
        host.StepFrames(5, Frame);
        Assert.True(ps.IsEmitting);
        Assert.Equal(5, ps.ParticleCount);
        // Ten frames make up the one-second duration. Emission ends, but the latest particles are
        // younger than 0.5 seconds and keep the system playing.
        host.StepFrames(5, Frame);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        // The last particles need five frames to die; the sixth leaves room for rounding in the
        // summed frame times.
        host.StepFrames(6, Frame);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        // The stop action is checked after one more step, once playing has ended.
        host.Step(Frame);
        Assert.True(ps.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// With a time scale of 0 game time stands still and nothing is emitted, unless the system uses
    /// real time, where three frames give three particles.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 0f, 3)]
    [InlineData(false, 1f, 3)]
    public void ASystemRunsOnGameTimeUnlessToldToUseRealTime(bool unscaled, float timeScale, int expected)
    {
        using var host = new GameHost();
        host.Clock.TimeScale = timeScale;
        var ps = Burst(init: p => p.Main.UseUnscaledTime = unscaled);
        host.StepFrames(3, Frame);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void StopPauseAndPlayApplyToTheChildrenToo()
    {
        using var host = new GameHost();
        // Looping keeps the parent from finishing by itself during the test.
        var parent = Burst(init: p => p.Main.Loop = true);
        // The child does not start on its own, so its playing below can only come from the
        // parent's Play.
        var child = Burst(parent.SceneObject, p => p.Main.PlayOnAwake = false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        host.StepFrames(3, Frame);

        parent.Pause();
        host.StepFrames(3, Frame);
        Assert.True(child.IsPaused);
        Assert.Equal(3, child.ParticleCount);

        // A plain Stop ends emission but leaves the existing particles, so the system is stopped
        // and still alive. Clearing them ends that too.
        parent.Stop();
        Assert.True(parent.IsStopped && child.IsStopped);
        Assert.True(parent.IsAlive());
        parent.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void ALoopingSystemWithADelayStartsLateAndKeepsGoing()
    {
        using var host = new GameHost();
        var ps = Burst(init: p =>
        {
            p.Main.Loop = true;
            // The delay covers exactly the first three frames, so the count is still 0 after them.
            p.Main.StartDelay = 0.3f;
            // About five particles would be alive at once at this rate and lifetime, so the cap is
            // what holds the count at 4.
            p.Main.MaxParticles = 4;
        });
        host.StepFrames(3, Frame);
        Assert.Equal(0, ps.ParticleCount);
        host.StepFrames(30, Frame);
        Assert.True(ps.IsEmitting);
        Assert.Equal(4, ps.ParticleCount);
        // Three seconds have passed, but the time starts over with each one-second cycle.
        Assert.InRange(ps.Time, 0, 1);
    }

    [Fact]
    public void ACopyOfATemplateKeepsItsModuleSettings()
    {
        using var host = new GameHost();
        // Inactive, so neither the template nor its copy starts playing and the Destroy action has
        // no run to follow.
        var template = new SceneObject("Sparks", active: false);
        template.AddComponent<ParticleSystem>(p =>
        {
            p.Main.Duration = 0.75f;
            p.Main.Loop = false;
            p.Main.StartSpeed = 0.05f;
            p.Main.StopAction = ParticleSystemStopAction.Destroy;
            p.Emission.RateOverTime = 15f;
        });

        var copy = Templates.Instantiate(template).GetComponent<ParticleSystem>()!;

        Assert.Equal((0.75f, false, 0.05f, ParticleSystemStopAction.Destroy, 15f),
            (copy.Main.Duration, copy.Main.Loop, copy.Main.StartSpeed, copy.Main.StopAction, copy.Emission.RateOverTime));
    }
}
