/*
 * Builds two pages from one template at creation, told apart only by their ids, in progress first
 * and completed second. After that it keeps them current: showing the content or deleting a
 * pattern refreshes the list, while saving a completed pattern moves the view to the completed
 * page.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>The lobby's progress page: the patterns in progress and the completed ones, on two grid pages.</summary>
public class ContentCatalogProgressContent : Corvane.UI.Content
{
    [InjectService] public ContentLoadService? _contentLoadService;
    public string _progressCategoryPrefabAddress = "";
    public PagesScrollList? _pagesScrollList;

    /// <summary>
    /// Holds the instance the handlers were attached to, so teardown detaches from that one even if
    /// the public field has changed since.
    /// </summary>
    private ContentLoadService? _subscribed;

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        if (_contentLoadService is not null)
        {
            _contentLoadService.ContentSaveCompletedEvent += OnContentSaved;
            _contentLoadService.ContentDeletedEvent += OnContentDeleted;
            _subscribed = _contentLoadService;
        }
        _pagesScrollList?.Init(
            [_progressCategoryPrefabAddress, _progressCategoryPrefabAddress],
            [nameof(ReservedContentCategories.InProgress), nameof(ReservedContentCategories.Completed)]);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is null)
            return;
        _subscribed.ContentSaveCompletedEvent -= OnContentSaved;
        _subscribed.ContentDeletedEvent -= OnContentDeleted;
        _subscribed = null;
    }

    public override void Show(object? data)
    {
        base.Show(data);
        _pagesScrollList?.Refresh();
    }

    private void OnContentDeleted(string id) => _pagesScrollList?.Refresh();

    private void OnContentSaved(string id, bool completed)
    {
        // Needs a built list with a focused page; a save with completed false leaves the view
        // where it is.
        if (_pagesScrollList is not { IsInited: true, FocusedPage: { } focused } list || !completed)
            return;
        // Skips the move when the completed page already has focus.
        if (focused.UniqueID != nameof(ReservedContentCategories.Completed))
            list.GoToPage(nameof(ReservedContentCategories.Completed), false, false, null);
    }
}
