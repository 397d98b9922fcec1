/*
 * Checks the lobby from single grid pages up to the whole nested page lists, on top of a catalog
 * world with registered templates. World prepares the screen and the templates, GridPage shows one
 * category by itself, and Lobby builds the full screen and waits until its pages are ready. The
 * tests then look at the focused page, tile sizes or panel positions after enough steps for the
 * layout to settle. The last test swaps in a recording screen service to see what the start router
 * shows.
 */
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Catalog.CatalogWorld;

namespace Corvane.Tests.Catalog;

public class LobbyTests
{
    /// <summary>
    /// 20 March is day 31 + 28 + 20 = 79, which makes the entry "today" the daily one.
    /// </summary>
    private static readonly DateTime Now = new(2027, 3, 20, 12, 0, 0, DateTimeKind.Local);

    private static ContentCatalogMonolithServiceConfig Catalog() => Config(
        [.. Enumerable.Range(0, 12).Select(i => Info("p" + i)), Info("today", 79)],
        ("All", []), ("Nature", ["p1", "p2"]));

    /// <summary>The catalog world with the lobby's templates, a screen of the given size and the screen watcher.</summary>
    private static CatalogWorld World(int width = 1080, int height = 1920, float dpi = 420)
    {
        // Two days after install the base day is 67, so day 79 falls inside the open range.
        var w = new CatalogWorld(Catalog(), Now, Now.AddDays(-2));
        // The size is set before the screen watcher is added, so its first frame already sees the
        // device under test.
        w.Host.Screen.SetSize(width, height, dpi);
        LobbyTemplates.Register(Addressables.Catalog);
        new SceneObject("ScreenUtility").AddComponent<ScreenUtility>();
        w.Host.Step(0);
        return w;
    }

