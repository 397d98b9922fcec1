/*
 * Exercises the overlay behind popups by tapping at screen positions and checking which popups are
 * destroyed and whether the area below receives the press. A test builds its own UiServices, shows
 * popups through it, then sends taps or a back press, with Animate run only where a popup has to
 * finish moving first.
 */
using System.Numerics;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Popups;

public class PopupOverlayTests
{
    /// <summary>
    /// Asserts on the way that the overlay's own flag and its raycast blocking agree, so a call
    /// checks both before it answers. Alpha must also be above zero: an invisible blocker does not
    /// count as dimmed.
    /// </summary>
    private static bool Dimmed(UiServices ui)
    {
        var group = ui.Overlay.GetComponent<CanvasGroup>()!;
        Assert.Equal(ui.Overlay.IsOverlayEnabled, group.BlocksRaycasts);
        return group.BlocksRaycasts && group.Alpha > 0;
    }

    [Fact]
    public void ThePressOnTheDimmedAreaClosesThePopupAndNotWhatLiesBelow()
    {
        using var ui = new UiServices();
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        // The button's position is relative to the centre while taps use screen points, so
        // subtracting Centre puts it exactly under the Outside tap.
        var below = Corvane.Player.Ui.UiKit.Button(ui.Screens.GetCurrentScreen()!.SceneObject, "Below", "Below",
            UiServices.Outside - UiServices.Centre, new Vector2(100, 100));
        var belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        Assert.False(Dimmed(ui));

        var popup = ui.Show(POPUP.RateUs, PopupShow.STACK);
        Assert.True(Dimmed(ui));
        ui.Tap(UiServices.Centre + new Vector2(0, 100));
        Assert.False(popup.IsDestroyed);

        ui.Tap(UiServices.Outside);

        Assert.True(popup.IsDestroyed);
        Assert.Equal(0, belowClicks);
        Assert.False(Dimmed(ui));
        // The same tap now reaches the button, which proves the earlier zero came from the overlay
        // and not from a misplaced button.
        ui.Tap(UiServices.Outside);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void OnePressClosesAPopupShownOverAnotherAndTheOneBelow()
    {
        using var ui = new UiServices();
        var a = ui.Show(POPUP.RateUs, PopupShow.STACK);
        var b = ui.Show(POPUP.Message, PopupShow.SHOW_OVER);
        ui.Animate();

        ui.Tap(UiServices.Outside);
        ui.Animate();

        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
    }

    [Fact]
    public void APopupHiddenUnderAnotherIgnoresTheOverlayButClosesAtOnceByCode()
    {
        using var ui = new UiServices();
        var a = ui.Show(POPUP.Settings, PopupShow.STACK);
        ui.Animate();
        var b = ui.Show(POPUP.RateUs, PopupShow.STACK);
        // With background clicks refused, the tap leaves b open and the back press closes it; a,
        // hidden below, must survive both.
        b.CloseByBackgroundClick = false;

        ui.Tap(UiServices.Outside);
        ui.PressBack();
        Assert.False(a.IsDestroyed);
        Assert.True(b.IsDestroyed);

        var c = ui.Show(POPUP.DailyBonus, PopupShow.STACK);
        a.Close();
        ui.Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Same(c, ui.Popups.GetCurrentPopup());
    }

    [Fact]
    public void TheOverlayStaysOffWhileTheCurrentPopupDoesNotWantIt()
    {
        using var ui = new UiServices();
        ui.Show(POPUP.RateUs, PopupShow.STACK);
        Assert.True(Dimmed(ui));

        var without = ui.Show(POPUP.DailyBonus, PopupShow.STACK);
        Assert.False(Dimmed(ui));

        ui.Tap(UiServices.Centre + new Vector2(0, -200));
        Assert.True(without.IsDestroyed);
        Assert.True(Dimmed(ui));
    }
}
