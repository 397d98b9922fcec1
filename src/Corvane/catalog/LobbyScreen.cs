/*
 * Runs in two moments. On creation it fills the injected services, then sets the page list's
 * default index: the daily page for a daily deep link, otherwise the progress page when there is
 * content in progress. On a returning show it can move an initialised list to the catalog page.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>The lobby: a paged list of the catalog, daily and progress pages; it picks the page shown first.</summary>
public class LobbyScreen : Screen
{
    public const string DailyDeepLink = "daily";

    [InjectService] public IContentCatalogService? _contentCatalogService;
    [InjectService] public IUserInfoService? _userInfoService;
    public PagesScrollList? _lobbyPages;
    public bool _inProgressPageOnStart = true;
    public bool _mainPageOnReturn = true;

    protected override void OnCreated()
    {
        base.OnCreated();
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        ChooseDefaultPage();
    }

    /// <summary>
    /// Each way out without a match leaves DefaultPageIndex as it was. A daily deep link whose page
    /// is missing logs an error and goes on to the progress check.
    /// </summary>
    private void ChooseDefaultPage()
    {
        var daily = nameof(ContentAppConstants.Pages.Daily);
        if (_userInfoService?.DeepLink == DailyDeepLink)
        {
            var index = _lobbyPages?.PredefinedPages.IndexOf(daily) ?? -1;
            if (index >= 0)
            {
                _lobbyPages!.DefaultPageIndex = index;
                return;
            }
            Log.Error("LobbyScreen : can't find Daily page in predefined pages", this);
        }
        if (!_inProgressPageOnStart)
            return;
        if (_lobbyPages is null)
        {
            Log.Error("LobbyScreen : _lobbyPages is null - can't choise default", this);
            return;
        }
        // A missing catalog service, a null result and an empty array all fail this pattern, so
        // the progress page is chosen only when it has something to list.
        if (_contentCatalogService?.GetCategoryContent(nameof(ReservedContentCategories.InProgress)) is not { Length: > 0 })
            return;
        var progress = _lobbyPages.PredefinedPages.IndexOf(nameof(ContentAppConstants.Pages.Progress));
        if (progress < 0)
        {
            Log.Error("LobbyScreen : can't find Progress page in predefined pages", this);
            return;
        }
        _lobbyPages.DefaultPageIndex = progress;
    }

    public override void Show(object? data, bool returnedShow)
    {
        base.Show(data, returnedShow);
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        if (_mainPageOnReturn && returnedShow && _lobbyPages is { IsInited: true })
            _lobbyPages.GoToPage(nameof(ContentAppConstants.Pages.Catalog), false, false, null);
    }
}
