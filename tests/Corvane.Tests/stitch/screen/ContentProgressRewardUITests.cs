/*
 * Checks the progress bar over a running reward service: where it puts dividers and gifts, where
 * the percent label points, and how a crossed gift opens before its chest flies out. BarRig
 * creates the service first, then builds the bar on an inactive canvas and activates it, after
 * which tests act through ProgressRewardRig.Open and Progress. The service decides which stage is
 * reached; the bar shows it and supplies the start position for the reward popup's flight.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Player.Stitch;
using Corvane.Rewards;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Screen;

/// <summary>The progress bar as the Player's colouring screen carries it, over the stage-reward service.</summary>
public class ContentProgressRewardUITests
{
    private sealed class BarRig : IDisposable
    {
        public readonly ProgressRewardRig Rewards;
        public readonly ContentProgressRewardUI Bar;

        public BarRig(ContentProgressRewardServiceConfig config, bool animatedGifts = true, bool withTemplates = true)
        {
            Rewards = new ProgressRewardRig(config);
            // Kept inactive while the bar is built, so that animators and templates can be removed
            // before the bar wakes up.
            var canvas = new SceneObject("Canvas", active: false);
            canvas.AddComponent<Canvas>();
            Bar = ColoringScreenExtras.ProgressBar(canvas);
            if (!animatedGifts)
                foreach (var gift in Bar._pointReward)
                    EngineObject.DestroyImmediate(gift!.GetComponent<Animator>());
            if (!withTemplates)
                Bar._pointReward = [];
            canvas.SetActive(true);
            Rewards.Host.Step();
        }

        public float LabelX => Bar._percentLabel!.Transform.Position.X;

        /// <summary>
        /// The x position where the label is expected when it points at the given gift: the middle
        /// between the bar's start and that gift.
        /// </summary>
        public float Halfway(int gift) => (Bar._barStartPoint!.Transform.Position.X + Bar.Gifts[gift].Transform.Position.X) / 2;

        /// <summary>
        /// One sign per gift from left to right, o for visible and - for hidden, so "- o o" means
        /// the first gift is gone.
        /// </summary>
        public string Visible => string.Join(" ", Bar.Gifts.Select(g => g.ActiveSelf ? "o" : "-"));

        public void Dispose() => Rewards.Dispose();
    }

    [Theory]
    [InlineData(3, "", 0f, "0.25 0.5 0.75", "o o o", 0, 0)]
    [InlineData(3, "final", 0f, "0.25 0.5 0.75", "o o o o", 0, 0)]
    // Opened at 60 %: the first two gifts are gone and the label points at the third.
    [InlineData(3, "", 0.6f, "0.25 0.5 0.75", "- - o", 2, 2)]
    // Past the last stage the label stays at the last stage's gift: the final gift comes after it is placed.
    [InlineData(1, "final", 0.5f, "0.5", "- o", 1, 0)]
    public void TheBarPlacesAGiftAtEveryStagePosition(int stages, string final, float opened, string anchors, string visible, int nextGift, int labelAt)
    {
        using var r = new BarRig(ProgressRewardRig.Config(stages, final));

        ProgressRewardRig.Open(opened);

        Assert.Equal(anchors, string.Join(" ", r.Bar.Dividers.Select(d => RectTransform.Of(d).AnchorMin.X.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Equal minimum and maximum anchors make the divider a point at a fraction of the bar's
        // width, so it stays at its stage when the bar is resized.
        Assert.All(r.Bar.Dividers, d => Assert.Equal(RectTransform.Of(d).AnchorMin, RectTransform.Of(d).AnchorMax));
        Assert.Equal(visible, r.Visible);
        // NextGift is the count of stages already reached: 0 when opened at 0 %, 2 at 60 % of
        // three stages.
        Assert.Equal(nextGift, r.Bar.NextGift);
        Assert.Equal(r.Halfway(labelAt), r.LabelX, 3);
        Assert.Equal(opened, r.Bar._slider!.Value);
        // Each stage's gift is a copy of its own template (wood, silver, gold); the final one of the last.
        var names = string.Join(" ", r.Bar.Gifts.Select(g => g.Name));
        Assert.Equal(stages == 3 ? (final.Length > 0 ? "Gift0 Gift1 Gift2 Gift2" : "Gift0 Gift1 Gift2") : "Gift0 Gift2", names);
    }

    [Fact]
    public void ReopeningAPatternOnTheSameBarBuildsFreshMarkers()
    {
        using var r = new BarRig(ProgressRewardRig.Config(3));
        ProgressRewardRig.Open(0f);
        ProgressRewardRig.Open(0.3f);
        r.Rewards.Host.Step();

        // Three animators under dividers and not six: the markers of the first opening are gone
        // once a frame has run.
        Assert.Equal(3, r.Bar.SceneObject.GetComponentsInChildren<Animator>(includeInactive: true).Count(a => a.SceneObject.Parent?.Name == "Divider"));
        Assert.Equal("- o o", r.Visible);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void WithoutStagesOrGiftTemplatesTheBarShowsNoMarkers(int stages, bool withTemplates)
    {
        using var r = new BarRig(ProgressRewardRig.Config(stages, "final"), withTemplates: withTemplates);
        // Taken before the pattern opens, to show later that the label doesn't move when there is
        // no gift to point at.
        var labelX = r.LabelX;

        ProgressRewardRig.Open(0.1f);
        r.Rewards.Progress(0.5f);
        r.Rewards.Progress(1f);

        Assert.Empty(r.Bar.Gifts);
        Assert.Empty(r.Bar.Dividers);
        Assert.Equal(labelX, r.LabelX);
        // The percent text works without markers, so a bar with no gifts still shows the progress.
        Assert.Equal("100%", r.Bar._percentLabel!.text);
    }

    [Fact]
    public void ACrossedGiftPlaysItsOpeningAndTheChestFliesFromItOnceItEnds()
    {
        using var r = new BarRig(ProgressRewardRig.Config(3));
        ProgressRewardRig.Open(0f);
        var gift = r.Bar.Gifts[0];
        var animator = gift.GetComponent<Animator>()!;
        // The animator rests until its gift is crossed; otherwise the opening would play as soon
        // as the gift appears.
        Assert.False(animator.Enabled);

        r.Rewards.Progress(0.25f);

        Assert.True(animator.Enabled);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName(ContentProgressRewardUI.GiftActivateState));
        // The chest has to wait for the opening animation, and the gift stays visible until then.
        Assert.Empty(r.Rewards.Shown);
        Assert.True(gift.ActiveSelf);
        // Runs just over a second, enough for the opening to end, and then two frames for the
        // popup to be shown.
        r.Rewards.Host.StepSeconds(1.05f, 0.05f);
        r.Rewards.Host.StepFrames(2);

        var data = Assert.Single(r.Rewards.Shown);
        Assert.Equal(SpawnTypes.Flying, data.SpawnType);
        Assert.Same(RectTransform.Of(gift), data.StartRect);
        // The start position is cleared after use, so a later reward doesn't fly from a gift that
        // has already been opened.
        Assert.Null(r.Rewards.Service.NextRewardFlyPosition);
        Assert.Equal("- o o", r.Visible);
        // With gift 0 hidden, the label moves on to point at gift 1.
        Assert.Equal(r.Halfway(1), r.LabelX, 3);
    }

    [Fact]
    public void AGiftWithoutAnAnimatorHidesAtOnceAndStillSendsTheChestFlying()
    {
        using var r = new BarRig(ProgressRewardRig.Config(3), animatedGifts: false);
        ProgressRewardRig.Open(0f);

        // Jumps over both 25 and 50 %, but the service gives one stage per report, so just the
        // first gift hides and one chest shows.
        r.Rewards.Progress(0.5f);

        Assert.Equal("- o o", r.Visible);
        var data = Assert.Single(r.Rewards.Shown);
        Assert.Equal(SpawnTypes.Flying, data.SpawnType);
        Assert.Same(RectTransform.Of(r.Bar.Gifts[0]), data.StartRect);
    }

    /// <summary>
    /// The text is cut to the whole percent, so 0.999 reads 99% and 100% appears at the very end,
    /// while the slider takes the exact value.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void ThePercentIsTheWholeNumberDone(float progress, string shown)
    {
        using var r = new BarRig(ProgressRewardRig.Config(3));
        ProgressRewardRig.Open(0f);

        r.Rewards.Progress(progress);

        Assert.Equal(shown, r.Bar._percentLabel!.text);
        Assert.Equal(progress, r.Bar._slider!.Value);
    }

    [Fact]
    public void TheBarFollowsTheRulesBeingSwitched()
    {
        using var r = new BarRig(ProgressRewardRig.Config(3));

        r.Rewards.Service.EnableContentProgress = false;
        Assert.False(r.Bar.SceneObject.ActiveSelf);
        r.Rewards.Service.EnableContentProgress = true;
        // The bar must come back although its own object was inactive, so it has to keep listening
        // to the service while hidden.
        Assert.True(r.Bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithTheRulesOffTheBarStaysHidden()
    {
        using var r = new BarRig(ProgressRewardRig.Config(3, enabled: false));
        ProgressRewardRig.Open(0f);

        Assert.False(r.Bar.SceneObject.ActiveSelf);
        // Opening a pattern with the rules off builds no gifts at all, rather than hiding finished
        // ones.
        Assert.Empty(r.Bar.Gifts);
    }
}