    private static ContentCatalogCategoryPage GridPage(CatalogWorld w, string id)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var page = LobbyTemplates.CategoryPage(canvas.SceneObject);
        // The name selects the category, so it is set before the page gets its first frame.
        page.Name = id;
        var grid = page.GetComponent<ContentCatalogCategoryPage>()!;
        w.Host.Step(0);
        grid.Show(null, false);
        w.Host.Step(0.02f);
        return grid;
    }

    /// <summary>
    /// The width loses 60 plus 30 for each gap between columns, and the rest is shared out: (1080 -
    /// 60 - 30) / 2 = 495, (1536 - 60 - 90) / 4 = 346.5 and (2048 - 60 - 150) / 6 = 306.33.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420, 2, 495f)]
    [InlineData(1536, 2048, 264, 4, 346.5f)]
    [InlineData(2048, 1536, 264, 6, 306.3333f)]
    public void AGridPageFitsSquareTilesIntoItsColumnsByDeviceKind(int width, int height, float dpi, int columns, float side)
    {
        using var w = World(width, height, dpi);

        var page = GridPage(w, "All");

        Assert.Equal(columns, page.ColumnCount);
        Assert.Equal(side, page.ItemSize, 0.001f);
        var tile = page._loopGridView!.ShownItems.First();
        Assert.Equal(side, tile.RectTransform.SizeDelta.X, 0.001f);
        Assert.Equal(side, tile.RectTransform.SizeDelta.Y, 0.001f);
        Assert.Equal("All", tile.GetComponent<ContentCatalogItemView>()!.Category);
    }

    [Fact]
    public void RotatingATabletRebuildsTheGridWithTheNewColumnCount()
    {
        using var w = World(1536, 2048, 264);
        var page = GridPage(w, "All");

        // The page is already shown, so the new column count can only come from a rebuild. The
        // steps that follow give the watcher time to notice the change.
        w.Host.Screen.SetSize(2048, 1536, 264);
        w.Host.StepSeconds(1, 0.1f);

        Assert.Equal(6, page.ColumnCount);
        Assert.Equal(MathF.Round((2048 - 150 - 60) / 6f, 3), MathF.Round(page.ItemSize, 3));
    }

    [Fact]
    public void APageTheCatalogDoesNotServeIsAnEmptyGridWithALoggedError()
    {
        using var w = World();

        var page = GridPage(w, "Typo");

        // The catalog answers null for this name, and the page has to turn that into an empty
        // list.
        Assert.Empty(page.CategoryContent);
        Assert.Equal(0, page._loopGridView!.ItemTotalCount);
        Assert.Contains("ContentCatalogMonolithService : GetCategoryContent : Can't find category with ID : Typo", w.Host.Logs.Messages(LogLevel.Error));
    }

    private static (LobbyScreen Lobby, PagesScrollList Pages) Lobby(CatalogWorld w)
    {
        var root = LobbyTemplates.Lobby(null);
        var lobby = root.GetComponent<LobbyScreen>()!;
        // The pages are not ready straight after creation; asserting here makes a lobby that never
        // gets ready fail at its cause.
        Assert.True(w.Host.StepUntil(() => lobby._lobbyPages!.IsInited, 60, 0.02f));
        // Lets the first page change finish, so that FocusedPage is stable for the caller.
        w.Host.StepSeconds(1, 0.02f);
        return (lobby, lobby._lobbyPages!);
    }

    /// <summary>
    /// The deep link wins over patterns in progress, those win over the default, and with neither
    /// the catalog page is shown.
    /// </summary>
    [Theory]
    [InlineData("daily", true, "Daily")]
    [InlineData("", true, "Progress")]
    [InlineData("daily", false, "Daily")]
    [InlineData("", false, "Catalog")]
    public void TheLobbyOpensOnDailyForItsDeepLinkElseOnProgressWhenPatternsAreInProgress(string link, bool inProgress, string expected)
    {
        using var w = World();
        // The link and the local copy have to be in place before the lobby is built, because it
        // picks its first page then.
        w.User.DeepLink = link;
        if (inProgress)
            w.StoreLocal("p3");

        var (_, pages) = Lobby(w);

        Assert.Equal(expected, pages.FocusedPage?.UniqueID);
    }

    [Fact]
    public void FinishingAPatternTurnsTheProgressPageToCompletedAndABackReturnGoesToTheCatalog()
    {
        using var w = World();
        w.StoreLocal("p3");
        var (lobby, pages) = Lobby(w);
        // The progress page holds a page list of its own, separate from the lobby's outer list.
        var progress = pages.FocusedPage!.GetComponent<ContentCatalogProgressContent>()!._pagesScrollList!;
        Assert.Equal("InProgress", progress.FocusedPage?.UniqueID);

        var pattern = new Pattern("p3");
        pattern.OverrideManifest(new ContentManifest());
        // Saving goes through the loader while the lobby is open, unlike StoreLocal, which only
        // writes files.
        w.Loader.SaveContentLocal(pattern, true, null);
        w.Host.StepSeconds(0.5f, 0.02f);
        Assert.Equal("Completed", progress.FocusedPage?.UniqueID);
        Assert.Equal(["p3"], ((ContentCatalogCategoryPage)progress.FocusedPage!).CategoryContent.Select(c => c.ID));

        // No pattern is in progress any more, and a returning show has to move the lobby away from
        // the progress page.
        lobby.Show(null, returnedShow: true);
        Assert.Equal("Catalog", pages.FocusedPage?.UniqueID);
    }

    [Fact]
    public void TheCatalogPageHasOneGridPerCategoryAndItsTopPanelStopsAtItsHighestPlace()
    {
        using var w = World();
        var (_, pages) = Lobby(w);
        pages.GoToPage("Catalog", false, false, null);
        w.Host.StepSeconds(0.5f, 0.02f);
        var catalogPage = pages.FocusedPage!;
        var categories = catalogPage.GetComponent<ContentCatalogContent>()!._pagesScrollList!;
        Assert.Equal(["All", "Nature"], categories.Pages.Select(p => p.UniqueID));
        var panel = catalogPage.SceneObject.GetComponentInChildren<ContentCatalogScrollDependedTopPanel>()!;
        var rect = RectTransform.Of(panel.SceneObject);
        var start = rect.AnchoredPosition.Y;
        // Starts 30 short of the limit, so a drag of 40 followed in full would pass it by 10.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = panel._minPos - 30 };

        panel.OnCatalogVerticalDragged(0, 40);

        Assert.Equal(panel._minPos, rect.AnchoredPosition.Y);
        // The bottom edge of the panel and the top edge of the category list have to move
        // together, or a gap or an overlap appears.
        Assert.Equal(rect.OffsetMin.Y, RectTransform.Of(categories.SceneObject).OffsetMax.Y);
        // A drag far too long in the other direction must end at the starting place, which is the
        // opposite limit.
        panel.OnCatalogVerticalDragged(0, -1000);
        Assert.Equal(start, rect.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(true, SCREEN.Project)]
    [InlineData(false, SCREEN.Lobby)]
    public void TheStartRouterShowsTheFirstSessionScreenOnlyOnTheFirstLaunch(bool first, SCREEN expected)
    {
        using var w = World();
        var screens = new RecordingScreens();
        // Replaces the screen service before the router exists, so the router's request reaches
        // the recorder.
        ServiceLocator.Bind<IScreenService>(screens);
        w.User.IsFirstLaunch = first;

        // The two screens are set in the callback of AddComponent, so they are filled in before
        // the step in which the router acts.
        new SceneObject("Router").AddComponent<StartScreenRouter>(r => (r._firstSessionStartScreen, r._defaultStartScreen) = (SCREEN.Project, SCREEN.Lobby));
        w.Host.Step(0);

        // Comparing the whole list also proves that the router asks for one screen and no second
        // one.
        Assert.Equal([(expected, (object?)null, false)], screens.Shown);
    }
}
