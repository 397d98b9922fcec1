/*
 * Checks when routines run, wait and stop, mostly by logging the frame number at each step. Create
 * supplies a host and an owner component, StartRoutine runs an iterator on that owner, and
 * stepping the host resumes it. The first part of a routine runs inside StartRoutine itself, so a
 * log begins with the frame current at the start, 0 in a new host. Tests with fixed frame numbers
 * depend on this and on stepping the host exactly as often as written.
 */
using System.Collections;

namespace Corvane.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; routines just need a component to belong to.
    /// </summary>
    private sealed class Host : SceneComponent
    {
    }

    /// <summary>
    /// The caller takes over the host and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    private static (GameHost Host, Host Owner) Create()
    {
        var host = new GameHost();
        var owner = new SceneObject("Owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// Yields the same wait after every step, so reaching the end line takes one more resume than
    /// there are steps: with a count of 2 that is step0, step1, then end.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"step{i}@{Time.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{Time.FrameCount}");
    }

    /// <summary>
    /// The frame counts follow from one second divided by the clock's advance per frame: 0.25 gives
    /// 4 frames, and half speed gives 0.125 and so 8. The game clock stands still at scale 0,
    /// written as -1, while the real clock ignores the scale.
    /// </summary>
    public static TheoryData<string, float, float, int> TimedWaits => new()
    {
        // wait kind, time scale, frame length, frames until the routine ends
        { "game", 1f, 0.25f, 4 },
        { "game", 0f, 0.25f, -1 },
        { "real", 1f, 0.25f, 4 },
        { "real", 0f, 0.25f, 4 },
        { "game", 0.5f, 0.25f, 8 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void SecondsWaitsFollowTheirClock(string kind, float timeScale, float frame, int framesToEnd)
    {
        var (host, owner) = Create();
        using var _ = host;
        host.Clock.TimeScale = timeScale;
        var done = false;
        owner.StartRoutine(Wait1s());
        var frames = 0;
        // The limit of 20 frames ends the loop when the wait never finishes; done then stays false
        // and the result becomes -1.
        while (!done && frames < 20)
        {
            host.Step(frame);
            frames++;
        }
        Assert.Equal(framesToEnd, done ? frames : -1);

        IEnumerator Wait1s()
        {
            yield return kind == "game" ? Wait.Seconds(1f) : Wait.RealSeconds(1f);
            done = true;
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartThenOneStepPerFrame()
    {
        var (host, owner) = Create();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Steps(log, null));
        Assert.Equal(["step0@0"], log);
        // Frames 1 to 3 are run, but the routine ends in frame 2, and the third must add nothing.
        host.StepFrames(3);
        Assert.Equal(["step0@0", "step1@1", "end@2"], log);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterLateHooksOfTheSameFrame()
    {
        var (host, owner) = Create();
        using var _ = host;
        var log = new List<string>();
        host.Render += () => log.Add($"render@{Time.FrameCount}");
        // One frame is run first, so the routine starts between frames and logs step0 with frame
        // number 1. Its first resume then comes at the end of frame 2, after that frame's render
        // entry.
        host.Step();
        owner.StartRoutine(Steps(log, Wait.EndOfFrame, 3));
        host.StepFrames(3);
        Assert.Equal(["render@1", "step0@1", "render@2", "step1@2", "render@3", "step2@3", "render@4", "end@4"], log);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndParentResumesWhenChildEnds()
    {
        var (host, owner) = Create();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Parent());
        host.StepFrames(5);
        Assert.Equal(["parent start", "step0@0", "step1@1", "end@2", "parent end@2"], log);

        IEnumerator Parent()
        {
            log.Add("parent start");
            // Yielding an iterator runs it as a child. Its first step comes in the same frame as
            // the parent's start, and the parent goes on in the frame where the child ends, with
            // no frame lost at either join.
            yield return Steps(log, null);
            log.Add($"parent end@{Time.FrameCount}");
        }
    }

    [Fact]
    public void ConditionAndOtherRoutineWaits()
    {
        var (host, owner) = Create();
        using var _ = host;
        var flag = false;
        var log = new List<string>();
        var waiter = owner.StartRoutine(WaitFlag());
        // The second routine waits on the handle of the first. StartRoutine returns null only when
        // it refuses to start, hence the null-forgiving mark on an active owner.
        owner.StartRoutine(WaitFor(waiter!));
        host.StepFrames(3);
        // Three frames with the flag still false must resume neither routine.
        Assert.Empty(log);
        flag = true;
        host.StepFrames(2);
        Assert.Equal(["flag", "other done"], log);

        IEnumerator WaitFlag()
        {
            yield return Wait.Until(() => flag);
            log.Add("flag");
        }

        IEnumerator WaitFor(Routine r)
        {
            yield return r;
            log.Add("other done");
        }
    }

    public static TheoryData<string, int> Stoppers => new()
    {
        { "StopRoutine", 2 },
        { "StopAll", 2 },
        { "Deactivate", 2 },
        // Destruction is deferred to the end of the frame, so the routine steps once more in that frame.
        { "Destroy", 3 },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutinesStopWithTheirObjectOrOnRequest(string how, int steps)
    {
        var (host, owner) = Create();
        using var _ = host;
        var log = new List<string>();
        // Ten steps are more than the six frames run here could use up, so the routine cannot end
        // by itself and hide a stop that failed. One step at the start and one from the first
        // frame make the usual count of 2.
        var r = owner.StartRoutine(Steps(log, null, 10))!;
        host.Step();
        switch (how)
        {
            case "StopRoutine": owner.StopRoutine(r); break;
            case "StopAll": owner.StopAllRoutines(); break;
            case "Deactivate": owner.SceneObject.SetActive(false); break;
            case "Destroy": EngineObject.Destroy(owner.SceneObject); break;
        }
        host.StepFrames(5);
        Assert.False(r.IsRunning);
        Assert.Equal(Enumerable.Range(0, steps).Select(i => $"step{i}@{i}"), log);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        var (host, owner) = Create();
        using var _ = host;
        var log = new List<string>();
        owner.StartRoutine(Steps(log, null, 2));
        // Only the component is disabled while its object stays active, and that is what keeps the
        // routine going; deactivating the object would stop it.
        owner.Enabled = false;
        host.StepFrames(3);
        Assert.Equal("end@2", log[^1]);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEnds()
    {
        var (host, owner) = Create();
        using var _ = host;
        var r = owner.StartRoutine(Throws())!;
        // The throw comes on the second step, inside the host's frame. It must be logged there and
        // not escape, or this call would throw and fail the test.
        host.StepFrames(2);
        Assert.False(r.IsRunning);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("routine failed"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefused()
    {
        var (host, owner) = Create();
        using var _ = host;
        owner.SceneObject.SetActive(false);
        // Refusal shows as a null result and an error in the log, not as an exception.
        Assert.Null(owner.StartRoutine(Steps([], null)));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
