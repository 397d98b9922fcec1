/*
 * Checks the start of the game at two levels. The first test runs the whole play command and reads
 * its exit code and printed output; the second builds the host itself, sets the scene list, runs
 * the start-up step and then asks the registered services directly.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Scenes;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

public class FirstScreenTests
{
    [Fact]
    public void PlayShowsTheLobbyFromItsTemplateAndPrintsIt()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path }, output, error);

        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        var text = PlayOutput.Combined(output.ToString(), error.ToString());
        // The expected text spans a line break, so the lobby's root with its components in this
        // order must come directly after the line that says the screen is shown.
        Assert.Contains("Play: screen Lobby shown\nLobby [Canvas, CanvasScaler, PromoPlaceOnEnable, PromoPlaceWithoutActions, Animator, LobbyScreen]\n", text, StringComparison.Ordinal);
        Assert.Contains("  Title [Text, UniversalText, ThemeFontBehavior, ThemeColorBehaviour] \"Corvane Stitch\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStartSceneCarriesTheUiServicesAndTheirTemplates()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = new PlayOptions().ResourcesFolder });
        // The scene list is set before the start-up step runs.
        host.Scenes.SetBuildList(GameScenes.BuildList);
        var session = new PlaySession(host);
        Assert.Null(new StartUpStep(60).Run(session));

        Assert.True(((IService)ServiceLocator.Get<IPopupsManager>()!).IsLoaded);
        Assert.NotNull(ServiceLocator.Get<IScreenService>());
        // A key without a term comes back with "!" before it, not as null or an exception.
        Assert.Equal("!missing", ServiceLocator.Get<ILocalisationManager>()!.GetTranslation("missing"));
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        var shown = popups.ShowPopupAsync<PopupConfirm>(POPUP.PopupConfirm, PopupShow.STACK, p => p.Init("", "", 100, "", "", false, null, null));
        // The popup is shown over stepped frames, so the host runs until the task completes, for
        // 10 seconds at most, before its button is read.
        host.StepUntil(() => shown.IsCompleted, 10);
        Assert.Equal("Confirm", popups.GetCurrentPopup<PopupConfirm>()!._buttonConfirmText!.text);
    }
}
