/*
 * Checks the ready-made popups: confirm, message, progress and error. The tests fill a popup
 * through its Init inside the show callback, or through its callback methods once it is open, then
 * read its texts and images and tap its buttons at fixed screen positions. Tests that depend on
 * translations call Texts after building UiServices and before showing, because the popup looks
 * its texts up while Init runs.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Popups;

public class StandardPopupsTests
{
    // Where the confirm popup's buttons sit on the screen.
    private static readonly Vector2 ConfirmAt = UiServices.Centre + new Vector2(180, -230);
    private static readonly Vector2 CancelAt = UiServices.Centre + new Vector2(-180, -230);

    /// <summary>
    /// Holds only a few terms on purpose: a key that is not listed comes back with "!" in front,
    /// which lets a test see that a lookup was made.
    /// </summary>
    private static FakeLocalisationManager Texts()
    {
        var texts = new FakeLocalisationManager
        {
            Terms = { ["Confirm"] = "Yes", ["Cancel"] = "No", ["delete_title"] = "Delete?", ["delete_text"] = "It goes for good", ["ok"] = "OK!" },
        };
        ServiceLocator.Bind<ILocalisationManager>(texts);
        return texts;
    }

    /// <summary>
    /// An empty title hides the title object, and empty button captions fall back to the keys
    /// "Confirm" and "Cancel", here "Yes" and "No". The number 321 becomes the height of the
    /// description.
    /// </summary>
    [Fact]
    public void ConfirmTranslatesItsTextsAndFallsBackToTheStockButtonKeys()
    {
        using var ui = new UiServices();
        Texts();

        var popup = ui.Show<PopupConfirm>(POPUP.PopupConfirm, PopupShow.STACK,
            p => p.Init("", "delete_text", 321f, "", "", useRedButton: false, null, null));

        Assert.False(popup._titleText!.SceneObject.ActiveSelf);
        Assert.Equal("It goes for good", popup._descriptionText!.text);
        Assert.Equal(321f, RectTransform.Of(popup._descriptionText.SceneObject).SizeDelta.Y);
        Assert.Equal("Yes", popup._buttonConfirmText!.text);
        Assert.Equal("Yes", popup._buttonConfirmRedText!.text);
        Assert.Equal("No", popup._buttonCancelText!.text);
        Assert.True(popup._acceptButton!.SceneObject.ActiveSelf);
        Assert.False(popup._acceptRedButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutALocalisationServiceTheTemplateTextsStayAndTheButtonsStillAnswer()
    {
        using var ui = new UiServices();
        // Must happen before the show, since Init asks for the service. The title then keeps the
        // template's "Title" although a key was passed.
        ServiceLocator.Unbind<ILocalisationManager>();
        var accepted = 0;
        var popup = ui.Show<PopupConfirm>(POPUP.PopupConfirm, PopupShow.STACK,
            p => p.Init("delete_title", "", 100f, "", "", useRedButton: true, () => accepted++, null));
        ui.Animate();

        Assert.Equal("Title", popup._titleText!.text);
        ui.Tap(ConfirmAt);
        Assert.Equal(1, accepted);
    }

    [Fact]
    public void TheRedButtonReplacesTheNormalOneOnlyWhenBothExist()
    {
        using var ui = new UiServices();
        Texts();
        var accepted = 0;
        var withBoth = ui.Show<PopupConfirm>(POPUP.PopupConfirm, PopupShow.STACK,
            p => p.Init("delete_title", "delete_text", 100f, "", "", useRedButton: true, null, null));
        Assert.False(withBoth._acceptButton!.SceneObject.ActiveSelf);
        Assert.True(withBoth._acceptRedButton!.SceneObject.ActiveSelf);
        // Removes the first popup, so that the later tap can only be answered by the second one.
        withBoth.CloseForced();

        var onlyNormal = ui.Show<PopupConfirm>(POPUP.PopupConfirm, PopupShow.STACK, p =>
        {
            // The red button has to be gone before Init runs, because Init decides there which
            // button to show. Asked for red with none present, it must keep the normal button
            // visible and working.
            EngineObject.DestroyImmediate(p._acceptRedButton!.SceneObject);
            p._acceptRedButton = null;
            p.Init("delete_title", "delete_text", 100f, "", "", useRedButton: true, () => accepted++, null);
        });
        ui.Animate();

        Assert.True(onlyNormal._acceptButton!.SceneObject.ActiveSelf);
        ui.Tap(ConfirmAt);
        Assert.Equal(1, accepted);
    }

    /// <summary>
    /// For "confirm,cancel" the first tap runs the confirm callback and starts closing, and the
    /// second lands on a popup that has already answered, so the counts are 1 and 0. Closing by the
    /// back key or the overlay runs neither callback.
    /// </summary>
    [Theory]
    [InlineData("confirm,confirm", 1, 0)]
    [InlineData("confirm,cancel", 1, 0)]
    [InlineData("cancel,confirm", 0, 1)]
    [InlineData("cancel,cancel", 0, 1)]
    [InlineData("back", 0, 0)]
    [InlineData("outside", 0, 0)]
    public void EachAnswerRunsAtMostOnceAndClosingOtherwiseRunsNone(string taps, int accepted, int declined)
    {
        using var ui = new UiServices();
        Texts();
        int yes = 0, no = 0;
        var popup = ui.Show<PopupConfirm>(POPUP.PopupConfirm, PopupShow.STACK,
            p => p.Init("delete_title", "delete_text", 100f, "", "", useRedButton: false, () => yes++, () => no++));
        ui.Animate();

        // The second tap lands while the close animation plays.
        foreach (var tap in taps.Split(','))
        {
            switch (tap)
            {
                case "confirm": ui.Tap(ConfirmAt); break;
                case "cancel": ui.Tap(CancelAt); break;
                case "back": ui.PressBack(); break;
                default: ui.Tap(UiServices.Outside); break;
            }
        }
        ui.Animate();

        Assert.Equal((accepted, declined), (yes, no));
        Assert.True(popup.IsDestroyed);
        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
    }

    [Fact]
    public void MessageShowsItsTranslatedTextsAndRunsItsCallbackOnAccept()
    {
        using var ui = new UiServices();
        Texts();
        var accepted = 0;
        var popup = ui.Show<MessagePopup>(POPUP.Message, PopupShow.STACK, p => p.Init("delete_title", "missing_key", () => accepted++));
        ui.Animate();

        Assert.Equal("Delete?", popup.TitleText!.text);
        // The key has no term, so the fake's marked form shows that the description went through
        // translation too.
        Assert.Equal("!missing_key", popup.DescriptionText!.text);
        ui.Tap(UiServices.Centre + new Vector2(0, -200));
        ui.Animate();

        Assert.Equal(1, accepted);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void ProgressShowsTwoDecimalsAndAHalfBar()
    {
        var culture = CultureInfo.CurrentCulture;
        // The percentage is formatted by the current culture, so it is pinned to get "50.00%" for
        // 0.5 on any machine. The finally block puts the old culture back even when an assertion
        // fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var ui = new UiServices();
            var progress = ui.Show<PopupProgress>(POPUP.PopupProgress, PopupShow.STACK);

            progress.ProgressCallback(0.5f, "Packing");

            Assert.Equal("50.00%", progress._progressText!.text);
            Assert.Equal(0.5f, progress._progressImage!.FillAmount);
            Assert.Equal("Packing", progress._messageText!.text);
            progress.CompleteCallback();
            ui.Animate();
            Assert.True(progress.IsDestroyed);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AFailureClosesTheProgressAndStacksTheErrorWithItsText()
    {
        using var ui = new UiServices();
        var progress = ui.Show<PopupProgress>(POPUP.PopupProgress, PopupShow.STACK);
        ui.Animate();

        progress.FailCallback("Upload failed", null);
        Assert.True(progress.IsClosing);
        // The error popup does not appear within the call, so the host is stepped until it is
        // current. Only then is the typed getter below certain to find it.
        ui.Host.StepUntil(() => ui.Popups.GetCurrentPopup() is PopupError, 30);
        ui.Animate();

        var error = ui.Popups.GetCurrentPopup<PopupError>()!;
        Assert.Equal("Upload failed", error._errorText!.text);
        Assert.True(progress.IsDestroyed);
        // The progress popup has finished closing and left the list, so the error is the only one
        // open.
        Assert.Equal(1, ui.Popups.GetOpenPopupsCount());
        ui.Tap(UiServices.Centre + new Vector2(0, -200));
        ui.Animate();
        Assert.True(error.IsDestroyed);
    }

    /// <summary>
    /// The second argument of Init may hold any value. Only a colour turns the swatch on; a string
    /// leaves it hidden, and the message is shown in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheErrorSwatchShowsOnlyForAColour(bool withColour, bool swatchShown)
    {
        using var ui = new UiServices();
        var colour = new Color32(10, 20, 30, 255);
        var error = ui.Show<PopupError>(POPUP.PopupError, PopupShow.STACK, p => p.Init("Bad colour", withColour ? colour : "not a colour"));

        Assert.Equal(swatchShown, error._colorImage!.SceneObject.ActiveSelf);
        // The swatch stores a Color, so the byte-based Color32 is converted before comparing.
        if (withColour)
            Assert.Equal((Color)colour, error._colorImage.Color);
        Assert.Equal("Bad colour", error._errorText!.text);
    }
}
