/*
 * Checks in which order, and at what times, the controller shows reward bubbles. A Rig builds a
 * screen with one scripted bubble for each place, gives the controller its records and delays, and
 * steps the host; the bubbles write each show and hide into lists shared with the Rig. With the
 * usual settings a slot is one second of waiting and one second on screen, so the expected strings
 * read slot by slot. Readiness can be changed between steps to see whether the cycle passes a
 * bubble over or waits for it.
 */
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Bubbles;

public class RewardAdButtonControllerTests
{
    /// <summary>
    /// Keeps the real show and hide behaviour by calling the base first, and only adds a note of
    /// the place and time.
    /// </summary>
    private sealed class TestBubble : RewardBubble
    {
        public bool Ready = true;
        /// <summary>
        /// Set by the Rig while the bubble is being added, before any show can happen; ShowBubble
        /// relies on it not being null.
        /// </summary>
        public List<string>? Shown;

        public List<string>? Timeline;

        public override void ShowBubble()
        {
            base.ShowBubble();
            Shown!.Add(Place.ToString());
            // Times are rounded to a tenth, as adding up steps of 0.05 s does not land exactly on
            // whole seconds. A hide is written the same way with a leading minus.
            Timeline?.Add($"{Place} {Math.Round(Time.GameTime, 1)}");
        }

        public override void HideBubble()
        {
            base.HideBubble();
            Timeline?.Add($"-{Place} {Math.Round(Time.GameTime, 1)}");
        }

        public override void UpdateConfig(BubbleData data)
        {
        }

        /// <summary>
        /// Read afresh at each question, so a test may flip Ready while the cycle runs.
        /// </summary>
        public override bool BubbleIsReady() => Ready;
    }

    /// <summary>
    /// All four bubbles exist in every test, but only those given a record can take part.
    /// </summary>
    private static readonly PLACE[] Places = [PLACE.BoosterHint, PLACE.BoosterBomb, PLACE.BoosterFill, PLACE.OpenReward];

    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly List<string> Shown = [];
        public readonly Dictionary<PLACE, TestBubble> Bubbles = [];
        public RewardAdButtonController? Controller;

        public readonly List<string> Timeline = [];

        /// <summary>
        /// The short form uses one second for both the start delay and the gap between bubbles,
        /// which the arithmetic in Run depends on.
        /// </summary>
        public void Start(IEnumerable<BubbleData> data, params string[] firstShow) => Start(1, 1, data, firstShow);

        public void Start(float startDelay, float between, IEnumerable<BubbleData> data, params string[] firstShow)
        {
            var root = new SceneObject("ColoringScreen");
            foreach (var p in Places)
                Bubbles[p] = new SceneObject(p.ToString(), root).AddComponent<TestBubble>(b => { b.Place = p; b.Shown = Shown; b.Timeline = Timeline; });
            // Added after the bubbles because it takes the finished list of them, and configured
            // in the callback so that its first frame sees the test's values. The cycle then
            // starts without a call to PlayCycle.
            Controller = root.AddComponent<RewardAdButtonController>(c =>
            {
                c._bubbleObjects = [.. Bubbles.Values];
                c._startDelay = startDelay;
                c._delayBetweenBubbleCalls = between;
                c._bubblesData = [.. data];
                c._firstShowBubbles = firstShow;
            });
            Host.Step();
        }

