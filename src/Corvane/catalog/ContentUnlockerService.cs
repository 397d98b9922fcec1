using Corvane.Ads;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>
/// Opens a catalog entry through whatever lock it still has (a rewarded ad, the unlock purchase or none), now or
/// at the next return to the lobby.
/// </summary>
[ServiceBind(typeof(ContentUnlockerService))]
public class ContentUnlockerService : Service
{
    public const string DefaultCategory = nameof(ReservedContentCategories.All);

    [InjectService] public IScreenService? _screenService;
    [InjectService] public IContentCatalogService? _contentCatalogService;
    // Resolved in the load without a warning: a build may have no ads or no store.
    public IAdsManager? _adsManager;
    public IIapManager? _iapManager;
    public ContentLoadHandler? _contentLoader;

    // The purchase wait and the lobby wait are kept apart: a store result must not drop a postponed opening.
    private ContentInfo? _nextContentToOpen;
    private string _nextContentToOpenCategory = DefaultCategory;
    // The lobby wait is the catalog's one queue of "open when back on the lobby"; this remembers which entry in it
    // is the unlocker's to open (through its lock, in its category). A later pick queued there replaces it.
    private ContentInfo? _lobbyContentToOpen;
    private string _lobbyContentToOpenCategory = DefaultCategory;
    private IIapManager? _subscribedStore;
    private IScreenService? _subscribedScreens;

    public Action<ContentInfo>? OnPurchaseContentEvent { get; set; }

    internal ContentInfo? WaitingPurchase => _nextContentToOpen;

    internal ContentInfo? WaitingForLobby =>
        _lobbyContentToOpen is { } queued && ReferenceEquals(_contentCatalogService?.NextContentToOpen, queued) ? queued : null;

    public override void Load()
    {
        base.Load();
        _adsManager ??= ServiceLocator.Get<IAdsManager>(withoutWarnings: true);
        _iapManager ??= ServiceLocator.Get<IIapManager>(withoutWarnings: true);
        if (_iapManager is not null)
        {
            _iapManager.PurchaseSuccess += OnPurchaseSuccess;
            _iapManager.ProductPurchaseFailed += OnPurchaseFailed;
            _subscribedStore = _iapManager;
        }
        if (_screenService is not null)
        {
            _screenService.ScreenShowEvent += OnChangeScreen;
            _subscribedScreens = _screenService;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribedStore is not null)
        {
            _subscribedStore.PurchaseSuccess -= OnPurchaseSuccess;
            _subscribedStore.ProductPurchaseFailed -= OnPurchaseFailed;
        }
        if (_subscribedScreens is not null)
            _subscribedScreens.ScreenShowEvent -= OnChangeScreen;
        _subscribedStore = null;
        _subscribedScreens = null;
    }

    public void OpenContent(ContentInfo? contentInfo, string category)
    {
        if (contentInfo is null || _contentCatalogService is not { } catalog)
            return;
        if (catalog.IsContentBlockedAd(contentInfo))
        {
            ClearNextContentInfo();
            if (_adsManager?.IsAnyRewardedReady(PLACE.UnblockContent) == true)
            {
                _adsManager.ShowRewarded(PLACE.UnblockContent, "", () =>
                {
                    catalog.UnblockContent(contentInfo);
                    LoaderOpenContent(contentInfo, category);
                }, null);
                return;
            }
            LoaderOpenContent(contentInfo, category);
            return;
        }
        if (catalog.IsContentBlockedPurchase(contentInfo))
        {
            PurchaseContent(contentInfo, category);
            return;
        }
        ClearNextContentInfo();
        LoaderOpenContent(contentInfo, category);
    }

    public void OpenContentBackToLobbyWithDelay(ContentInfo contentInfo, string category)
    {
        if (_contentCatalogService is not { } catalog)
            return;
        catalog.NextContentToOpen = contentInfo;
        _lobbyContentToOpen = contentInfo;
        _lobbyContentToOpenCategory = category;
    }

    public void ClearNextContentInfo()
    {
        _nextContentToOpen = null;
        _nextContentToOpenCategory = DefaultCategory;
    }

    private void LoaderOpenContent(ContentInfo? contentInfo, string category)
    {
        if (contentInfo is null)
            return;
        var loader = _contentLoader ?? SceneManager.FindFirst<ContentLoadHandler>();
        if (loader is null)
        {
            Log.Error("ContentUnlockerService : no content open handler : can't open " + contentInfo.ID, this);
            return;
        }
        loader.LoadContentAsync(contentInfo, category).Forget(this);
    }

    private void PurchaseContent(ContentInfo content, string category)
    {
        _nextContentToOpen = content;
        _nextContentToOpenCategory = category;
        // Through the catalog: it saves the entry as pending and unblocks it in the purchase's own write.
        _contentCatalogService?.PurchaseContent(content);
    }

    private void OnChangeScreen(SCREEN? screen)
    {
        if (screen != SCREEN.Lobby || _lobbyContentToOpen is null)
            return;
        var content = WaitingForLobby;
        var category = _lobbyContentToOpenCategory;
        _lobbyContentToOpen = null;
        _lobbyContentToOpenCategory = DefaultCategory;
        // Replaced in the queue by a later pick: that one is not the unlocker's to open.
        if (content is null)
            return;
        // Taken off the queue before it opens, so no other reader of it opens it too.
        _contentCatalogService!.NextContentToOpen = null;
        OpenContent(content, category);
    }

    // Another product's result leaves the wait as it is.
    private void OnPurchaseSuccess(ProductConfig productConfig)
    {
        if (_contentCatalogService is not { } catalog || productConfig.productId != catalog.BlockedPurchaseProductID)
            return;
        var content = _nextContentToOpen;
        var category = _nextContentToOpenCategory;
        ClearNextContentInfo();
        if (content is null)
            return;
        catalog.UnblockContent(content);
        OnPurchaseContentEvent?.Invoke(content);
        LoaderOpenContent(content, category);
    }

    private void OnPurchaseFailed(string productId)
    {
        if (productId == _contentCatalogService?.BlockedPurchaseProductID)
            ClearNextContentInfo();
    }
}
