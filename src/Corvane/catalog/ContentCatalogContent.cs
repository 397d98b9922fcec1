/*
 * Resolves its services, then turns the configured categories into two parallel lists, template
 * addresses and page ids, for the page list to build from. When the list reports its pages, each
 * category page's drags are wired to the subscribed handlers and InitedEvent tells listeners the
 * pages exist. Without a page list or catalog service, Show does nothing.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>The lobby's catalog: a paged list of one grid page per configured category.</summary>
public class ContentCatalogContent : Corvane.UI.Content
{
    [InjectService] public IContentCatalogService? _contentCatalogService;
    public PagesScrollList? _pagesScrollList;

    private Action<float, float>? _verticalDrag;
    private bool _listening;

    public event Action? InitedEvent;

    /// <summary>Vertical drags of any category page; listeners subscribe before the pages are built.</summary>
    public event Action<float, float>? VerticalDragEvent
    {
        add => _verticalDrag += value;
        remove => _verticalDrag -= value;
    }

    public override void Show(object? data)
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        if (_pagesScrollList is null || _contentCatalogService is null)
            return;
        var categories = _contentCatalogService.GetCategories();
        var addresses = categories.Select(static c => c.PrefabAddress).ToList();
        var ids = categories.Select(static c => c.ID).ToList();
        // Show can run again; the flag keeps the handler attached once, and attaching before Init
        // catches a report raised during it.
        if (!_listening)
        {
            _pagesScrollList.InitedEvent += OnPageScroolListInited;
            _listening = true;
        }
        _pagesScrollList.Init(addresses, ids);
    }

    private void OnPageScroolListInited(List<Page> pages)
    {
        foreach (var page in pages)
        {
            if (page is not ContentCatalogCategoryPage categoryPage)
            {
                Log.Error("ContentCatalogContent : page " + page.UniqueID + " is not a category page", this);
                continue;
            }
            // Delegates are immutable, so this passes on the handlers present now; one added later
            // misses these pages.
            categoryPage.DragEvent += _verticalDrag;
        }
        InitedEvent?.Invoke();
    }
}
