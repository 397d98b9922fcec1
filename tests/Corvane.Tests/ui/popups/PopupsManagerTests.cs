/*
 * Checks how the popup manager opens, stacks, replaces and closes popups, and what it reports
 * through events, logs, analytics and the time scale. Tests show popups through a fresh
 * UiServices, step or animate its host, then read the manager's list and current popup. The State
 * and Sent helpers turn a popup's condition and the collected analytics into short strings, which
 * the table of show modes compares row by row.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.UI;

namespace Corvane.Tests.UI.Popups;

public class PopupsManagerTests
{
    /// <summary>
    /// Destruction is tested first, then activity, so "closing" means an object that is still
    /// active but no longer counts as showing, and "hidden" one that is merely switched off.
    /// </summary>
    private static string State(Popup popup) =>
        popup.IsDestroyed ? "destroyed" : popup.SceneObject.ActiveSelf ? (popup.IsShowing ? "shown" : "closing") : "hidden";

    /// <summary>
    /// Reading drains the list, so a call returns only what was sent since the previous one. An
    /// event such as "cv_popup_opened pr_content_id=RateUs" comes back as "cv_popup_opened RateUs".
    /// </summary>
    private static string Sent(UiServices ui)
    {
        var text = string.Join("; ", ui.Analytics.Events.Select(e => e.Replace("pr_content_id=", "")));
        ui.Analytics.Events.Clear();
        return text;
    }

    /// <summary>
    /// In the REPLACE_CURRENT row, showing RateUs first closes Settings and then opens RateUs,
    /// leaving one popup open. Closing RateUs then uncovers nothing, so the last number is 0. In
    /// the two stacking rows Settings is uncovered again, which gives 1.
    /// </summary>
    public static TheoryData<bool, PopupShow, string, int, string, string, string, int> Modes => new()
    {
        // A open first?, B's mode: A after B's show, open count, events sent by the show;
        // after B (or, when B never showed, A) is closed: A, events sent, times the manager told "opened" again
        { false, PopupShow.DONT_SHOW_IF_OTHERS_SHOWING, "-", 1, "cv_popup_opened RateUs", "-", "cv_popup_closed RateUs", 0 },
        { true, PopupShow.DONT_SHOW_IF_OTHERS_SHOWING, "shown", 1, "", "destroyed", "cv_popup_closed Settings", 0 },
        { true, PopupShow.REPLACE_CURRENT, "destroyed", 1, "cv_popup_closed Settings; cv_popup_opened RateUs", "destroyed", "cv_popup_closed RateUs", 0 },
        // SHOW_PREVIOUS: the popup below comes back with UnHide, without animation or a new report.
        { true, PopupShow.STACK, "hidden", 2, "cv_popup_opened RateUs", "shown", "cv_popup_closed RateUs", 1 },
        { true, PopupShow.SHOW_OVER, "shown", 2, "cv_popup_opened RateUs", "shown", "cv_popup_closed RateUs", 1 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void ShowModes(bool withA, PopupShow mode, string aAfterShow, int count, string sentByShow, string aAfterClose, string sentByClose, int reshows)
    {
        using var ui = new UiServices();
        Popup? a = null;
        if (withA)
        {
            a = ui.Show(POPUP.Settings, PopupShow.STACK);
            ui.Animate();
        }
        // Throws away the events from opening A, so the next reading holds only what B's show
        // sent.
        Sent(ui);
        var initRan = false;

        // The callback has to run in all rows, even when the mode refuses the popup and the result
        // is null.
        var b = ui.Show<Popup>(POPUP.RateUs, mode, _ => initRan = true);

        Assert.True(initRan);
        Assert.Equal(aAfterShow, a is null ? "-" : State(a));
        Assert.Equal(count, ui.Popups.GetOpenPopupsCount());
        Assert.Equal(sentByShow, Sent(ui));
        // A null result means B was refused. The current popup is then still Settings, and the
        // close below acts on A instead of B.
        var shownB = b is not null;
        Assert.Equal(shownB, ui.Popups.IsPopupWasShowed(POPUP.RateUs));
        Assert.Equal(shownB ? POPUP.RateUs : POPUP.Settings, ui.Popups.GetCurrentPopup()!.GetPopupUniqueID());

        var opened = 0;
        // Subscribed only after B's show, so the counter sees just the openings that the close
        // causes by uncovering a popup.
        ui.Popups.PopupOpenedEvent += () => opened++;
        ui.Popups.CloseCurrentPopup();
        ui.Animate();

        Assert.Equal(aAfterClose, a is null ? "-" : State(a));
        Assert.Equal(sentByClose, Sent(ui));
        Assert.Equal(reshows, opened);
        if (a is not null)
            Assert.Equal(aAfterClose == "shown", ReferenceEquals(a, ui.Popups.GetCurrentPopup()));
    }

    [Fact]
    public void APopupNotShownBecauseOthersAreShowingIsDestroyedUnrecorded()
    {
        using var ui = new UiServices();
        ui.Show(POPUP.Settings, PopupShow.STACK);
        Popup? configured = null;

        // The show returns null here, so the init callback is the only way to get hold of the
        // instance and see that it is destroyed.
        var b = ui.Show<Popup>(POPUP.RateUs, PopupShow.DONT_SHOW_IF_OTHERS_SHOWING, p => configured = p);
        ui.Host.Step();

        Assert.Null(b);
        Assert.True(configured!.IsDestroyed);
        Assert.False(ui.Popups.IsPopupWasShowed(POPUP.RateUs));
        Assert.Contains("PopupManager: ShowPopup RateUs", ui.Host.Logs.Messages());
    }

    [Fact]
    public void StackingOverAClosingPopupLeavesItToFinishAndOnlyDropsItFromTheList()
    {
        using var ui = new UiServices();
        var a = ui.Show(POPUP.Settings, PopupShow.STACK);
        ui.Animate();
        // Settings closes with an animation. Without an Animate call here it is still closing when
        // the next popup is stacked on it.
        ui.Popups.CloseCurrentPopup();
        Assert.True(a.IsClosing);

        var b = ui.Show(POPUP.RateUs, PopupShow.STACK);
        // The closing popup must not be hidden like an ordinary covered one, since it still has to
        // play its animation to the end and then leave the list.
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Same(b, ui.Popups.GetCurrentPopup());
        ui.Animate();

        Assert.True(a.IsDestroyed);
        Assert.Equal([b], ui.Popups.OpenPopups);
        Assert.Same(b, ui.Popups.GetCurrentPopup());
    }

    private sealed class ProbePopup : Popup
    {
        public int ShowEnded;

        /// <summary>
        /// Counts the calls, so the test can tell a show that ended once from one that ended twice
        /// or not yet.
        /// </summary>
        public override void OnShowAnimationEnded() => ShowEnded++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheShowEndsByAnAnimationEventOrAtOnceWithoutAnAnimator(bool animated)
    {
        using var ui = new UiServices();
        // Has to be registered before the show that loads it. The two cases differ only in the
        // animator, so a difference in timing comes from that alone.
        Addressables.Catalog.RegisterTemplate("Popups/Project", p =>
        {
            var root = Corvane.Player.Ui.UiKit.Root("Probe", p, Corvane.Player.Ui.UiKit.PopupSortingOrder);
            if (animated)
                Corvane.Player.Ui.UiKit.PopupAnimator(root);
            root.AddComponent<ProbePopup>();
            root.SetActive(true);
            return root;
        });
        var closed = 0;
        var probe = ui.Show<ProbePopup>(POPUP.Project, PopupShow.STACK);
        probe.PopupClosedEvent += _ => closed++;

        // Without an animator the show has already ended when Show returns. With one it ends only
        // after Animate, and the count must still be exactly 1.
        Assert.Equal(animated ? 0 : 1, probe.ShowEnded);
        ui.Animate();
        Assert.Equal(1, probe.ShowEnded);

        probe.Close();
        // The same split applies to closing: without an animator the event and the log entry come
        // inside Close, while with one the popup still counts as showing until the animation ends.
        Assert.Equal(animated ? 0 : 1, closed);
        Assert.Equal(animated, ui.Popups.IsPopupShowing());
        Assert.Equal(!animated, ui.Host.Logs.Contains("Popup: closed : Project"));
        ui.Animate();
        Assert.Equal(1, closed);
        Assert.False(ui.Popups.IsPopupShowing());
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void ASecondCloseDuringTheCloseAnimationDestroysAtOnce()
    {
        using var ui = new UiServices();
        var a = ui.Show(POPUP.Settings, PopupShow.STACK);
        ui.Animate();
        var closed = 0;
        a.PopupClosedEvent += _ => closed++;

        a.Close();
        // The first call starts the close animation and the second cuts it short, so one step is
        // enough for the popup to be destroyed.
        a.Close();
        ui.Host.Step();

        Assert.Equal(1, closed);
        Assert.True(a.IsDestroyed);
        // Runs past the time the animation would have taken, to catch a second closed event
        // arriving late.
        ui.Animate();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheBackKeyClosesOnlyTheCurrentPopup()
    {
        using var ui = new UiServices();
        var a = ui.Show(POPUP.RateUs, PopupShow.STACK);
        var b = ui.Show(POPUP.DailyBonus, PopupShow.STACK);

        ui.PressBack();

        Assert.True(b.IsDestroyed);
        Assert.Equal("shown", State(a));
        ui.PressBack();
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
    }

    [Fact]
    public void TheBackKeyReachesThePopupAndTheScreenServiceInTheSameFrame()
    {
        using var ui = new UiServices();
        ui.Screens.ShowScreenAsync(SCREEN.Project);
        ui.Host.Step();
        ui.Screens.ShowScreenAsync(SCREEN.Coloring);
        ui.Host.Step();
        ui.Animate();
        var popup = ui.Show(POPUP.RateUs, PopupShow.STACK);

        // Presses the key and steps a single frame, so that the popup manager and the screen
        // service must both react to the same press. Neither consumes it for the other: the popup
        // is destroyed and the screen closes too.
        ui.Host.Input.PressBack();
        ui.Host.Step();

        Assert.True(popup.IsDestroyed);
        Assert.Contains("ScreenService: CloseCurrentScreen", ui.Host.Logs.Messages());
        Assert.Null(ui.Screens.GetCurrentScreen());
    }

    [Fact]
    public void TimeScaleControlStopsGameTimeWhilePopupsAreOpen()
    {
        using var ui = new UiServices(new PopupsManagerConfig { ControlTimeScale = true });
        var a = ui.Show(POPUP.Settings, PopupShow.STACK);
        Assert.Equal(0f, Time.TimeScale);
        ui.Animate();
        ui.Show(POPUP.RateUs, PopupShow.STACK);
        // Changed by hand so that the next check means something: closing one popup while another
        // stays open must write 0 again and not leave 0.5.
        Time.TimeScale = 0.5f;

        ui.Popups.CloseCurrentPopup();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("shown", State(a));

        // The popup's animations run on real time, so it closes although game time stands still.
        ui.Popups.CloseCurrentPopup();
        ui.Animate();
        Assert.True(a.IsDestroyed);
        // Once the last popup is gone the scale returns to 1, not to the 0.5 set above.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheShippedConfigurationKeepsGameTimeRunning()
    {
        var content = new Corvane.Player.Play.PlayOptions().ResourcesFolder;
        using var ui = new UiServices(options: new HostOptions { ResourcesFolder = content });
        // Guards the test itself: if the configuration were not found in the folder, the scale
        // check below could pass without having read it.
        Assert.True(Resources.Exists("ServiceConfigs/PopupsManager"));

        ui.Show(POPUP.Settings, PopupShow.STACK);

        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Both rows match the Update id, and the first one, RateUs, must win for the awaited and the
    /// synchronous show alike. The awaited path takes its template from Addressables, the
    /// synchronous one from Resources.
    /// </summary>
    [Fact]
    public void TheFirstOverrideRowNamesTheTemplateForBothShowPaths()
    {
        using var ui = new UiServices(new PopupsManagerConfig
        {
            PopupPrefabOverrides =
            [
                new PopupStringPair { PopupType = POPUP.Update, StringValue = "RateUs" },
                new PopupStringPair { PopupType = POPUP.Update, StringValue = "Settings" },
            ],
        });
        Resources.Register("Popups/RateUs", UiServices.TestPopup("RateUsResource", Templates.Holder, animated: false));

        var awaited = ui.Show(POPUP.Update, PopupShow.SHOW_OVER);
        var synchronous = ui.Popups.ShowPopup(POPUP.Update, PopupShow.SHOW_OVER)!;

        // Tells the two rows apart: the RateUs template has no animator, while the Settings one
        // closes with an animation.
        Assert.Null(awaited.GetComponent<Corvane.Engine.Animation.Animator>());
        // An awaited popup is renamed after the id it was asked for, while the synchronous one
        // keeps its template's name. Both report Update as their id.
        Assert.Equal("Update", awaited.SceneObject.Name);
        Assert.Equal("RateUsResource", synchronous.SceneObject.Name);
        Assert.Equal(POPUP.Update, synchronous.GetPopupUniqueID());
    }

    [Fact]
    public void SynchronousShowsFallBackToTheSceneWiredTemplatesLastMatchWinning()
    {
        using var ui = new UiServices();
        var first = UiServices.TestPopup("First", Templates.Holder, animated: false).GetComponent<Popup>()!;
        var last = UiServices.TestPopup("Last", Templates.Holder, animated: false).GetComponent<Popup>()!;
        first.PopupUniqueID = POPUP.GDPR;
        last.PopupUniqueID = POPUP.GDPR;
        // The empty slot between the two matches must be skipped without an error, and the later
        // of the two must be used.
        ui.Popups.basePopups = [first, null, last];

        // The single argument reaches the content wrapped in an array of one element, and the
        // popup is placed directly under the manager's object.
        var shown = ui.Popups.ShowPopup<Popup>(POPUP.GDPR, PopupShow.STACK, (object?)"terms");
        // Nothing provides a template for this id, so the result is null, with an error for the
        // lookup and a warning for the attempt to show nothing.
        var missing = ui.Popups.ShowPopup(POPUP.Update, PopupShow.STACK);

        Assert.Equal("Last", shown!.SceneObject.Name);
        Assert.Same(ui.Popups.SceneObject, shown.SceneObject.Parent);
        Assert.Equal([new object?[] { "terms" }], shown.GetComponent<RecordingContent>()!.Shown);
        Assert.Null(missing);
        Assert.Contains("PopupManager popup not founded: Update", ui.Host.Logs.Messages(LogLevel.Error));
        Assert.Contains("PopupManager: Try to show null popup!", ui.Host.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Leaving the arguments out hands the content an array holding one null, written "[null]".
    /// Passing a null array hands it null itself, written "none". An empty array would read "[]",
    /// so the three cases cannot be confused.
    /// </summary>
    [Theory]
    [InlineData(false, "[null]")]
    [InlineData(true, "none")]
    public void ParametersReachTheContentAsAnArray(bool arrayForm, string expected)
    {
        using var ui = new UiServices();
        var task = arrayForm
            ? ui.Popups.ShowPopupAsync(POPUP.RateUs, PopupShow.STACK, (object?[]?)null)
            : ui.Popups.ShowPopupAsync(POPUP.RateUs, PopupShow.STACK);
        ui.Host.StepUntil(() => task.IsCompleted, 5);

        var shown = Assert.Single(ui.Popups.GetCurrentPopup()!.GetComponent<RecordingContent>()!.Shown);
        Assert.Equal(expected, shown is object?[] array ? "[" + string.Join(",", array.Select(x => x ?? "null")) + "]" : "none");
    }

    [Fact]
    public void CloseAllPopupsEmptiesTheListAndReportsAllClosedTwice()
    {
        using var ui = new UiServices();
        ui.Show(POPUP.RateUs, PopupShow.STACK);
        ui.Show(POPUP.DailyBonus, PopupShow.STACK);
        ui.Show(POPUP.Message, PopupShow.STACK);
        var allClosed = 0;
        ui.Popups.PopupsAllClosedEvent += () => allClosed++;

        ui.Popups.CloseAllPopups();
        ui.Host.Step();

        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
        Assert.Null(ui.Popups.GetCurrentPopup());
        // One call for three popups raises the event twice, so a subscriber must cope with being
        // told more than once.
        Assert.Equal(2, allClosed);
        Assert.DoesNotContain(ui.Popups.SceneObject.Children, c => c.GetComponent<Popup>() is not null);
    }

    [Fact]
    public async Task AFailingTemplateFailsTheAwaitableAndAMissingOneIsLogged()
    {
        using var ui = new UiServices();
        Addressables.Catalog.SetFailure("Popups/RateUs", new InvalidOperationException("bundle broken"));

        var failing = ui.Popups.ShowPopupAsync(POPUP.RateUs, PopupShow.STACK);
        var missing = ui.Popups.ShowPopupAsync(POPUP.NotEnoughCoins, PopupShow.STACK);
        ui.Host.StepFrames(3);

        // A task wraps its failure in an AggregateException, so the loader's own exception is the
        // inner one.
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
        // A template that does not exist is not a failure of the task: it completes with null and
        // leaves only an error in the log.
        Assert.True(missing.IsCompletedSuccessfully);
        Assert.Null(await missing);
        Assert.Contains(ui.Host.Logs.Messages(LogLevel.Error), m => m.StartsWith("PopupsManager Popups/NotEnoughCoins", StringComparison.Ordinal));
        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
    }

    [Fact]
    public void QueriesAndClosingById()
    {
        using var ui = new UiServices();
        ui.Show(POPUP.RateUs, PopupShow.STACK);
        ui.Show(POPUP.DailyBonus, PopupShow.STACK);

        Assert.True(ui.Popups.IsPopupShowing(POPUP.DailyBonus));
        Assert.False(ui.Popups.IsPopupShowing(POPUP.RateUs));
        // RateUs is open but covered, so closing it by id does nothing and the count stays at 2.
        // The same call for DailyBonus, the current popup, brings it to 1.
        ui.Popups.ClosePopup(POPUP.RateUs);
        Assert.Equal(2, ui.Popups.GetOpenPopupsCount());
        ui.Popups.ClosePopup(POPUP.DailyBonus);
        Assert.Equal(1, ui.Popups.GetOpenPopupsCount());
        Assert.True(ui.Popups.IsPopupWasShowed(POPUP.DailyBonus));
        // The current popup is RateUs by now, and the typed getter casts instead of returning null
        // for another type.
        Assert.Throws<InvalidCastException>(() => ui.Popups.GetCurrentPopup<MessagePopup>());

        ui.Popups.CloseCurrentPopup();
        // The first call closes the last popup; this one finds none and only logs a warning.
        ui.Popups.CloseCurrentPopup();
        Assert.Contains("PopupManager: CloseCurrentPopup > current is null", ui.Host.Logs.Messages(LogLevel.Warning));
    }
}
