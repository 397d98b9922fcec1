/*
 * Exercises the replay that redraws a pattern's recorded history as a timed animation. Open builds
 * a pattern, records a history in it, places a field and logs the start, progress and end
 * callbacks as strings in Calls. A test then starts the replay, steps the host's clock and
 * compares Batches, which RecordingReplay fills on the way to the real drawing, with the history.
 * Timing, forced ends, stops, hiding, cut backgrounds, null patterns and destruction are covered.
 */
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

/// <summary>The replay field, keeping every command of every batch it draws.</summary>
internal sealed class RecordingReplay : StitchControllerFillAnimation
{
    /// <summary>
    /// Batches and BatchTimes grow together, so entry i of one belongs to entry i of the other.
    /// </summary>
    public readonly List<List<PixelColorCommand>> Batches = [];
    public readonly List<double> BatchTimes = [];

    public override void ColorPixels(List<PixelColorCommand> commands, bool withSave)
    {
        // A replay must not ask for saving, since it redraws cells that the record already holds.
        Assert.False(withSave);
        // The list is copied, so the caller may reuse or clear its own without changing what was
        // recorded.
        Batches.Add([.. commands]);
        BatchTimes.Add(Time.RealTime);
        base.ColorPixels(commands, withSave);
    }

    /// <summary>
    /// Turns the commands back into cell indexes in drawing order, x + y × width, so they compare
    /// directly with the history.
    /// </summary>
    public IEnumerable<int> Cells(int width) => Batches.SelectMany(b => b).Select(c => c.X + c.Y * width);
}

public class FillReplayTests
{
    /// <summary>
    /// One step of the host's clock at 30 frames a second. Five seconds are then 150 frames, which
    /// is where the 150 batches in the tests below come from.
    /// </summary>
    private const float Frame = 1f / 30f;

    private sealed record Run(FieldFixture<RecordingReplay> Fixture, Pattern Pattern, List<string> Calls)
    {
        public RecordingReplay Replay => Fixture.Field;
    }

