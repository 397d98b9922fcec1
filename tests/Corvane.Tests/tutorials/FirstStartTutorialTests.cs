/*
 * Tests how the first-start tutorial decides at the first lobby show whether to run, and how it
 * gets its prepared pattern onto the device. World sets up the inputs of that decision: the
 * in-progress and completed lists, the ContentCompleted balance and the files in the content
 * store. A test builds a World, adds store or server content, shows the lobby screen to start the
 * tutorial, and steps the host through the wait and the file and network work. The outcomes
 * covered are skipping, installing and opening, giving up when offline, and resuming the last
 * steps after a kill.
 */
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch;
using Corvane.Tests.Stitch.Content;
using Corvane.TutorialContent;
using Corvane.UI;

namespace Corvane.Tests.Tutorials;

public sealed class FirstStartTutorialTests : IDisposable
{
    private const string Id = "tutorial_pattern";
    private const string Folder = "Tutorials/FirstStart";
    private static readonly string[] Tags = ["ZoomToPic", "SelectColor", "FillOneCell", "FillGroupCell", "SelectBooster", "UseBooster", "ShowPopup", "NextLevel"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// server and its routes do not leak into the next. World borrows the server; this class
    /// disposes it.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private sealed class World : IDisposable
    {
        /// <summary>
        /// Everything the tutorial may read at the lobby show is bound or registered first, and the
        /// service starts last. The parameters default to a player without progress: empty lists
        /// and a balance of 0.
        /// </summary>
        public World(LoopbackHttpServer server, string[]? inProgress = null, string[]? completed = null, int balance = 0)
        {
            Store = new ContentStoreHarness(server);
            Currency.Balances[CURRENCY.ContentCompleted] = balance;
            ServiceLocator.Bind<ICurrencyManager>(Currency);
            ServiceLocator.Bind<IScreenService>(Screens);
            ServiceLocator.Bind<IAnalyticsManager>(Analytics);
            ServiceLocator.Bind<IContentCatalogService>(new ListedCatalog([], new()
            {
                [nameof(ReservedContentCategories.InProgress)] = [.. (inProgress ?? []).Select(id => new ContentInfo { ID = id })],
                [nameof(ReservedContentCategories.Completed)] = [.. (completed ?? []).Select(id => new ContentInfo { ID = id })],
            }));
            // Builds the prepared progress with one coloured pixel, index 5, and keeps its JSON.
            // The installed file can then be compared with Prepared as text.
            var progress = TestPatterns.Make(PackageFixture.Small(), id: Id);
            progress.Init(false);
            progress.ProgressMetaData.AddColoredPixel(5);
            Prepared = progress.ProgressMetaData.ToJson();
            // The three resources lie under the folder named in ResourceFolder below, so the
            // tutorial finds the prepared state there and not on the server.
            Resources.Register(Folder + "/manifest", TestPatterns.Bytes(PackageFixture.Manifest()));
            Resources.Register(Folder + "/progressmeta", TestPatterns.Bytes(Prepared));
            var picture = PackageFixture.Picture(PackageFixture.Small());
            Resources.Register(Folder + "/progress", picture.EncodeToPNG());
            var template = new SceneObject("TutorialOnFirstStart", Templates.Holder);
            template.AddComponent<TutorialOnFirstStart>(t =>
            {
                t.Steps = [.. Tags.Select(tag => new TutorialStepData { StepTeg = tag, AutoNext = true })];
                // The wait before the pattern is opened. Tests step 0.6 s to get past it, so raise
                // that step if this value grows.
                t._showScreenWaitTime = 0.5f;
                t._tutorialData = new TutorialOnFirstStart.TutorialData { PatterntId = Id, ResourceFolder = Folder, BoosterType = "Bomb" };
            });
            Service = ContentWorld.StartService(Host, template);
        }

        public ContentStoreHarness Store { get; }

        public GameHost Host => Store.Host;

        public FakeCurrencyManager Currency { get; } = new();

        public RecordingScreens Screens { get; } = new();

        public FakeAnalyticsManager Analytics { get; } = new();

        public TutorialContentService Service { get; }

        public string Prepared { get; }

        /// <summary>
        /// Null when the service holds no tutorial, or when its first one is of another type.
        /// </summary>
        public TutorialOnFirstStart? Tutorial => Service.Tutorials.FirstOrDefault() as TutorialOnFirstStart;

        public string Stored(string name) => Store.StoredFile(Id, name);

        /// <summary>
        /// Passes the 0.5 s wait, then steps until the colouring screen shows or the touch lock is
        /// gone. The second way out is needed when loading fails, since the screen then never
        /// comes.
        /// </summary>
        public void ShowLobbyAndWait()
        {
            Screens.ShowScreenAsync(SCREEN.Lobby);
            Host.StepSeconds(0.6f);
            Host.StepUntilIo(() => Screens.Shown.Any(s => s.Screen == SCREEN.Coloring) || !UITouchBlockerHandler.TouchLocked, deltaSeconds: 0.25f);
        }

        public void Dispose() => Store.Dispose();
    }

    /// <summary>
    /// The first two cases add one to ContentCompleted, even when the balance is already 2. In the
    /// third, with both lists empty and a balance of 3, the balance alone marks the player as not
    /// new and must not change.
    /// </summary>
    public static TheoryData<string, string[], string[], int, string[]> WithProgress => new()
    {
        // case, patterns in progress, completed, ContentCompleted at start, currency calls
        { "a pattern in progress", ["a"], [], 0, ["Add ContentCompleted 1 Tutorial ContentCompleted Progress"] },
        { "a completed pattern", [], ["b"], 2, ["Add ContentCompleted 1 Tutorial ContentCompleted Progress"] },
        { "finished patterns restored from the cloud", [], [], 3, [] },
    };

    [Theory]
    [MemberData(nameof(WithProgress))]
    public void PlayersWithProgressSkipTheTutorialAtTheFirstScreenShow(string name, string[] inProgress, string[] completed, int balance, string[] calls)
    {
        using var w = new World(_server, inProgress, completed, balance);

        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        // One second is longer than the 0.5 s screen wait, so a tutorial started by mistake would
        // have had time to begin.
        w.Host.StepSeconds(1f);

        // Compared by hand instead of with Assert.Equal so that a failure names the case and lists
        // the actual calls.
        Assert.True(calls.SequenceEqual(w.Currency.Calls), name + ": " + string.Join(" | ", w.Currency.Calls));
        Assert.True(w.Service.IsTutorialComplete("TutorialOnFirstStart"), name);
        Assert.False(UITouchBlockerHandler.TouchLocked, name);
        Assert.DoesNotContain(w.Screens.Shown, s => s.Screen == SCREEN.Coloring);
    }

    [Fact]
    public void AFreshLaunchInstallsThePreparedProgressOverAFinishedCopyAndOpensIt()
    {
        _server.Serve("unused", []);
        using var w = new World(_server);
        // Publishes the package and also stores a finished copy on the device. With a balance of 0
        // that copy must not count as the player's own progress; the test with a balance of 1
        // takes the other path.
        w.Store.Publish(Id, PackageFixture.Files(PackageFixture.Small()));
        w.Store.StoreFinished(Id);
        Assert.True(File.Exists(w.Stored(ContentAppConstants.FileCompleted)));

        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        // Checked before any host step: the balance is set and touches are locked during the show
        // call itself, so the player cannot tap in the lobby while the pattern loads.
        Assert.Equal(["Set ContentCompleted 0 Tutorial ContentCompleted Progress"], w.Currency.Calls);
        Assert.True(UITouchBlockerHandler.TouchLocked);
        w.Host.StepSeconds(0.6f);
        w.Host.StepUntilIo(() => w.Screens.Shown.Any(s => s.Screen == SCREEN.Coloring), deltaSeconds: 0.25f);

        // The marker of the finished copy must be gone, or the pattern would still be stored as
        // completed, and the progress file must equal the prepared JSON character for character.
        Assert.False(File.Exists(w.Stored(ContentAppConstants.FileCompleted)));
        Assert.Equal(w.Prepared, File.ReadAllText(w.Stored(StichConstants.ProgressMeta)));
        var shown = Assert.Single(w.Screens.Shown, s => s.Screen == SCREEN.Coloring);
        Assert.Equal(Id, Assert.IsType<Pattern>(shown.Data).ID);
        // The colouring screen's show releases the lock and starts the first step.
        Assert.False(UITouchBlockerHandler.TouchLocked);
        Assert.Equal("ZoomToPic", w.Tutorial!.CurrentStepTag);
        Assert.False(w.Service.IsTutorialComplete("TutorialOnFirstStart"));
    }

    [Fact]
    public void AFirstLaunchOfflineReleasesTheLockAndLeavesTheTutorialForTheNextLaunch()
    {
        // The server cannot be reached: each request is dropped.
        _server.Route("patterns/" + Id + "/manifest", (c, _) =>
        {
            c.Response.Abort();
            return Task.CompletedTask;
        });
        using var w = new World(_server);

        // Uses the helper that also stops at the released lock, because here the colouring screen
        // is not expected to show.
        w.ShowLobbyAndWait();

        Assert.False(UITouchBlockerHandler.TouchLocked);
        Assert.DoesNotContain(w.Screens.Shown, s => s.Screen == SCREEN.Coloring);
        Assert.False(w.Service.IsTutorialComplete("TutorialOnFirstStart"));
        Assert.NotNull(w.Tutorial);
        // A failed load is an expected outcome: the tutorial may log an error message but must not
        // let an exception reach the log in its name.
        Assert.DoesNotContain(w.Host.Logs.Entries, e => e.Exception is not null && e.Context is TutorialOnFirstStart);
        Assert.Contains(w.Host.Logs.Messages(LogLevel.Error), m => m.Contains("content " + Id + " is null or not loaded", StringComparison.Ordinal));

        // The lobby shows again (back from a page): the tutorial no longer tries, so nothing locks.
        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        // Read straight after the show. A tutorial that tried again would have locked by now, as
        // the fresh launch test shows.
        Assert.False(UITouchBlockerHandler.TouchLocked);
    }

    /// <summary>Opens the completion popup it is asked for and keeps what it was shown with.</summary>
    private sealed class CompletionPopups : IPopupsManager
    {
        public Popup? Current { get; private set; }

        public List<(POPUP Type, object?[]? Data)> Shown { get; } = [];

        public event Action? PopupOpenedEvent;

        public event Action? PopupsAllClosedEvent;

        public void CloseAllPopups() => PopupsAllClosedEvent?.Invoke();

        public void CloseCurrentPopup() => Current?.CloseForced();

        public void ClosePopup(POPUP type) => CloseCurrentPopup();

        /// <summary>
        /// Current is kept after a close, so IsShowing decides whether the popup still counts as
        /// open.
        /// </summary>
        public int GetOpenPopupsCount() => Current is { IsShowing: true } ? 1 : 0;

        public bool IsPopupShowing() => Current is { IsShowing: true };

        public bool IsPopupShowing(POPUP type) => IsPopupShowing() && Current!.GetPopupUniqueID() == type;

        public bool IsPopupWasShowed(POPUP type) => Shown.Exists(s => s.Type == type);

        public T? GetCurrentPopup<T>() where T : Popup => Current as T;

        public Popup? GetCurrentPopup() => Current;

        /// <summary>
        /// Wraps the single value in an array, so null becomes an array with one null. The brackets
        /// also pick the array overload, since a collection expression cannot convert to object,
        /// and so the method does not call itself.
        /// </summary>
        public Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object? optionalParams = null) => ShowPopupAsync(type, option, [optionalParams]);

        /// <summary>
        /// Current is set before PopupOpenedEvent is raised, so a handler that asks for the current
        /// popup finds the new one. The returned task is already complete.
        /// </summary>
        public Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object?[]? optionalParams)
        {
            Shown.Add((type, optionalParams));
            var popup = new SceneObject(type.ToString()).AddComponent<PopupFillProgress>();
            popup.SetID(type);
            popup.Show(null);
            Current = popup;
            PopupOpenedEvent?.Invoke();
            return Task.FromResult<Popup?>(popup);
        }

