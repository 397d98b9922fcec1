/*
 * Checks the views that follow the focused page of a PagesScrollList: a strip with one tab per
 * page, a strip that recycles its tabs, and a lobby icon with a big and a small form. The World
 * helper prepares templates and services, attaches the tabs to the list, builds the pages and runs
 * frames until the tabs are there. Tests then change the page through the list, a tab click or a
 * drag, and read the tabs' state. The recycling strip needs a different scene and is built in its
 * own test.
 */
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Tests.Catalog;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Pages;

public class PageTabsTests
{
    /// <summary>
    /// Returns a world with pages A, B and C and their tabs. The services are bound and the tabs
    /// attached before the pages are built. A different tab address lets a test ask for a template
    /// that does not exist.
    /// </summary>
    private static (PagesWorld W, PagesScrollList List, ParamAnalytics Analytics) World(string tabAddress = PagesScrollList.PAGES_PATH + LobbyTemplates.Tab)
    {
        var w = new PagesWorld();
        foreach (var id in new[] { "A", "B", "C" })
            w.Template(id);
        LobbyTemplates.Register(Addressables.Catalog);
        var analytics = new ParamAnalytics();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        ServiceLocator.Bind<ILocalisationManager>(new FakeLocalisationManager());
        var list = w.List();
        new SceneObject("Tabs", w.Ui.Canvas.SceneObject).AddComponent<PagesScrollTabs>(t => (t._pagesScrollList, t._tabResource) = (list, tabAddress));
        w.Built(list, ["A", "B", "C"]);
        // Frames are run after the build so that the tabs are loaded before a test looks for them.
        w.Host.StepSeconds(0.5f, 0.02f);
        return (w, list, analytics);
    }

    /// <summary>
    /// Searches the whole scene, so it also tells whether no tab was made. Tests that index the
    /// result rely on page order, which the first test checks.
    /// </summary>
    private static List<PagesScrollTabButton> Tabs() => SceneManager.FindAll<PagesScrollTabButton>();

    [Fact]
    public void OneTabPerPageInPageOrderShowsWhichPageIsFocused()
    {
        var (w, list, _) = World();
        // The world comes out of a tuple, so its disposal is declared separately. Here the
        // underscore is a real variable that disposes the world at the end of the test; in the
        // line above it is a discard.
        using var _ = w;

        var tabs = Tabs();

        Assert.Equal(["A", "B", "C"], tabs.Select(t => t.Page!.UniqueID));
        Assert.Equal([true, false, false], tabs.Select(t => t._focusedElement!.ActiveSelf));
        Assert.Equal(tabs[0]._focusedColor, tabs[0]._tabHeaderText!.color);
        Assert.Equal(tabs[1]._defaultColor, tabs[1]._tabHeaderText!.color);
        // The tabs are read without a frame in between, so the focus must reach them within this
        // call.
        list.GoToPage("C", false, false, null);
        Assert.Equal([false, false, true], tabs.Select(t => t._focusedElement!.ActiveSelf));
    }

    [Theory]
    [InlineData(1, "B")]
    [InlineData(0, "A")]
    public void ATabClickGoesToItsPageAndIsReportedEvenForTheFocusedPage(int tab, string page)
    {
        var (w, list, analytics) = World();
        using var _ = w;
        // Drops the events of the build. Page A is focused from the start, so without this the
        // second row could pass on an old "focus A".
        w.Events.Clear();

        Tabs()[tab].button!.OnClick.Invoke();
        w.Settle();

        Assert.Equal(page, list.FocusedPage?.UniqueID);
        Assert.Contains("focus " + page, w.Events);
        // Exactly one report per click, also when the click leads to no other page.
        var (key, parameters) = Assert.Single(analytics.Custom);
        Assert.Equal(("cv_btn_click", "tab_" + page), (key, parameters!["pr_content_id"]));
    }

    [Fact]
    public void AMissingTabTemplateLeavesThePagesWithoutTabs()
    {
        var (w, _, _) = World("Pages/NoSuchTab");
        using var _ = w;

        Assert.Empty(Tabs());
        // One warning for each of the three pages: a failed load does not stop the attempts for
        // the next ones.
        Assert.Equal(3, w.Host.Logs.Messages(LogLevel.Warning).Count(m => m == "PagesScrollList: can't find address Pages/NoSuchTab"));
    }