        /// <summary>Runs <paramref name="cycles"/> show slots (1 s wait, 1 s on screen each) and gives the names shown.</summary>
        public string Run(int cycles)
        {
            // Two seconds a slot, plus one small step so that a limit met exactly is also passed.
            // Five cycles run 10.05 s, with shows at about 1, 3, 5, 7 and 9 s.
            Host.StepSeconds(cycles * 2 + 0.05f, 0.05f);
            // The list is never cleared, so the text covers everything shown since the start and
            // not just this call.
            return string.Join(" ", Shown.Select(s => s.Replace("Booster", "", StringComparison.Ordinal)));
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The reward name is the place's own name, which is also how the first-show list refers to a
    /// bubble. Order 0 means an ordinary turn in the cycle; a higher number makes it a priority
    /// bubble.
    /// </summary>
    private static BubbleData Data(PLACE place, int order = 0, bool inCycle = true, bool skip = false, bool once = false, float chance = 1) =>
        new() { RewardName = place.ToString(), Enabled = true, UsedInCycle = inCycle, SequenceOrder = order, SkipIfNotReady = skip, OneTimeInSession = once, ShowChance = chance, BubbleShowTime = 1 };

    [Fact]
    public void RoundRobinGoesThroughTheCycleBubblesInOrder()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint), Data(PLACE.BoosterBomb), Data(PLACE.BoosterFill)]);

        Assert.Equal("Hint Bomb Fill Hint Bomb", r.Run(5));
    }

    [Fact]
    public void APriorityBubbleTakesEveryKthSlot()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint), Data(PLACE.OpenReward, order: 3), Data(PLACE.BoosterBomb)]);

        // With order 3 the bubble takes slots 3 and 6, while Hint and Bomb share the slots between
        // and carry on where they left off.
        Assert.Equal("Hint Bomb OpenReward Hint Bomb OpenReward Hint", r.Run(7));
    }

    [Fact]
    public void FirstShowBubblesComeFirstAndRestartThePriorityCount()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint), Data(PLACE.OpenReward, order: 2), Data(PLACE.BoosterBomb), Data(PLACE.BoosterFill, inCycle: false)], "BoosterFill", "BoosterBomb");

        // Fill is outside the cycle and so appears only through the first-show list. After the two
        // first shows the count begins anew: Hint is slot 1, OpenReward slot 2, then Bomb and
        // OpenReward again.
        Assert.Equal("Fill Bomb Hint OpenReward Bomb OpenReward", r.Run(6));
    }

    [Fact]
    public void AFirstShowBubbleThatIsNotReadyHoldsTheOthersBack()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint), Data(PLACE.BoosterBomb)], "BoosterBomb");
        r.Bubbles[PLACE.BoosterBomb].Ready = false;

        // Hint is ready for all three slots but is not shown, since the first-show list has to be
        // served before the cycle.
        Assert.Equal("", r.Run(3));
        r.Bubbles[PLACE.BoosterBomb].Ready = true;
        Assert.Equal("Bomb Hint", r.Run(2));
    }

    /// <summary>
    /// When Bomb may not be skipped the cycle stops at it, and Fill behind it never gets a turn;
    /// four slots then yield only the first Hint.
    /// </summary>
    [Theory]
    [InlineData(true, "Hint Fill Hint Fill")]
    [InlineData(false, "Hint")]
    public void ANotReadyBubbleIsPassedOverOnlyWhenItMayBeSkipped(bool skip, string expected)
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint), Data(PLACE.BoosterBomb, skip: skip), Data(PLACE.BoosterFill)]);
        r.Bubbles[PLACE.BoosterBomb].Ready = false;

        Assert.Equal(expected, r.Run(4));
    }

    [Fact]
    public void AOncePerSessionBubbleLeavesTheCycleUntilTheNextSession()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint, once: true), Data(PLACE.BoosterBomb), Data(PLACE.BoosterFill)]);

        Assert.Equal("Hint Bomb Fill Bomb Fill", r.Run(5));
        // The showing is also kept in the preferences, under a key ending in the reward name.
        Assert.Equal(1, Preferences.GetInt("bubbleShowed_BoosterHint"));
    }

    [Fact]
    public void APausedCycleHidesItsBubbleAndResumesWithItsWait()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint), Data(PLACE.BoosterBomb)]);
        // The first bubble is on screen from 1 s to 2 s, so the pause at 1.5 s catches it in the
        // middle.
        r.Host.StepSeconds(1.5f, 0.05f);
        Assert.True(r.Bubbles[PLACE.BoosterHint].SceneObject.ActiveSelf);

        r.Controller!.PauseCycle();
        Assert.False(r.Bubbles[PLACE.BoosterHint].SceneObject.ActiveSelf);
        r.Host.StepSeconds(10);
        r.Controller.PlayCycle();
        // The second call must not start another cycle beside the first, which would put extra
        // names in the list.
        r.Controller.PlayCycle();

        // After resuming, a full second of waiting comes first: Bomb at 1 s and Hint at 3 s,
        // following the Hint shown before the pause.
        Assert.Equal("Hint Bomb Hint", r.Run(2));
    }

    [Fact]
    public void BubblesKeepTheStartDelayTheirShowTimeAndTheDelayBetweenThem()
    {
        using var r = new Rig();
        // Records as configured without a show time: each stays 10 s.
        BubbleData Plain(PLACE place) => new() { RewardName = place.ToString(), Enabled = true, UsedInCycle = true };
        r.Start(60, 5, [Plain(PLACE.BoosterHint), Plain(PLACE.BoosterBomb)]);
        // Leaves out anything noted while the screen was being set up.
        r.Timeline.Clear();

        // Stops one second after the third bubble goes at 100 s, well before the next would come
        // at 105 s.
        r.Host.StepSeconds(101, 0.05f);

        // The start delay, then 10 s shown and 5 s away: a bubble every 15 s.
        Assert.Equal("BoosterHint 60 -BoosterHint 70 BoosterBomb 75 -BoosterBomb 85 BoosterHint 90 -BoosterHint 100", string.Join(" ", r.Timeline));
    }

    [Fact]
    public void ACycleWaitsOnGameTime()
    {
        using var r = new Rig();
        r.Start([Data(PLACE.BoosterHint)]);
        // At scale 0 the host still steps, but game time stands still and so does the start delay.
        Time.TimeScale = 0;
        r.Host.StepSeconds(10, 0.05f);
        Assert.Empty(r.Shown);

        Time.TimeScale = 1;
        Assert.Equal("Hint", r.Run(1));
    }

    [Theory]
    [InlineData(true, "Hint Bomb Hint")]
    [InlineData(false, "Hint")]
    public void ABubbleMarkedToShowWhenNotReadyCountsAsReady(bool showIfNotReady, string expected)
    {
        using var r = new Rig();
        var bomb = Data(PLACE.BoosterBomb);
        bomb.ShowIfNotReady = showIfNotReady;
        r.Start([Data(PLACE.BoosterHint), bomb]);
        // Bomb may not be skipped, so only the mark can keep the cycle from stopping at it.
        r.Bubbles[PLACE.BoosterBomb].Ready = false;

        Assert.Equal(expected, r.Run(3));
    }
}
