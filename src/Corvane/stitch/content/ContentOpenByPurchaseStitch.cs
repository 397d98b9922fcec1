using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>Opens a pattern bought outside the catalog pages, and the entry queued for the next return to the lobby.</summary>
public class ContentOpenByPurchaseStitch : SceneComponent
{
    [InjectService] public IScreenService? _screenService;
    [InjectService] public IContentCatalogService? _contentCatalogService;
    [InjectService] public ContentLoadService? _contentLoadService;
    [InjectService] public IPopupsManager? _popupsManager;

    private IContentCatalogService? _subscribedCatalog;
    private IScreenService? _subscribedScreens;
    private IPopupsManager? _subscribedPopups;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        if (_contentCatalogService is not null)
        {
            _contentCatalogService.OnPurchaseContentEvent += OnPurchaseSuccess;
            _subscribedCatalog = _contentCatalogService;
        }
        if (_screenService is not null)
        {
            _screenService.ScreenShowEvent += OnChangeScreen;
            _subscribedScreens = _screenService;
        }
        if (_popupsManager is not null)
        {
            _popupsManager.PopupsAllClosedEvent += OnPopupsClosed;
            _subscribedPopups = _popupsManager;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribedCatalog is not null)
            _subscribedCatalog.OnPurchaseContentEvent -= OnPurchaseSuccess;
        if (_subscribedScreens is not null)
            _subscribedScreens.ScreenShowEvent -= OnChangeScreen;
        if (_subscribedPopups is not null)
            _subscribedPopups.PopupsAllClosedEvent -= OnPopupsClosed;
        _subscribedCatalog = null;
        _subscribedScreens = null;
        _subscribedPopups = null;
    }

    public void OnPurchaseSuccess(ContentInfo content)
    {
        if (_contentCatalogService?.PurchaseNotFromCatalog == true)
            LoadPattern(content).Forget(this);
    }

    public void OnChangeScreen(SCREEN? screen) => OpenQueued(screen);

    // A pick made in a popup over the lobby itself (a completion popup shown again at start) has no return to
    // the lobby to wait for: it opens once the popups are closed.
    private void OnPopupsClosed() => OpenQueued(_screenService?.GetCurrentScreen()?.GetScreenUniqueID);

    private void OpenQueued(SCREEN? screen)
    {
        if (screen != SCREEN.Lobby || _contentCatalogService?.NextContentToOpen is not { } next)
            return;
        // An entry the unlocker queued opens through it, with its lock and its category.
        if (ServiceLocator.Get<ContentUnlockerService>(true)?.WaitingForLobby is { } unlockers && ReferenceEquals(unlockers, next))
            return;
        // Taken off the queue before the load starts, so a second lobby show meanwhile cannot open it twice.
        _contentCatalogService.NextContentToOpen = null;
        LoadPattern(next).Forget(this);
    }

    public async Task LoadPattern(ContentInfo contentInfo)
    {
        if (_contentLoadService is null)
            return;
        await ContentLoadHandler.OpenPattern(_contentLoadService, _popupsManager, null, contentInfo.ID, nameof(ReservedContentCategories.All), this);
    }
}
