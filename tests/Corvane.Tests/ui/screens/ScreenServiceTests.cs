/*
 * Checks the screen service from request to release: loading a screen by its id, showing it over
 * the last one, keeping the back stack and returning. A show request for an unloaded screen
 * returns before that screen exists; Host.Step lets the load finish, and Animate plays a running
 * show or hide to its end, which is when the covered or closed screen is let go. Screens come from
 * templates in the Addressables catalog. Their RecordingContent keeps the data handed over, so a
 * test can tell which request reached a screen.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Screens;

public class ScreenServiceTests
{
    private static Corvane.UI.Screen Current(UiServices ui) => ui.Screens.GetCurrentScreen()!;

    private static int Sorting(Corvane.UI.Screen screen) => screen.GetComponent<Canvas>()!.SortingOrder;

    /// <summary>
    /// Events are recorded from this call on, so take the journal after any setup whose events
    /// should not appear in it.
    /// </summary>
    private static List<string> Journal(UiServices ui)
    {
        var journal = new List<string>();
        ui.Screens.ScreenShowEvent += id => journal.Add("show " + id);
        ui.Screens.ScreenShowedEvent += id => journal.Add("showed " + id);
        return journal;
    }

    /// <summary>The lobby shown and finished, as the start of the game leaves it.</summary>
    private static Corvane.UI.Screen OpenLobby(UiServices ui)
    {
        // Step brings the requested screen in and Animate then ends its show; without the second
        // call a test would start with the lobby still in mid-animation.
        ui.Screens.ShowScreenAsync(SCREEN.Lobby);
        ui.Host.Step();
        ui.Animate();
        return Current(ui);
    }

    [Fact]
    public void WithOnlyTheFirstScreenBackOnlyLogs()
    {
        using var ui = new UiServices();
        var lobby = OpenLobby(ui);

        ui.PressBack();
        Assert.True(ui.Screens.CloseCurrentScreen().IsCompleted);

        // The back key and the direct call log the message once each, which makes 2.
        Assert.Equal(2, ui.Host.Logs.Messages().Count(m => m == "ScreenService: can't close last screen in the app"));
        Assert.Same(lobby, Current(ui));
        Assert.Equal(1, ui.Screens.StackCount);
    }

    [Fact]
    public void OpeningTheColouringScreenHidesAndReleasesTheLobbyOnceItsShowEnds()
    {
        using var ui = new UiServices();
        var lobby = OpenLobby(ui);
        var journal = Journal(ui);
        // Drops the lobby's own opening event, so that the one entry checked later belongs to the
        // new screen.
        ui.Analytics.Events.Clear();
        var pattern = new object();

        ui.Screens.ShowScreenAsync(SCREEN.Coloring, pattern);
        ui.Host.Step();
        var coloring = Current(ui);

        Assert.Equal("Coloring", coloring.SceneObject.Name);
        Assert.Equal([pattern], coloring.GetComponent<RecordingContent>()!.Shown);
        Assert.Equal(["show Coloring"], journal);
        // While the show runs both screens are live, with the new one sorted above the old.
        Assert.Equal((1, 0), (Sorting(coloring), Sorting(lobby)));
        Assert.True(lobby.SceneObject.ActiveSelf);

        ui.Animate();

        Assert.Equal(["show Coloring", "showed Coloring"], journal);
        Assert.Equal(["cv_screen_opened pr_content_id=Coloring"], ui.Analytics.Events);
        // The lobby's object and its loaded entry go, but its place in the stack stays: with 2
        // entries, going back can still load it again.
        Assert.True(lobby.IsDestroyed);
        Assert.False(ui.Screens.LoadedScreens.ContainsKey(SCREEN.Lobby));
        Assert.Equal(2, ui.Screens.StackCount);
    }

    [Fact]
    public void BackFromTheColouringScreenReturnsTheLobbyWithItsFirstData()
    {
        using var ui = new UiServices();
        var lobbyData = new object();
        ui.Screens.ShowScreenAsync(SCREEN.Project, lobbyData);
        ui.Host.Step();
        ui.Screens.ShowScreenAsync(SCREEN.Coloring, new object());
        ui.Host.Step();
        ui.Animate();
        var coloring = Current(ui);
        var journal = Journal(ui);
        ui.Analytics.Events.Clear();

        ui.Host.Input.PressBack();
        ui.Host.Step();

        // The closing screen no longer counts as current and the returning one is not loaded yet,
        // so after this step there is no current screen. Callers of GetCurrentScreen have to
        // expect null here.
        Assert.Null(ui.Screens.GetCurrentScreen());
        // The closing screen is lifted to 2 and made the last sibling, so it stays above the
        // returning screen, which gets 1, until its hide ends.
        Assert.Equal(2, Sorting(coloring));
        Assert.Equal(coloring.SceneObject.Parent!.ChildCount - 1, coloring.SceneObject.SiblingIndex);
        Assert.Equal(Corvane.UI.Screen.ANIM_STATE_HIDE, coloring._anim!.GetCurrentAnimatorStateInfo().Name);

        ui.Host.Step();
        var project = Current(ui);
        Assert.Equal("Project", project.SceneObject.Name);
        // The data of the first show was kept with the stack, and the same object is handed over
        // on return.
        Assert.Equal([lobbyData], project.GetComponent<RecordingContent>()!.Shown);
        // Without an animator a returned show ends at once: showed comes before show, and after the sorting order.
        Assert.Equal(["showed Project", "show Project"], journal);
        Assert.Equal(1, Sorting(project));
        Assert.Equal(["cv_screen_opened pr_content_id=Project"], ui.Analytics.Events);
        Assert.Equal(1, ui.Screens.StackCount);

        ui.Animate();
        Assert.True(coloring.IsDestroyed);
        Assert.Contains("Screen: closed : Coloring", ui.Host.Logs.Messages());
    }

    [Fact]
    public void AReturningAnimatedScreenStartsInIdleAndFinishesAtOnce()
    {
        using var ui = new UiServices();
        OpenLobby(ui);
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        var journal = Journal(ui);

        ui.PressBack();
        ui.Host.Step();

        var lobby = Current(ui);
        Assert.Equal("Lobby", lobby.SceneObject.Name);
        // On return the lobby starts in idle instead of playing its show, so showed is raised with
        // no Animate call.
        Assert.Equal(Corvane.UI.Screen.ANIM_STATE_IDLE, lobby._anim!.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(["showed Lobby", "show Lobby"], journal);
    }

    [Fact]
    public void ShowingTheCurrentScreenAgainDeliversNothing()
    {
        using var ui = new UiServices();
        ui.Screens.ShowScreenAsync(SCREEN.Project, "first");
        ui.Host.Step();
        var journal = Journal(ui);

        // The id matches the current screen, so the call ends in a log line before any load. The
        // checks follow with no step between, and "second" is dropped.
        ui.Screens.ShowScreenAsync(SCREEN.Project, "second");

        Assert.Equal(["first"], Current(ui).GetComponent<RecordingContent>()!.Shown);
        Assert.Equal(1, ui.Screens.StackCount);
        Assert.Empty(journal);
        Assert.Contains("ScreenService: Project already showed and active!", ui.Host.Logs.Messages());
    }

    [Fact]
    public void AMissingTemplateLeavesTheCurrentScreenAndTheStack()
    {
        using var ui = new UiServices();
        var lobby = OpenLobby(ui);

        // A value the enum does not name prints as its number, which gives the address Screens/7.
        // Two warnings follow: one from the failed load, one from the attempt to show its null
        // result.
        ui.Screens.ShowScreenAsync((SCREEN)7);
        ui.Host.Step();

        Assert.Contains("Screens from address Screens/7 can't be loaded", ui.Host.Logs.Messages(LogLevel.Warning));
        Assert.Contains("ScreenService: Try to show null screen!", ui.Host.Logs.Messages(LogLevel.Warning));
        Assert.Same(lobby, Current(ui));
        Assert.Equal(1, ui.Screens.StackCount);
    }

    [Fact]
    public void TwoRequestsForOneUnloadedScreenKeepTheFirstInstanceAndDropTheSecondData()
    {
        using var ui = new UiServices();
        ui.Screens.ShowScreenAsync(SCREEN.Project, "first");
        // Both requests are made before a step, so the second finds the screen not yet loaded or
        // current and the "already showed" check cannot stop it. One instance may survive, the one
        // that holds "first".
        ui.Screens.ShowScreenAsync(SCREEN.Project, "second");
        ui.Host.StepFrames(2);

        var screens = ui.Screens.SceneObject.Children.Where(c => !c.IsDestroyed && c.GetComponent<Corvane.UI.Screen>() is not null).ToList();
        var project = Assert.Single(screens);
        Assert.Equal(["first"], project.GetComponent<RecordingContent>()!.Shown);
        Assert.Equal(1, ui.Screens.StackCount);
    }

    [Fact]
    public void AScreenThatStaysOnSceneIsDeactivatedAndReused()
    {
        using var ui = new UiServices();
        // Registered before the first show, because the flag must be on the instance by the time
        // the next screen covers it.
        Addressables.Catalog.RegisterTemplate("Screens/Project", p =>
        {
            var root = UiServices.TestScreen("Kept", p, animated: false);
            root.GetComponent<Corvane.UI.Screen>()!._alwaysStayOnScene = true;
            return root;
        });
        ui.Screens.ShowScreenAsync(SCREEN.Project, "a");
        ui.Host.Step();
        var kept = Current(ui);
        ui.Screens.ShowScreenAsync(SCREEN.Coloring);
        ui.Host.Step();
        ui.Animate();
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.False(kept.IsDestroyed);

        ui.PressBack();
        ui.Host.Step();

        Assert.Same(kept, Current(ui));
        Assert.True(kept.SceneObject.ActiveSelf);
        // The same instance received "a" twice: when first shown, and again on return from the
        // stack.
        Assert.Equal(["a", "a"], kept.GetComponent<RecordingContent>()!.Shown);
    }

    [Fact]
    public void AScreenThatCannotCloseKeepsTheBackStack()
    {
        using var ui = new UiServices();
        Addressables.Catalog.RegisterTemplate("Screens/Coloring", p =>
        {
            // Built inactive, so that the canvas and the screen are both in place when the object
            // wakes.
            var root = new SceneObject("Guarded", p, active: false);
            root.AddComponent<Canvas>();
            root.AddComponent<GuardedScreen>();
            root.SetActive(true);
            return root;
        });
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        ui.Screens.ShowScreenAsync(SCREEN.Coloring);
        ui.Host.Step();
        var guarded = (GuardedScreen)Current(ui);

        ui.PressBack();

        // One back press asks once, and the refusal leaves the current screen and both stack
        // entries alone.
        Assert.Equal(1, guarded.Asked);
        Assert.Same(guarded, Current(ui));
        Assert.Equal(2, ui.Screens.StackCount);
    }

    /// <summary>
    /// Refuses to close and counts how often it is asked, so that a refusal can be told from a back
    /// press that never reached the screen.
    /// </summary>
    private sealed class GuardedScreen : Corvane.UI.Screen
    {
        public int Asked;

        public override bool CanClose
        {
            get
            {
                Asked++;
                return false;
            }
        }
    }

    [Fact]
    public void ButtonsShowAScreenAndGoBack()
    {
        using var ui = new UiServices();
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        var project = Current(ui);
        // The button sits 300 above the centre and the tap uses the same offset, so the two
        // numbers must change together.
        var open = Corvane.Player.Ui.UiKit.Button(project.SceneObject, "Open", "Open", new System.Numerics.Vector2(0, 300));
        open.SceneObject.AddComponent<ButtonShowScreen>(b => b._screen = SCREEN.Coloring);
        // Gives the new button a frame to start before it is tapped.
        ui.Host.Step();

        ui.Tap(UiServices.Centre + new System.Numerics.Vector2(0, 300));
        ui.Host.Step();
        ui.Animate();
        var coloring = Current(ui);
        Assert.Equal("Coloring", coloring.SceneObject.Name);

        var back = Corvane.Player.Ui.UiKit.Button(coloring.SceneObject, "Back", "Back", new System.Numerics.Vector2(0, -300));
        back.SceneObject.AddComponent<ButtonCloseCurrentScreen>();
        ui.Host.Step();
        ui.Tap(UiServices.Centre + new System.Numerics.Vector2(0, -300));
        ui.Host.Step();

        Assert.Equal("Project", Current(ui).SceneObject.Name);
    }

    [Fact]
    public void ShowScreenOnStartShowsItsScreen()
    {
        using var ui = new UiServices();
        new SceneObject("Start").AddComponent<ShowScreenOnStart>(s => s._startScreen = SCREEN.Project);
        // Two frames, not the single step that follows a direct ShowScreenAsync call, since the
        // component must itself start before it can ask for the screen.
        ui.Host.StepFrames(2);
        Assert.Equal("Project", Current(ui).SceneObject.Name);
    }

    [Fact]
    public void ScreensGetTheMainCameraForTheirCanvas()
    {
        using var ui = new UiServices();
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        // No camera is assigned in this test, so the canvas must have received it while the screen
        // was brought in.
        Assert.Same(ui.MainCamera, Current(ui).GetComponent<Canvas>()!.WorldCamera);
    }
}
