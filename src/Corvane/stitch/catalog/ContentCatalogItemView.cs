using System.Globalization;
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>
/// A catalog tile: one entry as a square button with its preview, its completed, lock, new and open-date marks
/// and a border of its lock kind. A tap reports itself, clears the entry's lock and opens it.
/// </summary>
public abstract class ContentCatalogItemView : ButtonClickListener
{
    public const string OpenDateFormat = "MMMM dd";
    public const float FadeSpeed = 4f;

    [InjectService] public ContentLoadService? _contentLoadService;
    [InjectService] public IContentCatalogService? _contentCatalogService;
    [InjectService] public IAnalyticsManager? _analyticsManager;
    [InjectService] public IAdsManager? _adsManager;
    [InjectService] public IIapManager? _iapManager;
    [InjectService] public IPopupsManager? _popupsManager;
    [InjectService] public IUserInfoService? _userInfoService;
    [InjectService] public ContentUnlockerService? _contentUnlocker;

    public RawImage? _contentPreview;
    public SceneObject? _loadingVisual;
    public SceneObject? _completedVisual;
    public SceneObject? _blockedAdVisual;
    public SceneObject? _blockedPurchaseVisual;
    public UniversalText? _blockedPurchasePrice;
    public SceneObject? _openDateVisual;
    public UniversalText? _openDateText;
    public SceneObject? _newVisual;
    public SceneObject? _borderDefault;
    public SceneObject? _borderSilver;
    public SceneObject? _borderGold;

    /// <summary>Open the pattern only when the lobby shows next, and buy with a delay.</summary>
    public bool _buyContentWithDelay;

    /// <summary>Hand taps to the content unlocker.</summary>
    public bool _useContentUnlocker;

    protected ContentInfo? _contentInfo;
    protected string _category = "";
    protected CancellationTokenSource? _cancellationTokenSource;
    protected string _currentPreviewImageURL = "";
    protected bool _EventsBinded;

    // Counts preview requests: only the latest one's texture is shown, also when two ask for the same id.
    private int _previewRequest;
    private bool _previewInFlight;

    // An entry has a tile on every page that lists it: only the tile that was tapped opens what was bought.
    private bool _awaitingPurchase;
    private ContentLoadService? _boundLoader;
    private IContentCatalogService? _boundCatalog;
    private ContentUnlockerService? _boundUnlocker;

    public ContentInfo? ContentInfo => _contentInfo;

    public string Category => _category;

    /// <summary>Border kinds: 0 default, 1 silver (ad-locked entry), 2 gold (purchase-locked entry).</summary>
    public int Border { get; private set; }

    protected override void OnButtonClick()
    {
        var entry = _contentInfo;
        Log.Info("ContentCatalogItemView : OnButtonClick : " + entry?.ID, this);
        base.OnButtonClick();
        if (entry is null)
            return;
        _analyticsManager?.CustomEvent(nameof(ContentAppConstants.AnalyticsEvents.content_clicked), 0, new Dictionary<string, object>
        {
            ["pr_item_id"] = entry.ID,
            ["pr_item_type"] = _category,
        });
        if (_useContentUnlocker && _contentUnlocker is { } unlocker)
        {
            if (_buyContentWithDelay)
                unlocker.OpenContentBackToLobbyWithDelay(entry, _category);
            else
                unlocker.OpenContent(entry, _category);
            return;
        }
        var catalog = _contentCatalogService;
        if (catalog?.IsContentBlockedAd(entry) == true)
        {
            if (_adsManager?.IsAnyRewardedReady(PLACE.UnblockContent) == true)
            {
                _adsManager.ShowRewarded(PLACE.UnblockContent, "", () =>
                {
                    catalog.UnblockContent(entry);
                    OpenContent();
                }, null);
                return;
            }
            // No ad to show: the pattern opens anyway and stays ad-locked for next time.
            OpenContent();
            return;
        }
        if (catalog?.IsContentBlockedPurchase(entry) == true)
        {
            _awaitingPurchase = true;
            if (_buyContentWithDelay)
                catalog.PurchaseContentWithDelay(entry, 1.0f);
            else
                catalog.PurchaseContent(entry);
            return;
        }
        OpenContent();
    }

    protected override void OnCreated() => BindEvents = true;

    public abstract void OpenContent();

