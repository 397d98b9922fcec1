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
        w.Host.StepSeconds(0.5f, 0.02f);
        return (w, list, analytics);
    }

    private static List<PagesScrollTabButton> Tabs() => SceneManager.FindAll<PagesScrollTabButton>();

    [Fact]
    public void OneTabPerPageInPageOrderShowsWhichPageIsFocused()
    {
        var (w, list, _) = World();
        using var _ = w;

        var tabs = Tabs();

        Assert.Equal(["A", "B", "C"], tabs.Select(t => t.Page!.UniqueID));
        Assert.Equal([true, false, false], tabs.Select(t => t._focusedElement!.ActiveSelf));
        Assert.Equal(tabs[0]._focusedColor, tabs[0]._tabHeaderText!.color);
        Assert.Equal(tabs[1]._defaultColor, tabs[1]._tabHeaderText!.color);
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
        w.Events.Clear();

        Tabs()[tab].button!.OnClick.Invoke();
        w.Settle();

        Assert.Equal(page, list.FocusedPage?.UniqueID);
        Assert.Contains("focus " + page, w.Events);
        var (key, parameters) = Assert.Single(analytics.Custom);
        Assert.Equal(("cv_btn_click", "tab_" + page), (key, parameters!["pr_content_id"]));
    }

    [Fact]
    public void AMissingTabTemplateLeavesThePagesWithoutTabs()
    {
        var (w, _, _) = World("Pages/NoSuchTab");
        using var _ = w;

        Assert.Empty(Tabs());
        Assert.Equal(3, w.Host.Logs.Messages(LogLevel.Warning).Count(m => m == "PagesScrollList: can't find address Pages/NoSuchTab"));
    }

    [Fact]
    public void ATabBoundAgainFollowsItsNewPageOnly()
    {
        var (w, list, _) = World();
        using var _ = w;
        var tab = Tabs()[0];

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
            i._pageScrollListObject = "Pages";
            i._pageID = pageId;
            i._iconBig = new SceneObject("Big", holder);
            i._iconSmall = new SceneObject("Small", holder);
        });
        w.Host.Step(0);

        list.GoToPage("B", false, false, null);

        Assert.Equal((big, !big), (icon._iconBig!.ActiveSelf, icon._iconSmall!.ActiveSelf));
    }
}