    // A pattern of one colour per row whose history is the given cells in that order.
    private static Run Open(int width, IEnumerable<int> history, bool cut = false, Action<RecordingReplay>? init = null)
    {
        // Rows alternate between colours 0 and 1. With cut set, the bottom row (cells 0 to width -
        // 1) becomes colour 2, the last palette entry, which is where the background belongs.
        var pixels = new int[width * width];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = i / width % 2;
        if (cut)
            for (var x = 0; x < width; x++)
                pixels[x] = 2;
        var pattern = Make(cut ? Meta(width, pixels, Red, Blue, CutBackground) : Meta(width, pixels, Red, Blue));
        pattern.Init(false);
        // The assertion guards the test data: a repeated cell or one outside the grid would be
        // refused and leave the history shorter than the caller expects.
        foreach (var cell in history)
            Assert.True(pattern.ProgressMetaData.AddColoredPixel(cell));
        var fixture = new FieldFixture<RecordingReplay>(init: init);
        var calls = new List<string>();
        // The invariant culture keeps a fraction's decimal point the same on every machine; a full
        // fraction is logged as "progress 1".
        fixture.Field.Init(pattern, () => calls.Add("start"), p => calls.Add("progress " + p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)), () => calls.Add("end"));
        return new Run(fixture, pattern, calls);
    }

    private static int[] Shuffled(int count, int seed)
    {
        // The fixed seed gives the same order on each run, and a permutation holds no cell twice,
        // which Open insists on.
        var cells = Enumerable.Range(0, count).ToArray();
        new Random(seed).Shuffle(cells);
        return cells;
    }

    /// <summary>
    /// A batch holds history / (frame rate × duration) cells, rounded up and at least one. 3000 /
    /// (30 × 5) gives 20 cells in 150 batches, and 60 frames a second halve the size to 10. A
    /// duration of 0, or 100 cells spread over 150 frames, comes down to single cells, so the short
    /// history ends early instead of being stretched.
    /// </summary>
    [Theory]
    // history, duration, frame rate → batches, cells a batch
    [InlineData(3000, 5f, 30, 150, 20)]
    [InlineData(3000, 5f, 60, 300, 10)]
    [InlineData(10, 0f, 30, 10, 1)]
    [InlineData(100, 5f, 30, 100, 1)]
    public void TheHistoryIsDrawnInBatchesSizedToTheDuration(int history, float duration, int fps, int batches, int size)
    {
        using var host = new GameHost();
        var run = Open(64, Shuffled(history, 7), init: r => r._videoFrameRate = fps);

        run.Replay.StartAnimation(duration);
        // The clock steps at the replay's own frame rate, and the 100,000 frames are a ceiling
        // that keeps a replay that fails to end from looping for ever.
        host.StepUntil(() => run.Replay.PatternColored, 100_000, 1f / fps);

        Assert.Equal(batches, run.Replay.Batches.Count);
        Assert.All(run.Replay.Batches, b => Assert.Equal(size, b.Count));
        Assert.Equal(run.Pattern.ProgressMetaData.PixelsColoredHistory, run.Replay.Cells(64));
    }

    [Fact]
    public void AFiveSecondReplayStartsAfterTheLeadInAndLastsAboutFiveSeconds()
    {
        using var host = new GameHost();
        var run = Open(64, Shuffled(3000, 3));
        var start = Time.RealTime;

        run.Replay.StartAnimation(5f);
        host.StepUntil(() => run.Replay.PatternColored, 1000, Frame);

        var times = run.Replay.BatchTimes;
        // The lead-in is half a second. The first batch may fall up to one frame later, because it
        // can come no sooner than the next step of the clock.
        Assert.InRange(times[0] - start, 0.5 - 1e-4, 0.5 + Frame + 1e-4);
        // 150 batches, one a frame, have 149 gaps between them.
        Assert.InRange(times[^1] - times[0], 149 * Frame - 1e-3, 149 * Frame + 1e-3);
        Assert.Equal("start", run.Calls[0]);
        Assert.Equal(["progress 1", "end"], run.Calls[^2..]);
        // One start, a progress for each of the 150 batches, the closing "progress 1" and the end.
        Assert.Equal(150 + 3, run.Calls.Count);
    }

    [Fact]
    public void TheReplayLeavesTheProgressRecordAndItsEventsAlone()
    {
        using var host = new GameHost();
        var run = Open(8, Shuffled(40, 1));
        var history = run.Pattern.ProgressMetaData.PixelsColoredHistory.ToList();
        var stitched = 0;
        // Subscribed after Open, which stitches the 40 cells itself, so the counter sees what the
        // replay does and not the set-up.
        run.Pattern.ProgressMetaData.PixelStitchedEvent += _ => stitched++;

        run.Replay.StartAnimation(1f);
        host.StepUntil(() => run.Replay.PatternColored, 1000, Frame);

        Assert.Equal(history, run.Pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.Equal(0, stitched);
        var meta = run.Pattern.MetaData;
        foreach (var cell in history)
            Assert.Equal(meta.GetPixelColor(cell), run.Replay.ProgressTexture!.GetPixel32(meta.GetPixelX(cell), meta.GetPixelY(cell)));
        // 40 of the 64 cells are in the history, so a blank one exists and must still have the
        // texture's starting black.
        var blank = Enumerable.Range(0, 64).Except(history).First();
        Assert.Equal(Color32.Black, run.Replay.ProgressTexture!.GetPixel32(meta.GetPixelX(blank), meta.GetPixelY(blank)));
        Assert.Equal(1f, run.Replay.StitchMaterial!.GetFloat(StichConstants.PreviewMode));
    }

    [Fact]
    public void AnEmptyHistoryEndsRightAfterTheLeadIn()
    {
        using var host = new GameHost();
        var run = Open(8, []);

        run.Replay.StartAnimation(5f);
        // Stops one frame short of the half second, where nothing may have been called yet; the
        // two frames that follow carry the clock past it.
        host.StepSeconds(0.5f - Frame, Frame);
        Assert.Empty(run.Calls);
        host.StepFrames(2, Frame);

        Assert.Equal(["start", "progress 1", "end"], run.Calls);
        Assert.True(run.Replay.PatternColored);
        Assert.Empty(run.Replay.Batches);
    }

    [Fact]
    public void TheLeadInRunsOnGameTime()
    {
        using var host = new GameHost();
        var run = Open(8, [1, 2, 3]);
        host.Clock.TimeScale = 0f;

        run.Replay.StartAnimation(1f);
        // Two seconds of frames would be ample for the lead-in, yet with the time scale at 0 it
        // does not advance. Back at 1, one second covers the half-second lead-in and the three
        // single-cell batches.
        host.StepSeconds(2f, Frame);
        Assert.Empty(run.Calls);
        host.Clock.TimeScale = 1f;
        host.StepSeconds(1f, Frame);

        Assert.True(run.Replay.PatternColored);
    }

    [Fact]
    public void ForcingTheEndWhileDrawingDrawsTheRestInOneFrame()
    {
        using var host = new GameHost();
        var run = Open(64, Shuffled(3000, 5));
        run.Replay.StartAnimation(5f);
        host.StepSeconds(1f, Frame);
        var drawn = run.Replay.Batches.Count;
        // Of the 30 frames stepped, about 15 go to the lead-in and about 15 draw a batch; the
        // range leaves room for rounding at the edges.
        Assert.InRange(drawn, 10, 20);

        run.Replay.ForceEndAnimation();
        host.StepFrames(1, Frame);

        Assert.True(run.Replay.PatternColored);
        // The end uses up the flag, so it cannot cut short a later replay.
        Assert.False(run.Replay.ForceEnded);
        // The rest is still drawn in batches of the usual size, so the total stays 150 although
        // they share one frame.
        Assert.Equal(150, run.Replay.Batches.Count);
        Assert.Equal(["progress 1", "end"], run.Calls[^2..]);
        Assert.Equal(run.Pattern.ProgressMetaData.PixelsColoredHistory, run.Replay.Cells(64));
    }

    [Fact]
    public void ForcingTheEndWithNoReplayRunningLeavesTheNextReplayItsWaits()
    {
        using var host = new GameHost();
        var run = Open(64, Shuffled(3000, 9));

        // With nothing running the request is dropped. Were the flag kept, the replay started next
        // would skip its lead-in and frame waits, and the batch count after one second would be
        // far above 20.
        run.Replay.ForceEndAnimation();
        Assert.False(run.Replay.ForceEnded);
        run.Replay.StartAnimation(5f);
        host.StepSeconds(1f, Frame);
        Assert.InRange(run.Replay.Batches.Count, 10, 20);
        Assert.False(run.Replay.PatternColored);

        // Forced after its end, the flag does not carry into the next replay either.
        run.Replay.ForceEndAnimation();
        host.StepFrames(1, Frame);
        Assert.True(run.Replay.PatternColored);
        run.Replay.ForceEndAnimation();
        Assert.False(run.Replay.ForceEnded);
        // Init makes the ended replay ready to run again with the same pattern, and null callbacks
        // are accepted. Batches is cleared so that the count below covers the second replay alone.
        run.Replay.Init(run.Pattern, null, null, null);
        run.Replay.Batches.Clear();
        run.Replay.StartAnimation(5f);
        host.StepSeconds(1f, Frame);
        Assert.InRange(run.Replay.Batches.Count, 10, 20);
    }

    [Fact]
    public void StoppingKeepsWhatIsDrawnAndCallsNothing()
    {
        using var host = new GameHost();
        var run = Open(64, Shuffled(3000, 2));
        run.Replay.StartAnimation(5f);
        host.StepSeconds(1f, Frame);
        run.Replay.StopAnimation();
        var drawn = run.Replay.Batches.Count;
        var calls = run.Calls.Count;

        // Ten seconds are longer than what was left of the five-second replay, so any routine
        // still alive would show up in the counts.
        host.StepSeconds(10f, Frame);

        Assert.Equal((drawn, calls), (run.Replay.Batches.Count, run.Calls.Count));
        Assert.False(run.Replay.PatternColored);
        var first = run.Replay.Batches[0][0];
        Assert.NotEqual(Color32.Black, run.Replay.ProgressTexture!.GetPixel32(first.X, first.Y));
    }

    // The replay's popup is hidden while another popup stacks over it, which deactivates it and stops its routine.
    [Theory]
    // seconds into the pass when hidden (-1: hidden before the start), seconds hidden
    [InlineData(-1f, 3f)]
    [InlineData(0.2f, 3f)]
    [InlineData(1f, 3f)]
    [InlineData(1f, 0f)]
    public void AReplayHiddenWithItsPopupGoesOnWhereItStoppedWhenShownAgain(float hiddenAt, float hiddenFor)
    {
        // The rows hide the replay before it starts, during the half-second lead-in at 0.2 s, and
        // while drawing at 1 s. A hidden time of 0 shows it again with no frame in between.
        using var host = new GameHost();
        var run = Open(64, Shuffled(3000, 11));
        var replay = run.Replay.SceneObject;
        // Here the start is asked of an inactive object. It must be remembered without an error
        // and carried out when the object is shown.
        if (hiddenAt < 0)
            replay.SetActive(false);
        run.Replay.StartAnimation(5f);
        if (hiddenAt >= 0)
        {
            host.StepSeconds(hiddenAt, Frame);
            replay.SetActive(false);
        }
        var drawn = run.Replay.Batches.Count;
        host.StepSeconds(hiddenFor, Frame);
        Assert.Equal(drawn, run.Replay.Batches.Count);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);

        replay.SetActive(true);
        Assert.True(host.StepUntil(() => run.Replay.PatternColored, 1000, Frame));

        // The cells equal the history exactly, so resuming neither repeats the batch it stopped at
        // nor skips one.
        Assert.Equal(run.Pattern.ProgressMetaData.PixelsColoredHistory, run.Replay.Cells(64));
        Assert.Equal(150, run.Replay.Batches.Count);
        Assert.Equal(1, run.Calls.Count(c => c == "start"));
        Assert.Equal(["progress 1", "end"], run.Calls[^2..]);
        Assert.Equal(153, run.Calls.Count);

        // Once ended, hiding and showing again starts nothing.
        replay.SetActive(false);
        replay.SetActive(true);
        host.StepSeconds(2f, Frame);
        Assert.Equal(150, run.Replay.Batches.Count);
    }

    [Fact]
    public void AStoppedReplayStaysStoppedWhenItsPopupShowsAgain()
    {
        using var host = new GameHost();
        var run = Open(64, Shuffled(3000, 12));
        run.Replay.StartAnimation(5f);
        host.StepSeconds(1f, Frame);
        // The order matters: the replay is first suspended by hiding and then stopped, so the stop
        // has to cancel the pending resumption as well as a running routine.
        run.Replay.SceneObject.SetActive(false);
        run.Replay.StopAnimation();
        var drawn = run.Replay.Batches.Count;

        run.Replay.SceneObject.SetActive(true);
        host.StepSeconds(10f, Frame);

        Assert.Equal(drawn, run.Replay.Batches.Count);
        Assert.False(run.Replay.PatternColored);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACutBackgroundComesFirstInOneBatchUnlessSwitchedOff(bool stitchBackground)
    {
        using var host = new GameHost();
        // Init of a play field would stitch the background first; here the history is made to start with it.
        var run = Open(8, Enumerable.Range(0, 8).Concat(Shuffled(56, 4).Select(c => c + 8)), cut: true, init: r => r._stitchBackground = stitchBackground);

        run.Replay.StartAnimation(0.1f);
        host.StepUntil(() => run.Replay.PatternColored, 1000, Frame);

        var history = run.Pattern.ProgressMetaData.PixelsColoredHistory;
        var texture = run.Replay.ProgressTexture!;
        if (stitchBackground)
        {
            // The background is the bottom row, eight cells, and comes as a batch of its own
            // whatever the computed batch size.
            Assert.Equal(history.Take(8), run.Replay.Batches[0].Select(c => c.X + c.Y * 8));
            Assert.Equal(new Color32(250, 250, 240), texture.GetPixel32(3, 0));
        }
        else
        {
            Assert.Equal(Color32.Black, texture.GetPixel32(3, 0));
        }
        // The background batch, if there is one, is stepped over, so both cases must leave the
        // same 56 cells in history order, split as 22 + 22 + 12.
        Assert.Equal(history.Skip(8), run.Replay.Batches.Skip(stitchBackground ? 1 : 0).SelectMany(b => b).Select(c => c.X + c.Y * 8));
        // The batch size counts the whole history, background included: 64 / (30 × 0.1) = 21.3 cells.
        Assert.Equal([22, 22, 12], run.Replay.Batches.Skip(stitchBackground ? 1 : 0).Select(b => b.Count));
    }

    [Fact]
    public void ANullPatternIsRefusedAndALaterStartReplaysTheEarlierOne()
    {
        using var host = new GameHost();
        var run = Open(8, [5, 6]);
        // A null pattern is logged as an error and the pattern from Open stays in place, so the
        // start below still draws cells 5 and 6.
        run.Replay.Init(null, null, null, null);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "StitchControllerFillAnimation : Pattern is null");

        run.Replay.StartAnimation(1f);
        host.StepSeconds(1f, Frame);
        Assert.Equal([5, 6], run.Replay.Cells(8));

        // This field has had no pattern at all, so its start must do nothing.
        var fresh = new FieldFixture<RecordingReplay>();
        fresh.Field.Init(null, null, null, null);
        fresh.Field.StartAnimation(1f);
        host.StepSeconds(1f, Frame);
        Assert.Empty(fresh.Field.Batches);
    }

    [Fact]
    public void DestroyingTheReplayDestroysItsPictureAndGivesUpItsBinding()
    {
        using var host = new GameHost();
        var run = Open(8, [1]);
        var texture = run.Replay.ProgressTexture!;
        // The replay is found under its base type, so code that asks for a StitchController gets
        // it while it lives.
        Assert.Same(run.Replay, ServiceLocator.Get<StitchController>());

        EngineObject.DestroyImmediate(run.Fixture.Object);

        // The field owns its progress texture, so destroying the object must release that too.
        Assert.True(texture.IsDestroyed);
        Assert.Null(ServiceLocator.Get<StitchController>(withoutWarnings: true));
    }
}
