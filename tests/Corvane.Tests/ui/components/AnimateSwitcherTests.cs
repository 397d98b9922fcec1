/*
 * Checks how AnimateSwitcher turns popup events into bool parameters of the Animator on its own
 * object. Switched builds an object with three parameters, for an opened popup, for a popup on the
 * exception list and for the closing of the popups, and the tests read them back. A UiServices or
 * GameHost is created before Switched is called, and one step runs before the checks.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class AnimateSwitcherTests
{
    private static Animator Switched(out AnimateSwitcher switcher)
    {
        var controller = new AnimatorController();
        controller.AddParameter("Dim", AnimatorParameterType.Bool);
        controller.AddParameter("Shop", AnimatorParameterType.Bool);
        controller.AddParameter("Closed", AnimatorParameterType.Bool);
        controller.AddState("Idle", 1f, loop: true);
        var obj = new SceneObject("Hud");
        var animator = obj.AddComponent<Animator>(a => a.Controller = controller);
        switcher = obj.AddComponent<AnimateSwitcher>(s =>
        {
            s.onPopupShowTrigger = new TriggerData { AnimationTrigger = "Dim", TriggerBoolValue = true };
            s.exceptPopups = new SwitcherData { Trigger = new TriggerData { AnimationTrigger = "Shop", TriggerBoolValue = true }, Popups = [POPUP.DailyBonus] };
            s.onAllPopupsClosedTrigger = new TriggerData { AnimationTrigger = "Closed", TriggerBoolValue = true };
        });
        return animator;
    }

    [Theory]
    [InlineData(POPUP.RateUs, true, false)]
    [InlineData(POPUP.DailyBonus, false, true)]
    public void AnOpenedPopupSetsItsOwnParameterOrTheExceptionOnly(POPUP id, bool dim, bool shop)
    {
        using var ui = new UiServices();
        var animator = Switched(out _);
        ui.Host.Step();

        ui.Show(id, PopupShow.STACK);

        // DailyBonus is on the exception list, so it sets Shop and leaves Dim false. Closed is
        // read straight after the close call, with no step between.
        Assert.Equal((dim, shop, false), (animator.GetBool("Dim"), animator.GetBool("Shop"), animator.GetBool("Closed")));
        ui.Popups.CloseCurrentPopup();
        Assert.True(animator.GetBool("Closed"));
    }

    [Fact]
    public void WithoutAPopupsManagerNothingIsSet()
    {
        using var host = new GameHost();
        var animator = Switched(out var switcher);
        host.Step();
        Assert.False(animator.GetBool("Dim"));
        // No test code assigns this field: the switcher finds the Animator itself, even without a
        // popups manager.
        Assert.NotNull(switcher.animator);
    }
}
