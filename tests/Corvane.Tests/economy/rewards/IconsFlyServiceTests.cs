/*
 * Pins down how the fly service groups jobs into runs and when it starts each job, and checks job
 * progress, screen points, curve smoothing and the canvas camera as well. The run tests queue
 * ScriptedJobs through FlyIcon, step frames and compare the event list, where a run reaches from
 * "started" to the next "finished". A job's completion is noticed inside FlyIcon or on a later
 * frame, so the order of Finish and Step decides what a test sees.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Rewards;

namespace Corvane.Tests.Economy.Rewards;

public class IconsFlyServiceTests
{
    [Fact]
    public void A_run_starts_its_first_job_inside_FlyIcon_and_ends_once_every_job_of_it_is_complete()
    {
        using var w = new FlyWorld();
        var a = new ScriptedJob("a");
        w.Service.FlyIcon(a);
        Assert.Equal(["started"], w.Events);
        Assert.Equal(1, a.Plays);
        Assert.Equal(1, w.Containers);

        // A second job during the run joins it: no second start.
        var b = new ScriptedJob("b");
        w.Service.FlyIcon(b);
        w.Step();
        Assert.Equal(1, b.Plays);
        a.Finish();
        // Three frames with only b open show that the end of one job does not end the run.
        w.Step(3);
        Assert.Equal(["started"], w.Events);
        Assert.True(w.Service.IsRunning);

        b.Finish();
        w.Step();
        Assert.Equal(["started", "finished"], w.Events);
        Assert.Equal(0, w.Containers);
        Assert.False(w.Service.IsRunning);

        // After the run a job starts a new one.
        w.Service.FlyIcon(new ScriptedJob("c", finishAtOnce: true));
        // No Step is needed: a job already complete when Play returns lets the whole run end
        // inside FlyIcon.
        Assert.Equal(["started", "finished", "started", "finished"], w.Events);
    }

    [Fact]
    public void Two_jobs_queued_in_one_frame_while_idle_start_without_the_second_ones_condition()
    {
        using var w = new FlyWorld();
        var a = new ScriptedJob("a");
        var b = new ScriptedJob("b") { TriggerCondition = new PreviousMustFinish() };
        w.Service.FlyIcon(a);
        w.Service.FlyIcon(b);
        // Only the job that opens a run plays inside FlyIcon; b waits for the next frame.
        Assert.Equal(0, b.Plays);
        w.Step();
        Assert.Equal(1, b.Plays);
        // With a still open, PreviousMustFinish would have held b back had it been asked.
        Assert.False(a.IsComplete);
    }

    /// <summary>
    /// The number is how often C has played while B is still open.
    /// </summary>
    public static TheoryData<string, int> ThirdJobConditions => new()
    {
        // C waits for B (the job started just before it) to finish.
        { nameof(PreviousMustFinish), 0 },
        // C starts at the poll after B started.
        { nameof(WithoutWaiting), 1 },
    };

    [Theory]
    [MemberData(nameof(ThirdJobConditions))]
    public void Jobs_queued_while_the_run_waits_for_flights_start_the_first_at_once_and_the_next_under_its_condition(string condition, int cPlaysBeforeBFinishes)
    {
        using var w = new FlyWorld();
        var order = new List<string>();
        var a = new ScriptedJob("a") { Log = order };
        w.Service.FlyIcon(a);
        // Takes the run past its first job, so that b and c arrive while it only waits for a to
        // finish.
        w.Step();
        TriggerConditionBase cCondition = condition == nameof(PreviousMustFinish) ? new PreviousMustFinish() : new WithoutWaiting();
        var b = new ScriptedJob("b") { Log = order, TriggerCondition = new PreviousMustFinish() };
        var c = new ScriptedJob("c") { Log = order, TriggerCondition = cCondition };
        w.Service.FlyIcon(b);
        w.Service.FlyIcon(c);
        w.Step();
        // b heads the new batch and starts although a is open and its own condition asks for a
        // finished predecessor.
        Assert.Equal(1, b.Plays);
        w.Step(3);
        Assert.Equal(cPlaysBeforeBFinishes, c.Plays);
        b.Finish();
        // a is still open here, so c starting shows that its condition looks at b alone and not at
        // all the flights.
        w.Step(2);
        Assert.Equal(1, c.Plays);
        Assert.Equal(["a", "b", "c"], order);
        a.Finish();
        c.Finish();
        w.Step();
        Assert.Equal(["started", "finished"], w.Events);
    }

    [Fact]
    public void A_job_that_throws_is_logged_and_does_not_hold_the_run_open()
    {
        using var w = new FlyWorld();
        // The exception must not come out of FlyIcon, or the test would end here.
        w.Service.FlyIcon(new ScriptedJob("broken", throwAtOnce: true));
        w.Step(2);
        Assert.Equal(["started", "finished"], w.Events);
        Assert.Contains(w.Host.Logs.Entries, e => e.Exception?.Message == "broken job broken");
        Assert.Equal(0, w.Containers);
    }

    [Fact]
    public void A_job_queued_by_a_listener_of_the_finished_event_starts_a_new_run()
    {
        using var w = new FlyWorld();
        var later = new ScriptedJob("later");
        // Without this flag the second "finished" would queue the job again and open a third run.
        var queued = false;
        w.Service.IconsFinishedFlyingEvent += () =>
        {
            if (queued)
                return;
            queued = true;
            w.Service.FlyIcon(later);
        };
        var first = new ScriptedJob("first");
        w.Service.FlyIcon(first);
        first.Finish();
        // This one frame ends the first run, calls the listener and starts the next run.
        w.Step();
        Assert.Equal(1, later.Plays);
        Assert.Equal(["started", "finished", "started"], w.Events);
        later.Finish();
        w.Step();
        Assert.Equal(["started", "finished", "started", "finished"], w.Events);
    }

    [Fact]
    public void The_progress_timer_counts_game_time_and_stands_still_at_time_scale_zero()
    {
        using var w = new FlyWorld();
        var job = new ScriptedJob("timed");
        var timer = job.StartTimer();
        // 25 frames of 0.02 s are 0.5 s, half of the 1 s that GetFlyTime returns.
        w.Step(25);
        Assert.Equal(0.5f, job.GetProgress(), 3);
        Time.TimeScale = 0;
        w.Step(10);
        Assert.Equal(0.5f, job.GetProgress(), 3);
        Time.TimeScale = 1;
        // 0.5 s + 0.6 s passes the full second, and progress stops at exactly 1.
        w.Step(30);
        Assert.True(timer.IsCompleted);
        Assert.Equal(1f, job.GetProgress());
    }

    [Fact]
    public void Local_points_are_offsets_from_the_middle_of_the_screen()
    {
        using var w = new FlyWorld();
        // The middle of 1080 × 1920 is (540, 960), so 640 − 540 = 100 and 910 − 960 = −50.
        Assert.Equal(new Vector2(100, -50), w.Service.GetRealRectPosition(new Vector3(640, 910, 0)));
        Assert.Equal(new Vector2(-300, 880), w.Service.GetRealRectPosition(w.Service.GetDefaultTargetPosition));
    }

    /// <summary>
    /// The result has as many points as control points times the rounded smoothness: 3 × 3 = 9, 2 ×
    /// 2 = 4. Point i lies at t = i / (count − 1), so in the first row t = 1/8 gives y = 2 · 7/8 ·
    /// 1/8 · 8 = 1.75.
    /// </summary>
    public static TheoryData<Vector3[], float, Vector3[]> Curves => new()
    {
        // The chest flight's curve: nine points of the quadratic curve, both ends kept.
        {
            [new(0, 0, 0), new(4, 8, 0), new(8, 0, 0)], 3,
            [new(0, 0, 0), new(1, 1.75f, 0), new(2, 3, 0), new(3, 3.75f, 0), new(4, 4, 0), new(5, 3.75f, 0), new(6, 3, 0), new(7, 1.75f, 0), new(8, 0, 0)]
        },
        { [new(2, 3, 0)], 1, [new(2, 3, 0)] },
        // Below 1 counts as 1; 2.5 rounds to the even 2.
        { [new(0, 0, 0), new(2, 0, 0)], 0.2f, [new(0, 0, 0), new(2, 0, 0)] },
        { [new(0, 0, 0), new(3, 0, 0)], 2.5f, [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void MakeSmoothCurve_gives_points_of_the_Bezier_curve(Vector3[] control, float smoothness, Vector3[] expected)
    {
        var curve = new CurveSmoother().MakeSmoothCurve(control, smoothness);
        Assert.Equal(expected.Length, curve.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], curve[i]) < 1e-4f, i + ": " + curve[i]);
    }

    [Fact]
    public void The_canvas_takes_the_main_camera_of_each_new_scene()
    {
        using var w = new FlyWorld();
        // Created after the service has loaded, so the canvas can only get it through the scene
        // handler.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        w.Service.OnActiveSceneChanged(SceneManager.ActiveScene, SceneManager.ActiveScene);
        Assert.Same(camera, w.Service.GetComponent<Canvas>()!.WorldCamera);
    }
}