    [Fact]
    public void ATabBoundAgainFollowsItsNewPageOnly()
    {
        var (w, list, _) = World();
        using var _ = w;
        var tab = Tabs()[0];

        // The first tab belonged to page A and now gets page C. Focusing B in between takes the
        // focus off both, so the mark that appears afterwards can only come from C.
        tab.Init(list.Pages[2], list);
        list.GoToPage("B", false, false, null);
        Assert.False(tab._focusedElement!.ActiveSelf);
        list.GoToPage("C", false, false, null);

        Assert.True(tab._focusedElement!.ActiveSelf);
    }

    [Theory]
    [InlineData("B", true)]
    [InlineData("Nope", false)]
    public void ALobbyIconIsBigOnlyWhileItsPageIsFocused(string pageId, bool big)
    {
        var (w, list, _) = World();
        using var _ = w;
        var holder = new SceneObject("Icon");
        var icon = holder.AddComponent<LobbyTabButtonIcon>(i =>
        {
            // The icon is given the list by object name, not by reference.
            i._pageScrollListObject = "Pages";
            i._pageID = pageId;
            i._iconBig = new SceneObject("Big", holder);
            i._iconSmall = new SceneObject("Small", holder);
        });
        // A frame of zero length lets the icon start and find the list before the page changes,
        // without moving time on.
        w.Host.Step(0);

        list.GoToPage("B", false, false, null);

        // The two forms exclude each other. An ID that no page has leaves the small one showing.
        Assert.Equal((big, !big), (icon._iconBig!.ActiveSelf, icon._iconSmall!.ActiveSelf));
    }
}

public class PagesScrollTabsLoopListTests
{
    [Fact]
    public void ARecyclingTabStripFollowsDragsToAnotherPageButNotClicks()
    {
        using var w = new PagesWorld();
        foreach (var id in new[] { "A", "B", "C", "D", "E" })
            w.Template(id);
        LobbyTemplates.Register(Addressables.Catalog);
        var list = w.List();
        // Kept inactive until the scroll view, the loop list and the tab script are wired to each
        // other, then activated before the pages are built.
        var strip = new SceneObject("Strip", w.Ui.Canvas.SceneObject, active: false);
        var rect = strip.AddComponent<RectTransform>(r => r.SizeDelta = new System.Numerics.Vector2(600, 100));
        var content = new SceneObject("Content", strip).AddComponent<RectTransform>();
        strip.AddComponent<ScrollRect>(s => (s.Viewport, s.Content, s.Vertical, s.Inertia) = (rect, content, false, false));
        var loop = strip.AddComponent<LoopListView>(l =>
        {
            l.ArrangeType = ListItemArrangeType.LeftToRight;
            l.Templates.Add(new ItemTemplate("Tab", parent => LobbyTemplates.TabButton(parent)));
        });
        strip.AddComponent<PagesScrollTabsLoopList>(t => t._pagesScrollList = list);
        strip.SetActive(true);
        w.Built(list, ["A", "B", "C", "D", "E"]);
        w.Host.StepSeconds(0.3f, 0.02f);
        // The view is 600 wide and a tab takes 300, so two fit. The list may hold more items than
        // that, hence the Take.
        Assert.Equal(["A", "B"], loop.ShownItems.Select(i => i.GetComponent<PagesScrollTabButton>()!.Page!.UniqueID).Take(2));

        list.GoToPage("E", false, false, null);
        w.Host.Step(0.02f);
        // The negated content position is the strip's scroll offset. Going to E from code must
        // leave it at 0, even though E's tab is out of view.
        Assert.Equal(0f, -content.AnchoredPosition.X);

        var drag = new PointerEventData(0);
        list.OnBeginDrag(drag);
        // Five pages lie 0.25 apart. From E at 1, the position 0.7 is past D at 0.75 by 0.2 of a
        // page, which is enough to carry the snap on to C.
        list.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition = 0.7f;
        list.OnEndDrag(drag);
        w.Host.Step(0.02f);

        Assert.Equal("C", list.FocusedPage?.UniqueID);
        // C has index 2, so its tab stands at the left edge once the strip has moved by two tab
        // widths.
        Assert.Equal(2 * 300f, -content.AnchoredPosition.X, 1f);
    }
}
