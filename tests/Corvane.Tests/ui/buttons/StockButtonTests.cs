/*
 * Tests the ready-made buttons, which open popups, show messages or close a screen, together with
 * the popup, screen and sound services. PlaceOnScreen shows a screen, puts a button on it and
 * attaches the listener under test. Each test prepares its services first, then taps the button's
 * position and reads the result from the service.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Player.Ui;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Buttons;

public class StockButtonTests
{
    private static readonly Vector2 At = UiServices.Centre + new Vector2(0, 600);

    /// <summary>A button on a screen without animator, high up where no popup window covers it.</summary>
    private static T PlaceOnScreen<T>(UiServices ui, Action<T>? settings = null) where T : ButtonClickListener, new()
    {
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        // The show call is not awaited. This frame lets the screen appear, because
        // GetCurrentScreen is read on the next line.
        ui.Host.Step();
        // The button is placed by its offset from the centre, here (0, 600), whereas taps use the
        // full screen position At.
        var button = UiKit.Button(ui.Screens.GetCurrentScreen()!.SceneObject, "Stock", "Stock", At - UiServices.Centre);
        var listener = button.SceneObject.AddComponent(settings);
        ui.Host.Step();
        return listener;
    }

    [Theory]
    [InlineData(PopupShow.STACK, false, 1)]
    [InlineData(PopupShow.DONT_SHOW_IF_OTHERS_SHOWING, false, 1)]
    [InlineData(PopupShow.DONT_SHOW_IF_OTHERS_SHOWING, true, 1)]
    [InlineData(PopupShow.SHOW_OVER, true, 2)]
    public void OpenPopupButtonShowsItsPopupWithItsMode(PopupShow mode, bool oneOpen, int expectedOpen)
    {
        using var ui = new UiServices();
        PlaceOnScreen<ButtonOpenPopup>(ui, b =>
        {
            b.PopupUniqueID = POPUP.RateUs;
            b.PopupShowType = mode;
        });
        if (oneOpen)
        {
            ui.Show(POPUP.DailyBonus, PopupShow.STACK);
        }

        ui.Tap(At);
        ui.Host.StepFrames(2);

        Assert.Equal(expectedOpen, ui.Popups.GetOpenPopupsCount());
        // The count alone cannot tell which popup is open. In the third row one popup is open, but
        // it is DailyBonus, so RateUs must not have been shown.
        Assert.Equal(!oneOpen || expectedOpen == 2, ui.Popups.IsPopupWasShowed(POPUP.RateUs));
    }

    [Fact]
    public void OpenMessageButtonShowsTheTranslatedMessage()
    {
        using var ui = new UiServices();
        // The keys differ from their translations, so a message that showed the raw title or
        // description would fail.
        ServiceLocator.Bind<ILocalisationManager>(new FakeLocalisationManager { Terms = { ["hi"] = "Hello", ["body"] = "Welcome" } });
        PlaceOnScreen<ButtonOpenPopupMessage>(ui, b =>
        {
            b.title = "hi";
            b.description = "body";
            b.PopupShowType = PopupShow.STACK;
        });

        ui.Tap(At);
        ui.Host.StepFrames(2);

        var message = ui.Popups.GetCurrentPopup<MessagePopup>()!;
        Assert.Equal(("Hello", "Welcome"), (message.TitleText!.text, message.DescriptionText!.text));
    }

    [Fact]
    public void StockButtonsWithoutTheirServiceDoNothing()
    {
        using var ui = new UiServices();
        // Unbound before the button exists, so the listener cannot have picked up the service
        // earlier. ui.Popups still refers to the manager, which allows the count to be read.
        ServiceLocator.Unbind<IPopupsManager>();
        var open = PlaceOnScreen<ButtonOpenPopup>(ui, b => b.PopupUniqueID = POPUP.RateUs);

        ui.Tap(At);
        ui.Host.StepFrames(2);

        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
        // The listener did find its button, so the zero count is not just the result of missing
        // wiring.
        Assert.NotNull(open.button);
    }

    [Fact]
    public void AStockButtonPlaysItsClickSoundWhenTapped()
    {
        using var ui = new UiServices();
        // Registered before the SoundService component is added, so the configuration is available
        // when the service looks for it.
        Resources.Register("ServiceConfigs/SoundService", new SoundServiceConfig
        {
            soundInfos = [new SoundInfo { id = UiKit.ClickSound, audioClip = new AudioClip("click", 0.2f) }],
        });
        var sounds = new SceneObject("SoundService").AddComponent<SoundService>();
        ui.Host.Step();
        PlaceOnScreen<ButtonCloseCurrentScreen>(ui);
        var played = new List<string>();
        // Subscribed after the screen is up, so the list holds only what the tap causes.
        sounds.SoundPlayed += played.Add;

        ui.Tap(At);

        Assert.Equal([UiKit.ClickSound], played);
        Assert.True(sounds.PlayingSounds.Single().audioSource.IsPlaying);
    }
}
