/*
 * Checks that the auto-select toggle shows on only for a stored balance of exactly 1, and that
 * toggling writes the opposite value through the currency manager and flips the enabled flag and
 * the animator's BtnState together.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Palette;

public class AutoSelectNextColorToggleButtonTests
{
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 1)]
    [InlineData(null, false, 1)]
    public void OnlyABalanceOfOneShowsOnAndAToggleStoresTheOtherChoice(int? balance, bool shown, int stored)
    {
        using var host = new GameHost();
        var currency = new FakeCurrencyManager();
        // A null case leaves the currency without an entry, which must read as off.
        if (balance is { } b)
            currency.Balances[CURRENCY.AutoSelectNextColor] = b;
        ServiceLocator.Bind<ICurrencyManager>(currency);
        var obj = new SceneObject("AutoSelect");
        var controller = new AnimatorController("Toggle").AddParameter("BtnState", AnimatorParameterType.Bool);
        controller.AddState("Idle", 1f, loop: true);
        var animator = obj.AddComponent<Animator>(a => a.Controller = controller);
        var toggle = obj.AddComponent<AutoSelectNextColorToggleButton>(t => t._animator = animator);
        host.Step();
        Assert.Equal((shown, shown), (toggle.IsEnabled, animator.GetBool("BtnState")));

        toggle.OnToggle();

        // The whole call list is compared, so one toggle makes one Set and starting up makes none.
        Assert.Equal([$"Set AutoSelectNextColor {stored} AutoSelectNextColor AutoSelectNextColor Project"], currency.Calls);
        Assert.Equal((!shown, !shown), (toggle.IsEnabled, animator.GetBool("BtnState")));
    }
}
