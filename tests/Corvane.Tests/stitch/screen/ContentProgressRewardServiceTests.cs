/*
 * Checks the service that hands out chests as the progress of a pattern crosses evenly spaced
 * stages. With n stages, stage i (from 0) sits at (i + 1) / (n + 1): one stage at 50 %, two at
 * 33.3 and 66.7 %, three at 25, 50 and 75 %. Tests configure the service through
 * ProgressRewardRig, open a pattern at some progress, send progress reports and compare the shown
 * chests and used items. The service's switches decide whether a crossed stage gives its chest,
 * passes silently or waits in a queue.
 */
using Corvane.Engine;
using Corvane.Rewards;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

public class ContentProgressRewardServiceTests
{
    /// <summary>Chests shown after each report, reports separated by "|".</summary>
    private static string Play(ProgressRewardRig r, float opened, params float[] reports)
    {
        // Every call opens the pattern anew, so a test that plays in two parts passes the progress
        // it has reached as the second opening value.
        ProgressRewardRig.Open(opened);
        var steps = new List<string>();
        foreach (var p in reports)
        {
            var before = r.Shown.Count;
            r.Progress(p);
            // Takes the chests added by this report alone and strips the icon path down to the
            // item id. A report without a chest leaves an empty piece, so "|a|" means three
            // reports with a chest at the second.
            steps.Add(string.Join(" ", r.Shown.Skip(before).Select(d => d.IconPath.Replace("ItemsBig/Chest_", "", StringComparison.Ordinal))));
        }
        return string.Join("|", steps);
    }