    // Quietly: a tile resolves at every refresh, and the ads and the store may not exist in every build.
    protected void ResolveServices() => ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);

    public void Init(ContentInfo? itemData, string category)
    {
        _contentInfo = itemData;
        _category = category;
        if (itemData is null)
        {
            Destroy(SceneObject);
            return;
        }
        RefreshView();
    }

    public void RefreshView()
    {
        ResolveServices();
        if (_contentInfo is not { } entry)
            return;
        var loader = _contentLoadService;
        var catalog = _contentCatalogService;
        _completedVisual?.SetActive(loader?.IsLocalContentCompleted(entry.ID) == true);
        var blockedPurchase = catalog?.IsContentBlockedPurchase(entry) == true;
        _blockedAdVisual?.SetActive(catalog?.IsContentBlockedAd(entry) == true);
        _blockedPurchaseVisual?.SetActive(blockedPurchase);
        if (_blockedPurchasePrice is not null && blockedPurchase && catalog is not null && _iapManager is not null)
            _blockedPurchasePrice.text = _iapManager.GetProductPrice(catalog.BlockedPurchaseProductID);
        // The frame follows the configured lock, so an unblocked entry keeps it.
        ShowBorder(entry.BlockedPurchase ? 2 : entry.BlockedAd ? 1 : 0);
        try
        {
            RefreshDayMarks(entry, loader, catalog);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        LoadContentPreviewImage();
    }

    private void RefreshDayMarks(ContentInfo entry, ContentLoadService? loader, IContentCatalogService? catalog)
    {
        if (_newVisual is null || _openDateVisual is null || _openDateText is null || catalog is null)
            return;
        if (entry.ClosedForDay <= 0)
        {
            // An entry that is always listed has no opening date to tell.
            _newVisual.SetActive(false);
            _openDateVisual.SetActive(false);
            return;
        }
        var day = entry.ClosedForDayNormalizedByInstall(catalog.InstallDayOfYear);
        var today = catalog.TodayDayOfYearTotal;
        _newVisual.SetActive(day == today && loader?.IsLocalContentExist(entry.ID) != true);
        _openDateVisual.SetActive(!_newVisual.ActiveInHierarchy);
        _openDateText.text = Time.Now.AddDays(day - today).ToString(OpenDateFormat, CultureInfo.CurrentCulture);
    }

    public bool BindEvents
    {
        set
        {
            if (value == _EventsBinded)
                return;
            if (_contentLoadService is null || _contentCatalogService is null)
                ResolveServices();
            _EventsBinded = value;
            if (value)
            {
                _boundLoader = _contentLoadService;
                if (_boundLoader is not null)
                    _boundLoader.ContentDeletedEvent += OnContentDeleted;
                if (_useContentUnlocker)
                {
                    _boundUnlocker = _contentUnlocker;
                    if (_boundUnlocker is not null)
                        _boundUnlocker.OnPurchaseContentEvent += OnPurchaseSuccess;
                }
                else
                {
                    _boundCatalog = _contentCatalogService;
                    if (_boundCatalog is not null)
                        _boundCatalog.OnPurchaseContentEvent += OnPurchaseSuccess;
                }
                return;
            }
            if (_boundLoader is not null)
                _boundLoader.ContentDeletedEvent -= OnContentDeleted;
            if (_boundUnlocker is not null)
                _boundUnlocker.OnPurchaseContentEvent -= OnPurchaseSuccess;
            if (_boundCatalog is not null)
                _boundCatalog.OnPurchaseContentEvent -= OnPurchaseSuccess;
            _boundLoader = null;
            _boundUnlocker = null;
            _boundCatalog = null;
        }
    }

    public void OnPurchaseSuccess(ContentInfo content)
    {
        if (_useContentUnlocker || !_awaitingPurchase)
            return;
        if (_contentInfo is null || _contentInfo.ID != content.ID)
            return;
        _awaitingPurchase = false;
        if (_contentCatalogService?.PurchaseNotFromCatalog == false)
            OpenContent();
    }

    public void OnContentDeleted(string contentID)
    {
        if (_contentInfo is not null && _contentInfo.ID == contentID)
            RefreshView();
    }

    public void Clear()
    {
        if (_contentPreview?.Texture is { } texture)
        {
            Destroy(texture);
            _contentPreview.Texture = null;
        }
    }

    public void ShowBorder(int border)
    {
        Border = border;
        if (_borderDefault is null || _borderSilver is null || _borderGold is null)
            return;
        _borderDefault.SetActive(border == 0);
        _borderSilver.SetActive(border == 1);
        _borderGold.SetActive(border == 2);
    }

    /// <summary>Loads the entry's preview; a texture that arrives for an older request or another id is destroyed.</summary>
    public void LoadContentPreviewImage() => LoadPreview().Forget(this);

    private async Task LoadPreview()
    {
        if (_contentInfo is not { } entry || _contentLoadService is not { } loader)
            return;
        // The same entry's preview already on its way is awaited, not asked for again.
        if (_previewInFlight && entry.ID == _currentPreviewImageURL)
            return;
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        var source = _cancellationTokenSource = new CancellationTokenSource();
        var request = ++_previewRequest;
        Clear();
        _loadingVisual?.SetActive(true);
        _contentPreview?.SceneObject.SetActive(false);
        _currentPreviewImageURL = entry.ID;
        // The download itself is never cancelled: whether a cancel beats the server's answer is a race, and the
        // host's runs must repeat exactly. A superseded answer is destroyed when it arrives.
        _previewInFlight = true;
        Texture2D? texture;
        try
        {
            texture = await loader.LoadContentPreview(entry.ID, null);
        }
        finally
        {
            if (request == _previewRequest)
                _previewInFlight = false;
        }
        if (texture is null)
            return;
        if (IsDestroyed || source.IsCancellationRequested || request != _previewRequest || texture.Name != _currentPreviewImageURL || _contentPreview is null)
        {
            Destroy(texture);
            return;
        }
        _contentPreview.Texture = texture;
        _contentPreview.SceneObject.SetActive(true);
        _loadingVisual?.SetActive(false);
        await FadeIn(_contentPreview, source.Token);
    }

    private static async Task FadeIn(RawImage image, CancellationToken cancellation)
    {
        image.Color = new Color(1, 1, 1, 0);
        while (image.Color.A < 1)
        {
            await Frames.EndOfFrame(cancellation);
            if (image.IsDestroyed)
                return;
            var step = Time.UnscaledDeltaTime * FadeSpeed;
            var c = image.Color;
            image.Color = new Color(c.R + step, c.G + step, c.B + step, c.A + step);
            if (image.Color.A >= 0.95f)
            {
                image.Color = Color.White;
                return;
            }
        }
    }

    protected override void OnEnabled()
    {
        if (_contentInfo is not null)
            RefreshView();
    }

    protected override void OnDisabled()
    {
        if (_contentInfo is not null)
            Clear();
    }

    protected override void OnDestroyed()
    {
        BindEvents = false;
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
        Clear();
    }
}
