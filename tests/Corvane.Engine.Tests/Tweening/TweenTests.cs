/*
 * Checks the tweening engine by stepping a GameHost by hand and comparing values at known times.
 * Each test that plays tweens creates its host first, because the static Tweens calls take no
 * host, and then moves time only through Step or StepFrames, so nothing depends on the wall clock.
 * Single tweens come first: easing, clocks, delays, loops, callbacks and killing. Sequences,
 * delayed calls, ids and restarts follow, and most expected numbers are the elapsed share of a
 * linear tween.
 */
using System.Numerics;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Seconds per step, so ten frames play a tween of one second. 0.1 has no exact float form,
    /// which is why many comparisons below allow a tolerance.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// The middle value tells the curves apart: InQuad is 0.5 squared, OutCubic is 1 - 0.125, and
    /// InBounce is 1 minus the 0.765625 of OutBounce. OutBack exceeds 1 because it overshoots
    /// before settling.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void EasesStartAtZeroEndAtOneAndBendBetween(Ease ease, float atHalf)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
    }

    /// <summary>
    /// The last row tells the clocks apart: five frames are 0.5 s of real time, but at half time
    /// scale they would be only 0.25 s of game time.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 10, 1f)]
    [InlineData(false, 0f, 10, 0f)]
    [InlineData(true, 0f, 10, 1f)]
    [InlineData(false, 0.5f, 10, 0.5f)]
    [InlineData(true, 0.5f, 5, 0.5f)]
    public void AMoveRunsOnGameOrRealTimeWhateverTheTimeScale(bool realTime, float timeScale, int frames, float expectedProgress)
    {
        using var host = new GameHost();
        var t = new SceneObject("Mover").Transform;
        var tween = Tweens.Move(t, new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).SetRealTime(realTime);
        // Set after the tween exists, so the scale has to be applied while stepping and not fixed
        // at creation.
        host.Clock.TimeScale = timeScale;
        host.StepFrames(frames, Frame);
        Assert.Equal(100 * expectedProgress, t.Position.X, 3);
        Assert.Equal(expectedProgress >= 1, tween.IsComplete);
    }

    [Fact]
    public void ADelayedTweenTakesItsStartValueWhenTheDelayEnds()
    {
        using var host = new GameHost();
        var t = new SceneObject("Mover").Transform;
        Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepFrames(3, Frame);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        t.LocalPosition = new Vector3(5, 0, 0);
        host.StepFrames(2, Frame);  // the delay ends exactly here: the start is 5
        host.StepFrames(5, Frame);
        // Halfway from 5 to 10 after 0.5 s of play. A start value taken at creation would be 0 and
        // give 5 here.
        Assert.Equal(7.5f, t.LocalPosition.X, 3);
    }

    // Sampled at a quarter and at the middle of each loop of 1 s, then well past the end.
    private static readonly float[] LoopSampleTimes = [0.25f, 0.5f, 1.25f, 1.5f, 2.25f, 2.5f, 4.5f];

    /// <summary>
    /// At 1.25 s a yoyo is a quarter into its way back, hence 0.75, where a restart shows 0.25
    /// again. Two yoyo loops end where they began, at 0, and three end at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 0.25f, 0.5f, 0.25f, 0.5f, 0.25f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.25f, 0.5f, 0.75f, 0.5f, 0.25f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 0f })]
    public void LoopsRestartOrGoBackAndForthAndCompleteOnceAtTheEnd(LoopType type, int loops, float[] samples)
    {
        using var host = new GameHost();
        var value = 0f;
        var completions = 0;
        var tween = Tweens.Value(0, 1, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        var seen = new List<float>();
        var now = 0f;
        foreach (var time in LoopSampleTimes)
        {
            // Steps by the gap between sample times, so the last step is 2 s long and jumps over
            // the end. The final value must still be exact and the completion reported once.
            host.Step(time - now);
            now = time;
            seen.Add(value);
        }
        Assert.Equal(samples.Length, seen.Count);
        for (var i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], seen[i], 3);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AnEndlessLoopNeverCompletesUntilKilled()
    {
        using var host = new GameHost();
        var value = 0f;
        var completed = false;
        // A loop count of -1 means no end. The 100 frames are 10 s, which makes 20 loops of 0.5 s.
        var tween = Tweens.Value(0, 1, 0.5f, v => value = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        host.StepFrames(100, Frame);
        Assert.True(tween.IsActive);
        Assert.Equal(20, tween.CompletedLoops);
        // A plain kill ends the tween without calling OnComplete.
        tween.Kill();
        Assert.False(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void CallbacksRunOnEveryUpdateAndOnceOnCompletionAndTheCompletionCanBeAwaited()
    {
        using var host = new GameHost();
        var journal = new List<string>();
        var t = new SceneObject("Mover").Transform;
        var tween = Tweens.Scale(t, 2f, 0.3f)
            .OnStart(() => journal.Add("start"))
            .OnUpdate(() => journal.Add("update"))
            .OnComplete(() => journal.Add("complete"));
        async Task Wait()
        {
            await tween.Completion;
            journal.Add("awaited");
        }
        // The local function runs up to its await at once, so it is already waiting on Completion
        // before the first frame.
        var waiting = Wait();
        host.StepFrames(5, Frame);
        Assert.True(waiting.IsCompletedSuccessfully);
        // A tween of 0.3 s gets three updates, and the two frames left over add nothing. The
        // awaiting code resumes only after the complete callback, and within the steps, since
        // nothing here waits for another thread.
        Assert.Equal(["start", "update", "update", "update", "complete", "awaited"], journal);
        Assert.Equal(new Vector3(2), t.LocalScale);
    }

    [Fact]
    public void KillingByHandleOrTargetStopsTweensAndCompletingJumpsToTheEnd()
    {
        using var host = new GameHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var completes = new List<string>();
        var moveA = Tweens.LocalMove(a.Transform, new Vector3(10, 0, 0), 1).OnComplete(() => completes.Add("moveA"));
        var scaleA = Tweens.Scale(a.Transform, 3, 1).OnComplete(() => completes.Add("scaleA"));
        var moveB = Tweens.LocalMove(b.Transform, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => completes.Add("moveB"));
        host.StepFrames(2, Frame);

        // The tweens were made on the Transform but are found through its SceneObject. The result
        // is the number killed, and b's tween is not among them.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(moveA.IsActive || scaleA.IsActive);
        Assert.Empty(completes);
        var stopped = a.Transform.LocalPosition;
        host.StepFrames(2, Frame);
        Assert.Equal(stopped, a.Transform.LocalPosition);

        // With complete set, the kill first puts the target at its end value and calls OnComplete.
        moveB.Kill(complete: true);
        Assert.Equal(["moveB"], completes);
        Assert.Equal(new Vector3(10, 0, 0), b.Transform.LocalPosition);
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedStopsSilently()
    {
        using var host = new GameHost();
        var o = new SceneObject("Gone");
        var completed = false;
        var tween = Tweens.Move(o.Transform, Vector3.One, 1).OnComplete(() => completed = true);
        host.Step(Frame);
        EngineObject.Destroy(o);
        host.StepFrames(20, Frame);
        Assert.True(tween.IsKilled);
        Assert.False(completed);
        // Completion finishes for a killed tween as well, so code awaiting it is not left hanging
        // when the target goes away.
        Assert.True(tween.Completion.IsCompleted);
    }

    [Fact]
    public void APunchSwingsAroundTheStartAndEndsThere()
    {
        using var host = new GameHost();
        var t = new SceneObject("Punched").Transform;
        Tweens.PunchScale(t, new Vector3(0.5f), 1f, vibrato: 4, elasticity: 0.5f);
        var samples = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            host.Step(Frame);
            samples.Add(t.LocalScale.X);
        }
        Assert.True(samples.Max() > 1.2f);
        Assert.True(samples.Min() < 1f);
        // The swing below the start must be smaller than the one above it, as the punch goes
        // upward first and dies down.
        Assert.True(1 - samples.Min() < samples.Max() - 1);
        // Compared without tolerance: the scale has to return to exactly its start, or repeated
        // punches would make the object drift.
        Assert.Equal(1f, samples[^1]);
    }

    [Fact]
    public void FadesChangeCanvasGroupAndGraphicAlphaAndRotationsTurnTheShortWay()
    {
        using var host = new GameHost();
        var o = new SceneObject("Panel");
        var group = o.AddComponent<CanvasGroup>();
        var image = new SceneObject("Image", o).AddComponent<Image>();
        Tweens.Fade(group, 0, 1).SetEase(Ease.Linear);
        Tweens.Fade(image, 0.5f, 1).SetEase(Ease.Linear);
        Tweens.Rotate(o.Transform, new Vector3(0, 0, 90), 1).SetEase(Ease.Linear);
        host.StepFrames(5, Frame);
        Assert.Equal(0.5f, group.Alpha, 3);
        // The image starts at alpha 1 and fades to 0.5, so halfway it is at 0.75, while the group
        // going from 1 to 0 is at 0.5.
        Assert.Equal(0.75f, image.Color.A, 3);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // For unit quaternions a dot product near 1 means the same orientation, here 45 degrees,
        // half of the 90 asked for.
        Assert.True(Quaternion.Dot(half, o.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void ASequencePlaysAppendedJoinedAndInsertedItemsOnItsTimeline()
    {
        using var host = new GameHost();
        var t = new SceneObject("Seq").Transform;
        var journal = new List<string>();
        var seq = Tweens.Sequence();
        // The first move fills 0 to 1 s with the scale joined at its start, the callback falls at
        // 1 s, the interval lasts to 1.5 s and the second move to 2.5 s. The insert at 0.2 s lies
        // inside that span and adds no length. Its tween has no duration, and its setter must run
        // just once.
        seq.Append(Tweens.LocalMove(t, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => journal.Add("moved")))
            .Join(Tweens.Scale(t, 2, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => journal.Add("callback"))
            .AppendInterval(0.5f)
            .Append(Tweens.LocalMove(t, new Vector3(10, 10, 0), 1).SetEase(Ease.Linear))
            .Insert(0.2f, Tweens.To(() => 0, _ => journal.Add("inserted"), 1, 0).SetEase(Ease.Linear));
        seq.OnComplete(() => journal.Add("done"));
        Assert.Equal(2.5f, seq.TimelineDuration, 5);
        // Tweens handed to a sequence are driven by it and no longer counted by the runner, which
        // would otherwise step them twice.
        Assert.Equal(1, TweenRunner.Current.Count);

        host.StepFrames(5, Frame);
        Assert.Equal(new Vector3(5, 0, 0), t.LocalPosition);
        Assert.Equal(new Vector3(2), t.LocalScale);
        host.StepFrames(10, Frame);
        // At 1.5 s the interval has just ended, so Y is still 0. Five more frames bring the second
        // move to its middle.
        Assert.Equal(10, t.LocalPosition.X, 3);
        Assert.Equal(0, t.LocalPosition.Y, 3);
        host.StepFrames(5, Frame);
        Assert.Equal(5, t.LocalPosition.Y, 3);
        host.StepFrames(10, Frame);

        Assert.Equal(["inserted", "moved", "callback", "done"], journal);
        Assert.Equal(new Vector3(10, 10, 0), t.LocalPosition);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void AnEndlesslyRestartingSequenceRewindsItsTweensEachPass()
    {
        using var host = new GameHost();
        var t = new SceneObject("Pulse").Transform;
        var passes = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(t, 2, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.Scale(t, 1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => passes++);
        // Real time keeps the sequence going although the time scale is set to 0 next.
        seq.SetLoops(-1).SetRealTime();
        host.Clock.TimeScale = 0;
        host.StepFrames(25, Frame);
        // One pass takes 1 s, so after 2.5 s two passes are done and the third has just finished
        // growing to 2. Two more frames are 0.2 s of the 0.5 s shrink, which gives 2 - 0.4 = 1.6.
        Assert.Equal(2, passes);
        Assert.Equal(2f, t.LocalScale.X, 3);
        host.StepFrames(2, Frame);
        Assert.Equal(1.6f, t.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    public void ADelayedCallWaitsItsClockAndCanBeCancelled(bool realTime, float timeScale, bool called)
    {
        using var host = new GameHost();
        host.Clock.TimeScale = timeScale;
        var calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++, realTime);
        // Adds 100 instead of 1, so a cancelled call that ran anyway would show in the total. It
        // is killed at 0.4 s, before its delay of 0.5 s is over.
        var cancelled = Tweens.DelayedCall(0.5f, () => calls += 100, realTime);
        host.StepFrames(4, Frame);
        cancelled.Kill();
        Assert.Equal(0, calls);
        host.StepFrames(2, Frame);
        Assert.Equal(called ? 1 : 0, calls);
    }

    [Fact]
    public void ASequencesEaseWarpsTheTimeOfItsWholeTimeline()
    {
        using var host = new GameHost();
        var t = new SceneObject("Mover").Transform;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Move(t, new Vector3(50, 0, 0), 0.5f).SetEase(Ease.Linear));
        seq.Append(Tweens.Move(t, new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Linear));
        // A step of zero length adds no time, so the five frames after it make up exactly the 0.5
        // s being measured.
        host.StepFrames(1, 0f);
        host.StepFrames(5, Frame);
        Assert.Equal(50, t.Position.X, 3);
        seq.Complete();

        var u = new SceneObject("Eased").Transform;
        var eased = Tweens.Sequence();
        eased.Append(Tweens.Move(u, new Vector3(50, 0, 0), 0.5f).SetEase(Ease.Linear));
        eased.Append(Tweens.Move(u, new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Linear));
        eased.SetEase(Ease.InCubic);
        host.StepFrames(1, 0f);
        host.StepFrames(5, Frame);
        // Half the time is an eighth of the timeline under the in-cubic ease: a quarter of the first move.
        Assert.Equal(12.5f, u.Position.X, 3);
    }

    [Fact]
    public void TweensSharingAnIdAreKilledTogetherWithoutCompleting()
    {
        using var host = new GameHost();
        var completed = 0;
        var a = Tweens.DelayedCall(1f, () => completed++).SetId("flight");
        var b = Tweens.Sequence().AppendInterval(1f).SetId("flight");
        var other = Tweens.DelayedCall(1f, () => completed++).SetId("other");
        // An id reaches across kinds, here a delayed call and a sequence, and the result counts
        // both. The call under the other id runs on and is the only one to raise completed.
        Assert.Equal(2, Tweens.KillById("flight"));
        host.StepFrames(12, Frame);
        Assert.True(a.IsKilled && b.IsKilled);
        Assert.True(other.IsComplete);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ARectanglesSizeAndPivotTween()
    {
        using var host = new GameHost();
        var rect = new SceneObject("Rect").AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 100));
        Tweens.SizeDelta(rect, new Vector2(200, 50), 1f).SetEase(Ease.Linear);
        Tweens.Pivot(rect, new Vector2(0, 1), 1f).SetEase(Ease.Linear);
        host.StepFrames(1, 0f);
        host.StepFrames(5, Frame);
        Assert.Equal(new Vector2(150, 75), rect.SizeDelta);
        // Halfway from a pivot of (0.5, 0.5) to (0, 1). The test never sets the start, so it also
        // relies on that default.
        Assert.Equal(new Vector2(0.25f, 0.75f), rect.Pivot);
    }

    // A kept tween played again, however its first play ended: from its start, its start value taken anew, one step a
    // frame (never stepped twice by being held twice), and done as the first play was.
    [Theory]
    [InlineData("running")]
    [InlineData("complete")]
    [InlineData("killed")]
    public void ARestartedTweenPlaysAgainFromItsStartOnceAFrame(string firstPlay)
    {
        using var host = new GameHost();
        var t = new SceneObject("Mover").Transform;
        var tween = Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        // Twelve frames go past the end at 1 s, while four stop at 0.4 s with the tween still
        // running.
        host.StepFrames(firstPlay == "complete" ? 12 : 4, Frame);
        if (firstPlay == "killed")
            tween.Kill();
        var completed = 0;
        // Added after the first play, so in the completed case it counts only the replay.
        tween.OnComplete(() => completed++);
        t.LocalPosition = new Vector3(5, 0, 0);

        Assert.Same(tween, tween.Restart());
        host.StepFrames(4, Frame);
        // The replay takes its start from the 5 just set, and 0.4 of the way to 10 gives 7. Being
        // stepped twice a frame would give 9, and the old start value would give 4.
        Assert.Equal(7f, t.LocalPosition.X, 3);
        // Restarting a tween that is still running must not enter it a second time.
        Assert.Equal(1, Tweens.ActiveCount);
        host.StepFrames(8, Frame);

        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