    [Theory]
    // Three stages sit at 25, 50 and 75 %; without a final reward nothing comes at 100 %.
    [InlineData(3, "", false, 0f, new[] { 0.2f, 0.25f, 0.3f, 0.5f, 0.74f, 0.75f, 1f }, "|a||b||c|")]
    // The automatic final reward comes with the report that reaches 100 %.
    [InlineData(3, "final", true, 0f, new[] { 0.25f, 0.5f, 0.75f, 0.99f, 1f }, "a|b|c||final")]
    // Otherwise the completion sequence gives it.
    [InlineData(3, "final", false, 0f, new[] { 0.25f, 0.5f, 0.75f, 1f }, "a|b|c|")]
    // A jump over several stages hands out one per report.
    [InlineData(3, "", false, 0.2f, new[] { 0.8f, 0.81f, 0.82f, 0.83f }, "a|b|c|")]
    // A pattern opened at 60 % starts at the third stage.
    [InlineData(3, "", false, 0.6f, new[] { 0.7f, 0.75f, 1f }, "|c|")]
    // One stage sits at half way.
    [InlineData(1, "", false, 0f, new[] { 0.49f, 0.5f, 1f }, "|a|")]
    public void EachStagePositionCrossedOpensItsChestOnce(int stages, string final, bool auto, float opened, float[] reports, string expected)
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(stages, final, auto));

        Assert.Equal(expected, Play(r, opened, reports));
        Assert.All(r.Shown, d => Assert.Equal(2, d.AdsMultiplier));
        // One used item for each popup shown: nothing is given unseen or shown without being
        // given.
        Assert.Equal(r.Shown.Count, r.Items.Used.Count);
    }

    [Fact]
    public void AStageOpensItsChestAndShowsWhatItGaveInTheStackedRewardPopup()
    {
        var config = ProgressRewardRig.Config(1);
        // A stage that isn't free: the item is used but not applied, its count stays at 4, and the
        // popup is told that the reward can't simply be collected.
        config.Stages[0] = ProgressRewardRig.Stage("b", free: false);
        config.Stages[0].ShowInterstitialOnClose = true;
        using var r = new ProgressRewardRig(config);
        // Puts a popup underneath first, to have something that must return after the reward popup
        // closes.
        r.Ui.Show(POPUP.Settings, PopupShow.STACK);
        var chest = r.Items.GetItem("b", "Chest")!;
        chest.Count = 4;

        Play(r, 0f, 0.5f);

        Assert.Equal(["b (not applied)"], r.Items.Used);
        Assert.Equal(4, chest.Count);
        var data = Assert.Single(r.Shown);
        Assert.Equal("ItemsBig/Chest_b", data.IconPath);
        Assert.Equal("Hint 1", string.Join(" ", data.RewardsData!.CurrencyRewards.Select(c => c.currencyId + " " + c.count)));
        Assert.False(data.CanCollectReward);
        Assert.True(data.ShowInterstitialOnClose);
        Assert.Equal(SpawnTypes.Default, data.SpawnType);
        // Stacked: the popup below comes back when the reward popup closes.
        r.CloseTop();
        Assert.True(r.Ui.Popups.IsPopupShowing(POPUP.Settings));
    }

    [Theory]
    [InlineData("", "ContentProgressRewardService: Stage 0 Item is null:  g: Chest")]
    [InlineData("ghost", "ContentProgressRewardService: Stage 0 Can't find item: ghost Chest")]
    public void AStageWithoutAUsableItemPassesWithoutAReward(string item, string logged)
    {
        var config = ProgressRewardRig.Config(2);
        config.Stages[0].ItemId = item;
        using var r = new ProgressRewardRig(config);

        // Two stages sit at 1/3 and 2/3, so 0.34 and 0.67 cross one each. The unusable first stage
        // is used up: the second report brings b and doesn't try stage 0 again.
        Assert.Equal("|b", Play(r, 0f, 0.34f, 0.67f));
        Assert.Contains(r.Host.Logs.Entries, e => e.Message == logged);
    }

    [Fact]
    public void LockedRewardsPassTheirStagesWithoutItemsOrPopups()
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(3));
        var opened = new List<int>();
        r.Service.OnOpenReward += opened.Add;
        r.Service.RewardsLocked = true;

        Play(r, 0f, 0.25f, 0.5f);
        r.Service.RewardsLocked = false;
        // Reopens at 0.5, where the first two stages count as passed, so unlocking doesn't bring
        // their chests back.
        Play(r, 0.5f, 0.75f);

        // OnOpenReward reports the locked stages too, so listeners can follow the stages without a
        // chest being given.
        Assert.Equal([0, 1, 2], opened);
        Assert.Equal("c", r.ShownChests);
        Assert.Equal(["c"], r.Items.Used);
    }

    [Fact]
    public void TheRulesAreOnOnlyWhenTheRecordAllowsThem()
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(enabled: false));
        var changes = new List<bool>();
        r.Service.OnEnableContentProgressChange += changes.Add;

        r.Service.EnableContentProgress = true;
        Play(r, 0f, 0.25f, 0.5f);

        Assert.False(r.Service.EnableContentProgress);
        // The attempt to switch the rules on is refused by the config, and listeners are told the
        // resulting value, false, rather than the requested one.
        Assert.Equal([false], changes);
        Assert.Empty(r.Shown);
        Assert.False(r.Service.GiveFinalReward());
    }

    [Fact]
    public void TurnedOffAndOnAgainTheStagesCarryOn()
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(3));
        r.Service.EnableContentProgress = false;
        // Crosses the first stage while the rules are off. That chest is lost: after switching on,
        // play resumes at 0.25 and the next one is b.
        Play(r, 0f, 0.25f);
        r.Service.EnableContentProgress = true;

        Assert.Equal("b", Play(r, 0.25f, 0.5f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StagesReachedWhilePopupsAreHeldBackComeOneByOneOnceAllowed(bool controlTimeScale)
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(3), controlTimeScale);
        r.Service.CanShowRewardPopup = false;
        Play(r, 0f, 0.25f, 0.5f);
        // The queue holds stage indices, not items, in the order they were reached.
        Assert.Equal([0, 1], r.Service.QueuedStages);
        Assert.Empty(r.Shown);

        r.Service.CanShowRewardPopup = true;
        // Touch is locked as soon as popups are allowed, before the first one is up, which keeps
        // the player from acting in the gap.
        Assert.True(UITouchBlockerHandler.TouchLocked);
        // The first queued popup doesn't come at once: after 0.45 s there is still none.
        r.Host.StepSeconds(0.45f, 0.05f);
        Assert.Empty(r.Shown);
        r.Ui.Animate();
        Assert.Equal("a", r.ShownChests);

        // The next one waits for the open popup; touch is free under it, whatever the popups do to game time.
        r.Host.StepSeconds(3f, 0.05f);
        Assert.Equal("a", r.ShownChests);
        Assert.False(UITouchBlockerHandler.TouchLocked);
        // When popups control the time scale, game time stands still under an open popup, so
        // releasing the touch lock must not depend on it.
        Assert.Equal(controlTimeScale ? 0f : 1f, Time.TimeScale);

        r.CloseTop();
        Assert.False(r.Ui.Popups.IsPopupShowing());
        r.Host.StepSeconds(0.7f, 0.05f);
        Assert.Equal("a b", r.ShownChests);
        // Stage 1 leaves the queue once its chest shows, so nothing is left to come a second time.
        Assert.Empty(r.Service.QueuedStages);
        r.Host.StepSeconds(1f, 0.05f);
        Assert.False(UITouchBlockerHandler.TouchLocked);
    }

    [Fact]
    public void TheFinalRewardIsNeverQueued()
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(3, "final"));
        r.Service.CanShowRewardPopup = false;

        // Popups are held back here, yet the final reward shows within three frames: the switch
        // applies to stage rewards.
        Assert.True(r.Service.GiveFinalReward());
        r.Host.StepFrames(3);

        Assert.Equal("final", r.ShownChests);
        Assert.Empty(r.Service.QueuedStages);
    }

    [Fact]
    public void AFinalRewardNotConfiguredGivesNothing()
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(3));

        // False tells the caller that there is no reward popup to wait for.
        Assert.False(r.Service.GiveFinalReward());
        Assert.Contains(r.Host.Logs.Entries, e => e.Message == "ContentProgressRewardService: Final item is null");
    }

    /// <summary>
    /// A position counts from the exact value on: 0.24 gives 0 and 0.25 gives 1. At 100 % the
    /// result stays at the number of stages, and without stages it is 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0.24f, 0)]
    [InlineData(3, 0.25f, 1)]
    [InlineData(3, 0.6f, 2)]
    [InlineData(3, 0.75f, 3)]
    [InlineData(3, 1f, 3)]
    [InlineData(0, 0.5f, 0)]
    public void StageByProgressCountsThePositionsReached(int stages, float progress, int expected)
    {
        using var r = new ProgressRewardRig(ProgressRewardRig.Config(stages));

        Assert.Equal(expected, r.Service.StageByProgress(progress));
    }
}
