/*
 * Checks the order in which PatternViewAnimation runs a replay: a fill pass, the stickers popping
 * in, the loop pause, then the next pass, and what recording, hiding or repeated plays do to it.
 * Most tests build a Rig whose ScriptedFill ends a pass at the moment the test calls Finish. They
 * then step the GameHost clock by known amounts and read the driver's flags, the stickers' active
 * state and the number of starts. One test uses the real StitchControllerFillAnimation to measure
 * the gap between two passes.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Field;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Showcase;

/// <summary>A fill replay that ends when told, keeping what it was asked.</summary>
internal sealed class ScriptedFill : SceneComponent, IPatternFillAnimation
{
    public Action? End;
    public readonly List<string> Calls = [];
    public bool Running;
    /// <summary>
    /// When set, StartAnimation calls Finish itself, so the end callback runs nested inside the
    /// driver's start call.
    /// </summary>
    public bool EndOnStart;

    /// <summary>
    /// Turns true at the first Finish and stays so; a new Init, start, stop or forced end leaves it
    /// alone.
    /// </summary>
    public bool PatternColored { get; private set; }

    public void Init(Content pattern, Action? callbackStartRecording, Action<float>? callbackProgressRecording, Action? callbackEndRecording)
    {
        End = callbackEndRecording;
        Calls.Add("init");
    }

    /// <summary>
    /// The duration is ignored: a pass lasts until Finish, whatever time the driver asked for.
    /// </summary>
    public void StartAnimation(float duration)
    {
        Running = true;
        Calls.Add("start");
        if (EndOnStart)
            Finish();
    }

    public void StopAnimation()
    {
        Running = false;
        Calls.Add("stop");
    }

    /// <summary>
    /// Neither clears Running nor invokes End, so whatever a test sees after a forced end was done
    /// by the driver.
    /// </summary>
    public void ForceEndAnimation() => Calls.Add("force");

    /// <summary>The running pass reaches its end.</summary>
    public void Finish()
    {
        Assert.True(Running, "no pass is running");
        // Cleared before End runs because the callback may start the next pass at once; clearing
        // it afterwards would mark that new pass as stopped.
        Running = false;
        PatternColored = true;
        End?.Invoke();
    }

    public int Starts => Calls.Count(c => c == "start");
}

public class PatternViewAnimationTests
{
    /// <summary>
    /// Stickers[i] is the layer's sticker with key i, so an index in a test is also the expected
    /// place in the pop-in order.
    /// </summary>
    private sealed record Rig(PatternViewAnimation Driver, ScriptedFill Fill, StickersPatternLayer Layer, SceneObject[] Stickers);

    // A driver over a scripted fill and a stickers layer holding the given number of restored stickers.
    private static Rig Rigged(int stickers = 0, bool loop = true, float loopDelay = 1f, float stickersDelay = 0.5f, bool withLayer = true)
    {
        var obj = new SceneObject("Replay");
        var fill = obj.AddComponent<ScriptedFill>();
        var driver = obj.AddComponent<PatternViewAnimation>();
        var layerObject = new SceneObject("Layer");
        var anchor = new SceneObject("Anchor", layerObject);
        var layer = layerObject.AddComponent<StickersPatternLayer>(l => l._stickersAnchor = anchor);
        var template = new SceneObject("dot", Templates.Holder);
        var sticker = template.AddComponent<StickerObject>();
        for (var i = 0; i < stickers; i++)
            layer.AddStikersObject(i, sticker, new StickersData { Name = "dot" });
        var pattern = Make(Meta(2, [0, 0, 0, 0], Red));
        // ScriptedFill takes no notice of the 2 s. Without the layer the driver gets null and has
        // no pop-in to wait for.
        driver.Init(pattern, withLayer ? layer : null, 2f);
        driver.SetLoop(loop, loopDelay);
        driver.SetStickersShowDelay(stickersDelay);
        return new Rig(driver, fill, layer, [.. Enumerable.Range(0, stickers).Select(k => layer.GetSticker(k)!)]);
    }

    [Fact]
    public void APassPlayedWithACallbackEndsInTheCallbackAloneWithoutPopInOrLoop()
    {
        using var host = new GameHost();
        var rig = Rigged(stickers: 2);
        var ended = 0;

        rig.Driver.PlayPatternAnimationWithCallback(() => ended++);
        Assert.All(rig.Stickers, s => Assert.False(s.ActiveSelf));
        rig.Fill.Finish();
        // Ten seconds go well past a pop-in of (2 + 1) × 0.5 s and the 1 s pause, so a loop left
        // running would show up as a second start.
        host.StepSeconds(10, 0.1f);

        Assert.Equal(1, ended);
        Assert.Equal(1, rig.Fill.Starts);
        Assert.False(rig.Driver.LoopPending);
        Assert.All(rig.Stickers, s => Assert.False(s.ActiveSelf));
        Assert.True(rig.Driver.PatternFilled);
    }

    [Fact]
    public void ALoopingPassIsFollowedByThePopInThenOnePassAfterThePause()
    {
        using var host = new GameHost();
        var rig = Rigged(stickers: 3, loopDelay: 1f, stickersDelay: 0.5f);
        rig.Driver.PlayAnimationWithRewind(true);
        var shown = new List<(int Sticker, double At)>();
        rig.Fill.Finish();
        var start = host.Clock.GameTime;
        while (host.Clock.GameTime - start < 3.5)
        {
            // Notes the first time each sticker is seen active. Looking before the clock moves
            // lets a sticker shown straight from Finish count as 0.
            for (var i = 0; i < rig.Stickers.Length; i++)
                if (rig.Stickers[i].ActiveSelf && shown.All(s => s.Sticker != i))
                    shown.Add((i, host.Clock.GameTime - start));
            // Leaving before the next step keeps the clock at the moment of the second start,
            // which the 3.0 s check below reads.
            if (rig.Fill.Starts == 2)
                break;
            host.Step(0.05f);
        }

        Assert.Equal([0, 1, 2], shown.Select(s => s.Sticker));
        Assert.Equal([0.0, 0.5, 1.0], shown.Select(s => Math.Round(s.At, 2)));
        // Pop-in (3 + 1) × 0.5 s, then the 1 s pause.
        Assert.Equal(3.0, Math.Round(host.Clock.GameTime - start, 2));
        Assert.Equal(2, rig.Fill.Starts);
    }

    // The popup is hidden under another one (its objects inactive) during the pop-in or the pause before the next pass.
    [Theory]
    [InlineData(0.6f)]
    [InlineData(2.2f)]
    public void APopInOrPauseStoppedByHidingThePopupGoesOnWhenItShowsAgain(float hiddenAt)
    {
        using var host = new GameHost();
        var rig = Rigged(stickers: 3, loopDelay: 1f, stickersDelay: 0.5f);
        var popup = new[] { rig.Driver.SceneObject, rig.Layer.SceneObject };
        rig.Driver.PlayAnimationWithRewind(true);
        rig.Fill.Finish();
        // The pop-in lasts (3 + 1) × 0.5 = 2 s and the pause 1 s more. At 0.6 s two stickers are
        // out and the third is due at 1.0; at 2.2 s the pause has 0.8 s left.
        host.StepSeconds(hiddenAt, 0.05f);
        foreach (var o in popup)
            o.SetActive(false);
        // Ten seconds exceed all that was left of the wait, so a count still at 1 proves the
        // sequence stood still while the objects were inactive.
        host.StepSeconds(10f, 0.05f);
        Assert.Equal(1, rig.Fill.Starts);

        foreach (var o in popup)
            o.SetActive(true);
        var allShown = false;
        Assert.True(host.StepUntil(() =>
        {
            allShown |= rig.Stickers.All(s => s.ActiveSelf);
            return rig.Fill.Starts == 2;
        }, 62, 0.05f));

        // The pop-in finished before the next pass (whose start hides the stickers again).
        Assert.True(allShown);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ManyDelayedPlaysDuringAPauseGiveOnePass()
    {
        using var host = new GameHost();
        var rig = Rigged(withLayer: false, loopDelay: 1f);
        rig.Driver.PlayAnimationWithRewind(true);
        rig.Fill.Finish();
        host.Step(0.5f);
        for (var i = 0; i < 5; i++)
        {
            // The first of these calls comes 0.5 s into the 1 s pause. Each could leave a wait of
            // its own behind, yet together they must yield one start.
            rig.Driver.PlayAnimationWithDelay();
            host.Step(0.2f);
        }

        host.Step(1.1f);
        Assert.Equal(2, rig.Fill.Starts);
        // Nothing finishes the second pass, so a third start in these 5 s could come only from a
        // leftover wait.
        host.Step(5f);
        Assert.Equal(2, rig.Fill.Starts);
    }

    [Fact]
    public void AStillPictureDuringALoopEndsTheLoopingUntilTheNextPlay()
    {
        using var host = new GameHost();
        var rig = Rigged(stickers: 1, loopDelay: 1f, stickersDelay: 0.1f);
        rig.Driver.PlayAnimationWithRewind(true);
        rig.Fill.Finish();
        host.StepSeconds(0.5f, 0.05f);
        Assert.True(rig.Driver.LoopPending);

        // With true as the first argument the driver takes a still: it forces the fill to its end,
        // shows the sticker and drops the pending loop, here 0.3 s into the pause that followed a
        // 0.2 s pop-in.
        rig.Driver.StartRecord(true, null, null, null);
        Assert.False(rig.Driver.LoopPending);
        Assert.Contains("force", rig.Fill.Calls);
        Assert.True(rig.Stickers[0].ActiveSelf);
        Assert.Same(rig.Layer.CamLayer, null); // no camera layer template: the stickers stay where they are
        rig.Driver.StopRecord(false);
        host.StepSeconds(10, 0.1f);

        Assert.Equal(1, rig.Fill.Starts);
        rig.Driver.PlayAnimationWithRewind(false);
        Assert.Equal(2, rig.Fill.Starts);
    }

    [Fact]
    public void AVideoRecordsThePassAndPopInThenPlaysOneMorePassAfterThePause()
    {
        using var host = new GameHost();
        var rig = Rigged(stickers: 2, loopDelay: 1f, stickersDelay: 0.25f);
        rig.Driver.PlayAnimationWithRewind(true);
        rig.Fill.Finish();
        var ended = 0;

        // Recording interrupts the pop-in that Finish has just begun and starts a fresh pass
        // within the call, so the count is 2 before any step.
        rig.Driver.StartRecord(false, null, null, () => ended++);
        Assert.Equal(2, rig.Fill.Starts);
        Assert.False(rig.Driver.PatternFilled);
        rig.Fill.Finish();
        // The recorded pop-in takes (2 + 1) × 0.25 = 0.75 s, so the end callback is due between
        // the checks at 0.7 and 0.8 s.
        host.StepSeconds(0.7f, 0.05f);
        Assert.Equal(0, ended);
        host.StepSeconds(0.1f, 0.05f);
        Assert.Equal(1, ended);
        // Passing true brings the loop back with its 1 s pause: 0.95 s from here is too short,
        // 1.05 s is enough.
        rig.Driver.StopRecord(true);
        host.StepSeconds(0.95f, 0.05f);
        Assert.Equal(2, rig.Fill.Starts);
        host.StepSeconds(0.1f, 0.05f);
        Assert.Equal(3, rig.Fill.Starts);
    }

    [Fact]
    public void ALoopDelayOfZeroStartsTheNextPassInsideTheEndCallbackOfARealReplay()
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 0, 0, 0], Red));
        pattern.Init(false);
        // The replay draws the cells in this history, so it has to be filled before the play; four
        // cells give the first pass its four batches.
        for (var i = 0; i < 4; i++)
            pattern.ProgressMetaData.AddColoredPixel(i);
        var fixture = new FieldFixture<StitchControllerFillAnimation>();
        var driver = fixture.Object.AddComponent<PatternViewAnimation>();
        driver.Init(pattern, null, 0.2f);
        driver.SetLoop(true, 0f);
        var batchTimes = new List<double>();
        fixture.Field.BatchDrawn += _ => batchTimes.Add(host.Clock.GameTime);

        driver.PlayAnimationWithRewind(true);
        Assert.True(host.StepUntil(() => batchTimes.Count >= 5, 400, 1f / 30));

        // One cell a batch: the fifth batch is the second pass's first, which waited only its own lead-in
        // (0.5 s) after the first pass's last batch and its end a frame later: no loop pause in between.
        var gap = batchTimes[4] - batchTimes[3];
        Assert.InRange(gap, 0.5, 0.5 + 2.5 / 30);
    }

    [Fact]
    public void AFillThatEndsAtOnceWithALoopDelayOfZeroRestartsOnTheNextFrameInsteadOfRecursing()
    {
        using var host = new GameHost();
        var rig = Rigged(withLayer: false, loopDelay: 0f);
        rig.Fill.EndOnStart = true;

        // This fill ends inside its own start, as an empty history could without a lead-in.
        rig.Driver.PlayAnimationWithRewind(true);
        Assert.Equal(1, rig.Fill.Starts);
        // One start a frame on top of the first gives 1 + 5 = 6. Restarting inside the end
        // callback would nest start within end without limit.
        host.StepFrames(5);

        Assert.Equal(6, rig.Fill.Starts);
    }

    [Fact]
    public void AReplayOfNoPatternPlaysNothingAndItsLoopEndsAtOnce()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Replay");
        var fill = obj.AddComponent<ScriptedFill>();
        var driver = obj.AddComponent<PatternViewAnimation>();
        driver.Init(null, null, 1);
        driver.SetLoop(true, 0.5f);

        driver.PlayAnimationWithDelay();
        host.StepSeconds(2, 0.1f);

        Assert.Equal(0, fill.Starts);
        Assert.False(driver.HasPattern);
    }
}
