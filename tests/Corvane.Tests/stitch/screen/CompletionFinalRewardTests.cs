/*
 * Checks that the final gift is handed out exactly once when a pattern is finished, and in which
 * order its popup and the completion popup appear. With auto off the completion sequence gives the
 * gift and holds its own popup back until the reward popup closes; with auto on the reward service
 * gives it at 100 %. Rig builds the screen with a three-stage reward service, records the used
 * items and notes the popups as they open. Patterns start at 99 of 100 cells by default, so
 * stitching cell 99 finishes them.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Items;
using Corvane.Stitch;
using Corvane.Tests.UI;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Screen;

/// <summary>The final gift of the progress bar on the Player's colouring screen, given by the completion sequence or at 100 %.</summary>
public class CompletionFinalRewardTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ColoringFixture F = new();
        public readonly RecordingItems Items = new("a", "b", "c", "final");
        public readonly List<POPUP> Opened = [];

        public Rig(bool auto, bool withPopup = true, int stitched = 99)
        {
            // Without this registration the reward popup has no template and can't be made, which
            // is the failure one of the tests needs.
            if (withPopup)
                Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.OpenReward, p => UiServices.TestPopup("OpenReward", p, animated: true));
            // The item service and the config are in place before the reward service component is
            // added and stepped, and the pattern opens last, so the service is there to follow it.
            ServiceLocator.Bind<IItemsService>(Items);
            Resources.Register("ServiceConfigs/ContentProgressRewardService", ProgressRewardRig.Config(3, "final", auto));
            new SceneObject("ContentProgressRewardService").AddComponent<ContentProgressRewardService>();
            F.Host.Step();
            // The event carries no id, so the popup is identified by asking for the current one at
            // the moment it opens.
            F.Ui.Popups.PopupOpenedEvent += () => Opened.Add(F.Ui.Popups.GetCurrentPopup()!.GetPopupUniqueID());
            F.Open(ColoringFixture.Halves(stitched: stitched));
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void TheCompletionGivesTheFinalRewardAndShowsItsPopupFirst()
    {
        using var r = new Rig(auto: false);

        r.F.Stitch(99);
        Assert.True(r.F.Host.StepUntil(() => r.F.Ui.Popups.IsPopupShowing(POPUP.OpenReward), 600));
        Assert.False(UITouchBlockerHandler.TouchLocked);
        // Two more seconds with the reward popup left open: the completion popup must wait for its
        // closing, not for a timer.
        r.F.Host.StepSeconds(2f, 0.05f);
        Assert.Equal([POPUP.OpenReward], r.Opened);

        r.F.Ui.Animate();
        r.F.Ui.Tap(UiServices.CloseButton);
        Assert.True(r.F.Host.StepUntil(() => r.F.Ui.Popups.IsPopupShowing(POPUP.PopupContentComplete), 600));

        Assert.Equal([POPUP.OpenReward, POPUP.PopupContentComplete], r.Opened);
        Assert.Equal(["final"], r.Items.Used);
    }

    [Fact]
    public void AFinalRewardGivenAt100PercentIsNotGivenAgain()
    {
        using var r = new Rig(auto: true);

        r.F.Stitch(99);
        Assert.True(r.F.Host.StepUntil(() => r.Opened.Count == 2, 600));

        Assert.Equal(["final"], r.Items.Used);
        // The order is the reverse of the sequence's own: here the completion popup opens first
        // and the reward popup follows.
        Assert.Equal([POPUP.PopupContentComplete, POPUP.OpenReward], r.Opened);
    }

    [Fact]
    public void ARewardPopupThatCannotBeMadeDoesNotHoldTheCompletion()
    {
        using var r = new Rig(auto: false, withPopup: false);

        r.F.Stitch(99);

        Assert.True(r.F.Host.StepUntil(() => r.F.Ui.Popups.IsPopupShowing(POPUP.PopupContentComplete), 600));
        // The item is used although its popup can't appear, so the player keeps the gift and the
        // sequence goes on.
        Assert.Equal(["final"], r.Items.Used);
        Assert.False(UITouchBlockerHandler.TouchLocked);
    }

    [Fact]
    public void TheTestCompleteButtonPassesTheStagesWithoutChests()
    {
        using var r = new Rig(auto: false, stitched: 0);
        var service = ServiceLocator.Get<ContentProgressRewardService>()!;
        var button = new SceneObject("TestComplete").AddComponent<TestCompleteButton>();
        r.F.Host.Step();

        button.OnClick();
        r.F.Host.StepSeconds(2f, 0.05f);

        Assert.Equal(3, service.CurrentStage);
        Assert.Empty(r.Items.Used);
        Assert.Empty(r.Opened);
        // The rewards lock must be off again afterwards, or later stages would pass without their
        // chests.
        Assert.False(service.RewardsLocked);
    }
}