        /// <summary>
        /// The generic and the synchronous variants record nothing and return null, so the
        /// tutorial's popup has to come through the two methods above to appear in Shown.
        /// </summary>
        public Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object? optionalParams = null) where T : Popup => Task.FromResult<T?>(null);

        public Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object?[]? optionalParams) where T : Popup => Task.FromResult<T?>(null);

        public Popup? ShowPopup(POPUP type, PopupShow option, object? optionalParams = null) => null;

        public Popup? ShowPopup(POPUP type, PopupShow option, object?[]? optionalParams) => null;

        public T? ShowPopup<T>(POPUP type, PopupShow option, object? optionalParams = null) where T : Popup => null;

        public T? ShowPopup<T>(POPUP type, PopupShow option, object?[]? optionalParams) where T : Popup => null;
    }

    [Fact]
    public void AKillBetweenTheTutorialPatternsFinishAndTheTutorialsEndShowsTheLastStepsAtTheNextStart()
    {
        _server.Serve("unused", []);
        // The last run finished the tutorial's pattern (marker and count on disk) and died before the tutorial ended.
        using var w = new World(_server, balance: 1);
        var popups = new CompletionPopups();
        // Must come before the lobby show below, which is when the tutorial asks for the popup.
        ServiceLocator.Bind<IPopupsManager>(popups);
        w.Store.Publish(Id, PackageFixture.Files(PackageFixture.Small()));
        w.Store.StoreFinished(Id);

        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        w.Host.StepFrames(3);

        var shown = Assert.Single(popups.Shown);
        Assert.Equal(POPUP.PopupContentComplete, shown.Type);
        // The popup gets the ID of the tutorial's pattern and true, in this order.
        Assert.Equal([Id, true], shown.Data);
        Assert.Equal("NextLevel", w.Tutorial!.CurrentStepTag);
        Assert.Contains(w.Analytics.Events, e => e.StartsWith("cv_tutorial_completed", StringComparison.Ordinal));
        // The finish is counted once, and the finished pattern is not installed over.
        Assert.Empty(w.Currency.Calls);
        Assert.True(File.Exists(w.Stored(ContentAppConstants.FileCompleted)));
        Assert.DoesNotContain(w.Screens.Shown, s => s.Screen == SCREEN.Coloring);
        // Reaching NextLevel is not the end. The tutorial stays incomplete while the popup is
        // open, so another kill here would not lose the last step.
        Assert.False(w.Service.IsTutorialComplete("TutorialOnFirstStart"));

        popups.CloseCurrentPopup();
        w.Host.StepFrames(3);
        Assert.True(w.Service.IsTutorialComplete("TutorialOnFirstStart"));
    }
}
