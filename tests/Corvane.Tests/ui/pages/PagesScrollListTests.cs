/*
 * Checks how PagesScrollList builds its pages, moves between them and reports the moves. World
 * registers the page templates, List makes an uninitialised list and Built initialises it with
 * addresses and optional custom names; Five combines these for pages A to E. Tests then go to
 * pages by index, ID, drag or global request. They compare the focused page, the scroll position,
 * the data the pages were shown with and the world's event log. With five pages the scroll
 * positions are 0, 0.25, 0.5, 0.75 and 1.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Pages;

// Each test makes its world inside its body: a host alive between the test's steps would hold the thread's context.
public sealed class PagesScrollListTests
{
    private static PagesWorld World()
    {
        var w = new PagesWorld();
        foreach (var id in new[] { "A", "B", "C", "D", "E" })
            w.Template(id);
        return w;
    }

    /// <summary>
    /// The default page is set while the list is made, because the build already focuses it.
    /// </summary>
    private static PagesScrollList Five(PagesWorld w, int defaultPage = 0) => w.Built(w.List(set: l => l._defaultPageIndex = defaultPage), ["A", "B", "C", "D", "E"]);

    [Fact]
    public void InitMakesThePagesInOrderUnderTheirCustomNamesSkippingWhatCannotBeAPage()
    {
        using var w = World();
        w.Template("Bare", withPage: false);
        var list = w.List(set: l => l._defaultPageIndex = 1);
        List<Page>? inited = null;
        // Subscribed before the build, which raises the event. The handler copies the pages, so
        // later changes to the list cannot alter what is checked.
        list.InitedEvent += p => inited = [.. p];

        // Names go with addresses by position, so B keeps "fourth" although two entries before it
        // fail. The default index 1 counts the pages that were made, and so it also means B. That
        // page has been shown once, without data.
        w.Built(list, ["A", "Missing", "Bare", "B"], ["first", "second", "third", "fourth"]);

        Assert.Equal(["first", "fourth"], inited!.Select(p => p.UniqueID));
        Assert.Contains("PagesScrollList: can't find address Pages/Missing", w.Host.Logs.Messages(LogLevel.Warning));
        Assert.Contains("PagesScrollList: object Page Bare has not attached Page component", w.Host.Logs.Messages(LogLevel.Error));
        Assert.Equal("fourth", list.FocusedPage?.UniqueID);
        Assert.Equal([null], PagesWorld.Shows(list.Pages[1]));
    }

    /// <summary>
    /// -3 becomes 0 and 9 becomes 4, the last index. The scroll position is the index times 0.25,
    /// and since the move is not animated the other pages are hidden at once.
    /// </summary>
    [Theory]
    [InlineData(-3, "A")]
    [InlineData(2, "C")]
    [InlineData(9, "E")]
    public void AnIndexIsClampedToThePages(int index, string expected)
    {
        using var w = World();
        var list = Five(w);

        list.GoToPage(index, false, false, null);

        Assert.Equal(expected, list.FocusedPage?.UniqueID);
        Assert.Equal(Array.IndexOf(["A", "B", "C", "D", "E"], expected) * 0.25f, list.ScrollPosition, 3);
        Assert.All(list.Pages.Where(p => p != list.FocusedPage), p => Assert.True(p.IsHidden));
    }

    [Fact]
    public void AnIndexPastTheLoadedPagesChangesNoFocus()
    {
        using var w = World();
        var list = w.Built(w.List(), ["A", "B", "Missing"]);

        // Index 2 fits the three addresses asked for, but two pages were made. The request is
        // dropped, not turned into a move to B.
        list.GoToPage(2, false, false, null);

        Assert.Equal("A", list.FocusedPage?.UniqueID);
    }

    [Fact]
    public void GoingToTheFocusedPageReRaisesThePagesEventsOnly()
    {
        using var w = World();
        var list = Five(w);
        var shows = PagesWorld.Shows(list.Pages[0]).Count;

        list.GoToPage("A", false, false, "data");

        // The log holds focus changes but no "list" or "click" entry, and the page is not shown
        // again, so the data passed here is not delivered.
        Assert.Equal(["focus A", "unfocus B", "unfocus C", "unfocus D", "unfocus E"], w.Events);
        Assert.Equal(shows, PagesWorld.Shows(list.Pages[0]).Count);
    }

    [Fact]
    public void ANewPageIsShownWithItsDataAndTheListTellsHowItCameThere()
    {
        using var w = World();
        var list = Five(w);

        list.GoToPage("C", false, true, "x");
        list.Show(new PagesScrollList.ContentShowData("D", "y"));
        // D is already focused, so "z" does not reach it and nothing is added to the log.
        list.Show(new PagesScrollList.ContentShowData("D", "z"));

        Assert.Equal(["x"], PagesWorld.Shows(list.Pages[2]));
        Assert.Equal(["y"], PagesWorld.Shows(list.Pages[3]));
        // The filter drops the "unfocus" entries too, as they contain the same word. Both GoToPage
        // and Show count as a click, and the list's entry comes before that.
        Assert.Equal(["list C", "click C", "list D", "click D"], w.Events.Where(e => !e.Contains("focus")));
        Assert.Equal(0.75f, list.ScrollPosition, 3);
    }

    /// <summary>
    /// The values are parts of the distance between two pages. The rows put the threshold between
    /// 0.1 and 0.2 in both directions: from C, 0.1 falls back to C and 0.2 goes on to D.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "C")]
    [InlineData(0.2f, "D")]
    [InlineData(-0.1f, "C")]
    [InlineData(-0.2f, "B")]
    public void ADragSnapsToTheNeighbourOnceItMovedMoreThanAFifteenthOfAPage(float pages, string expected)
    {
        using var w = World();
        var list = Five(w, defaultPage: 2);
        w.Settle();
        var drag = new PointerEventData(0);

        list.OnBeginDrag(drag);
        // The position is written between the two drag calls to stand for the finger's movement:
        // 0.2 of a page gives 0.5 + 0.2 × 0.25 = 0.55.
        list.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition = 0.5f + pages * 0.25f;
        list.OnEndDrag(drag);
        w.Settle();

        Assert.Equal(expected, list.FocusedPage?.UniqueID);
        Assert.Equal(Array.IndexOf(["A", "B", "C", "D", "E"], expected) * 0.25f, list.ScrollPosition, 3);
        if (expected != "C")
            Assert.Contains("scroll " + expected, w.Events);
    }

    [Fact]
    public void TheAnimatedMoveRunsOnRealTimeAndHidesTheOtherPagesWhenItArrives()
    {
        using var w = World();
        var list = Five(w);
        w.Settle();
        // With game time stopped, the move can advance on real time alone.
        Time.TimeScale = 0;

        list.GoToPage("E", false, true, null);
        w.Host.Step(0.02f);
        // After one frame the list is on its way, and page A must still be visible because it is
        // scrolling out of view.
        Assert.InRange(list.ScrollPosition, 0.01f, 0.99f);
        Assert.False(list.Pages[0].IsHidden);
        w.Settle();

        Assert.Equal(1f, list.ScrollPosition, 3);
        Assert.True(list.Pages[0].IsHidden);
        Assert.False(list.Pages[4].IsHidden);
    }

    [Fact]
    public void ASinglePageSettlesAtTheStart()
    {
        using var w = World();
        var list = w.Built(w.List(), ["A"]);
        var drag = new PointerEventData(0);

        list.OnBeginDrag(drag);
        list.OnEndDrag(drag);
        w.Host.Step(0.02f);

        Assert.Equal("A", list.FocusedPage?.UniqueID);
        // The distance between pages is one divided by their number less one, which has no value
        // for a single page. The list must give 0 here and not pass a NaN on to the scroll view.
        Assert.False(float.IsNaN(list.ScrollPosition));
        Assert.Equal(0f, list.PageScrollWidth);
    }

    [Fact]
    public void TwoPagesOfOneIdResolveToTheLaterOne()
    {
        using var w = World();
        var list = w.Built(w.List(), ["A", "B", "C"], ["same", "other", "same"]);

        // Pages 0 and 2 have the same ID. Page 0 has the focus at first, so the check shows that
        // the lookup takes the later page and not the one already focused.
        list.GoToPage("same", false, false, null);

        Assert.Same(list.Pages[2], list.FocusedPage);
        list.GoToPage("nope", false, false, null);
        Assert.Contains("PagesScrollList : can't find page with ID name nope", w.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheGlobalRequestMovesEveryActiveListThatHasThePage()
    {
        using var w = World();
        var first = w.Built(w.List("First"), ["A", "B"]);
        var second = w.Built(w.List("Second"), ["B", "C"]);
        var hidden = w.Built(w.List("Hidden"), ["A", "B"]);
        // Deactivated after its build, so it has pages and a focus on A, and even a page B, but
        // the request must pass it by.
        hidden.SceneObject.SetActive(false);

        PagesScrollList.GoToPageGlobal("B");
        // No list has this page. The checks come after it, so they also show that an unknown ID
        // moves nothing.
        PagesScrollList.GoToPageGlobal("Z");

        Assert.Equal("B", first.FocusedPage?.UniqueID);
        Assert.Equal("B", second.FocusedPage?.UniqueID);
        Assert.Equal("A", hidden.FocusedPage?.UniqueID);
    }

    [Fact]
    public void GoingToAPageBeforeInitIsAnError()
    {
        using var w = World();
        var list = w.List();

        // The list exists but was not built. The call must log an error and return without
        // throwing.
        list.GoToPage("A", false, false, null);

        Assert.Contains("PagesScrollList can't go to page before init completed! ", w.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void AWidthChangeShowsTheFocusedPageAgain()
    {
        using var w = World();
        var list = Five(w, defaultPage: 1);
        w.Settle();
        // Without this, the entry from the first showing of B would satisfy the check below.
        w.Events.Clear();

        RectTransform.Of(list.SceneObject).SizeDelta = new System.Numerics.Vector2(1920, 1080);
        w.Host.StepSeconds(0.5f, 0.02f);

        Assert.Contains("list B", w.Events);
        // One showing from the build and one from the width change, both without data. The
        // position of B stays at 0.25, as it depends on the number of pages and not on their
        // width.
        Assert.Equal([null, null], PagesWorld.Shows(list.Pages[1]));
        Assert.Equal(0.25f, list.ScrollPosition, 3);
    }
}
