/*
 * Follows a catalogue entry from the tap to its result: a popup for a finished pattern, the
 * colouring screen for a loaded one, or a connection popup when the load fails. Start publishes
 * one small package on a local HTTP server and sets up the content store, the handler and a
 * recorder of screens. Each test then puts the wanted files in the store or on the server, runs
 * the load to its end through the harness, and reads the popups, events, logs and server hits. The
 * last test watches the loading spinner through the service alone.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Content;

public sealed class ContentLoadHandlerTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The caller owns the harness and disposes it. The screen service is bound before the handler
    /// is added, and one frame without any time passing lets the handler start.
    /// </summary>
    private (ContentStoreHarness H, ContentLoadHandler Handler, RecordingScreens Screens) Start()
    {
        var h = new ContentStoreHarness(_server);
        // Only p1 is published; other ids used in the tests have no package on the server.
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        var screens = new RecordingScreens();
        ServiceLocator.Bind<IScreenService>(screens);
        var handler = new SceneObject("Opener").AddComponent<ContentLoadHandler>();
        h.Host.Step(0);
        return (h, handler, screens);
    }

    private static ContentInfo Entry(string id) => new() { ID = id };

    [Fact]
    public void AStoredCompletedPatternOpensItsPopupAndIsNeverLoaded()
    {
        var (h, handler, screens) = Start();
        using var _ = h;
        // Finished progress and the marker file are both needed: the next test shows that a marker
        // alone does not count.
        h.StoreFinished("p1");
        File.WriteAllText(h.StoredFile("p1", ContentAppConstants.FileCompleted), "done");
        // Drops the events raised while the store was being prepared, so that those left belong to
        // the load under test.
        h.Events.Clear();

        // The continuation turns the load into a task with a result, which is the form Finish is
        // handed.
        h.Finish(handler.LoadContentAsync(Entry("p1"), "Animals").ContinueWith(_ => 0, TaskScheduler.Current));

        Assert.Equal([(POPUP.PopupFillProgress, PopupShow.STACK)], h.Popups.Shown);
        Assert.DoesNotContain(h.Events, e => e.StartsWith("started", StringComparison.Ordinal));
        Assert.Empty(screens.Shown);
    }

    [Fact]
    public void AMarkerWithoutFinishedProgressIsRemovedAndThePatternOpensWhereItWas()
    {
        var (h, handler, screens) = Start();
        using var _ = h;
        h.DownloadAndStore("p1");
        File.WriteAllText(h.StoredFile("p1", ContentAppConstants.FileCompleted), "left by an interrupted save");
        h.Events.Clear();

        h.Finish(handler.LoadContentAsync(Entry("p1"), "Animals").ContinueWith(_ => 0, TaskScheduler.Current));

        Assert.Empty(h.Popups.Shown);
        Assert.False(File.Exists(h.StoredFile("p1", ContentAppConstants.FileCompleted)));
        // One load only: the marker is dealt with on the way, without a second attempt.
        Assert.Equal(["started p1", "completed p1"], h.Events);
        Assert.Single(screens.Shown);
        Assert.Contains(h.Host.Logs.Messages(), m => m == "ContentLoadService : p1 is marked completed but no progressmeta : the marker is removed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnyOtherPatternIsLoadedAndShownOnTheColouringScreenWithItsCategory(bool stored)
    {
        var (h, handler, screens) = Start();
        using var _ = h;
        if (stored)
            h.DownloadAndStore("p1");
        // Counted after the optional download, so the preparation's own request is part of the
        // baseline.
        var hits = h.ServerHits("p1", "manifest");

        h.Finish(handler.LoadContentAsync(Entry("p1"), "Animals").ContinueWith(_ => 0, TaskScheduler.Current));

        var (screen, data, returned) = Assert.Single(screens.Shown);
        Assert.Equal((SCREEN.Coloring, false), (screen, returned));
        var pattern = Assert.IsType<Pattern>(data);
        Assert.Equal(("p1", "Animals"), (pattern.ID, pattern.Category));
        // A stored pattern is opened without asking for its manifest again, while a new one asks
        // exactly once.
        Assert.Equal(stored ? hits : hits + 1, h.ServerHits("p1", "manifest"));
        Assert.Empty(h.Popups.Shown);
    }

    // A server's word that it holds no such pattern is its state, a warning; a server that breaks down is an error.
    [Theory]
    [InlineData(404, LogLevel.Warning, " (not on the content server)")]
    [InlineData(500, LogLevel.Error, "")]
    public void APatternThatFailsToLoadShowsNoScreen(int status, LogLevel level, string why)
    {
        var (h, handler, screens) = Start();
        using var _ = h;
        // Answers the manifest request with the given status and an empty body.
        h.Server.Route("patterns/p2/manifest", (c, _) => LoopbackHttpServer.Answer(c, status, []));

        h.Finish(handler.LoadContentAsync(Entry("p2"), "All").ContinueWith(_ => 0, TaskScheduler.Current));

        Assert.Empty(screens.Shown);
        // The messages are filtered by level, so the right text at the wrong level fails. Only the
        // 404 adds the reason in brackets.
        Assert.Contains("ContentCatalogItemViewColoring : LoadPattern : content p2 is null or not loaded. Can't init ColoringController" + why,
            h.Host.Logs.Messages(level));
        Assert.Equal([(POPUP.ConnectionProblem, PopupShow.STACK)], h.Popups.Shown);
    }

    [Fact]
    public void TheSpinnerShowsFromALoadsStartToItsEndAlsoForALoadedPattern()
    {
        var (h, _, _) = Start();
        using var __ = h;
        var spinnerObject = new SceneObject("Spinner");
        // The component sits on an object of its own, apart from the one it switches on and off.
        new SceneObject("SpinnerOwner").AddComponent<ContentLoadSpinner>(s => s._spinnerObject = spinnerObject);
        h.Host.Step(0);
        // The spinner object was created active, so it is the component's first frame that hides
        // it.
        Assert.False(spinnerObject.ActiveSelf);
        var seen = new List<bool>();
        // Notes whether the spinner is already visible at the moment a start is announced.
        h.Service.ContentLoadStartedEvent += _ => seen.Add(spinnerObject.ActiveSelf);

        var first = h.Service.LoadContentAsync<Pattern>("p1", null);
        // No frame has been stepped since the call, so the spinner must come on within it.
        Assert.True(spinnerObject.ActiveSelf);
        h.Finish(first);
        Assert.False(spinnerObject.ActiveSelf);
        // This p1 is already loaded, yet it still announces a start; the unknown id after it
        // fails, and the spinner has to go off all the same.
        h.Finish(h.Service.LoadContentAsync<Pattern>("p1", null));
        h.Finish(h.Service.LoadContentAsync<Pattern>("missing", null));

        Assert.Equal([true, true, true], seen);
        Assert.False(spinnerObject.ActiveSelf);
    }
}
