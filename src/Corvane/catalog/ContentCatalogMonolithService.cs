using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.ContentApp;

/// <summary>
/// Knows which patterns the lobby shows and under which locks: the category lists opened day by day from the
/// install date (built once per start), the newest-first daily list, the live progress lists, the unblocked
/// entries, and the purchase of the unlock product.
/// </summary>
[ServiceBind(typeof(IContentCatalogService))]
public class ContentCatalogMonolithService : ServiceWithConfig, IContentCatalogService
{
    public const string SAVE_KEY = "ContentCatalogMonolithService";
    public const int DaysInYear = 365;
    public const string TouchLockPlace = "Catalog";

    [InjectService] protected ISaveService? _saveManager;
    [InjectService] protected IUserInfoService? _userInfoService;
    [InjectService] protected ContentLoadService? _contentLoadService;
    // Resolved in the load without a warning: a build may have no store.
    protected IIapManager? _iapManager;

    private readonly ContentCatalogSaveVO saveVO = new();
    private readonly Dictionary<string, ContentInfo[]> _cachedCategoriesContent = new(StringComparer.Ordinal);

    // The first entry of each id; a later duplicate is left out everywhere.
    private readonly Dictionary<string, ContentInfo> _entries = new(StringComparer.Ordinal);
    private ContentInfo[] _distinctContent = [];
    private ContentInfo? _purchasedContent;
    private IIapManager? _subscribedStore;

    public override Type ConfigType => typeof(ContentCatalogMonolithServiceConfig);

    public ContentCatalogMonolithServiceConfig Config => (ContentCatalogMonolithServiceConfig?)_serviceConfig ?? new ContentCatalogMonolithServiceConfig();

    public bool PurchaseNotFromCatalog { get; set; }

    public Action<ContentInfo>? OnPurchaseContentEvent { get; set; }

    public ContentInfo? NextContentToOpen { get; set; }

    public string BlockedPurchaseProductID => Config.BlockedPurchaseProductID;

    internal ContentCatalogSaveVO SaveRecord => saveVO;

    // ---- day scale ----

    private DateTime BaseDate => (_userInfoService?.InstallDate ?? Time.Now).AddDays(-Config.OpenDaysOnStart);

    public int InstallDayOfYear => BaseDate.DayOfYear;

    public int TotalDaysFromInstall => (int)Math.Floor((Time.Now - BaseDate).TotalDays);

    public int TodayDayOfYearTotal => InstallDayOfYear + TotalDaysFromInstall;

    // ---- load ----

    public override void Load()
    {
        Log.Info("ContentCatalogMonolithService: Load", SceneObject);
        LoadServiceConfig();
        PurchaseNotFromCatalog = false;
        _saveManager?.RegisterAndLoad(SAVE_KEY, saveVO);
        saveVO.PendingPurchases ??= [];
        if (!string.IsNullOrEmpty(saveVO.PendingPurchaseContent))
        {
            saveVO.PendingPurchases.Add(saveVO.PendingPurchaseContent);
            saveVO.PendingPurchaseContent = "";
        }
        // An entry open already is owed nothing: it must not take a payment meant for another.
        saveVO.PendingPurchases.RemoveAll(id => saveVO.UnblockedContent?.Contains(id) == true);
        _iapManager ??= ServiceLocator.Get<IIapManager>(withoutWarnings: true);
        IndexEntries();
        _cachedCategoriesContent.Clear();
        foreach (var category in Config.Categories ?? [])
            _cachedCategoriesContent[category.ID] = GetAvailableCategoryContent(category.ID) ?? [];
        _cachedCategoriesContent[nameof(ReservedContentCategories.Daily)] = GetAvailableCategoryContent(nameof(ReservedContentCategories.Daily)) ?? [];

        var culture = CultureInfo.InvariantCulture;
        Log.Info(string.Format(culture, "ContentCatalogMonolithService InstallDate = {0}", _userInfoService?.InstallDate ?? Time.Now), this);
        Log.Info(string.Format(culture, "ContentCatalogMonolithService OpenDaysOnStart = {0}", Config.OpenDaysOnStart), this);
        Log.Info(string.Format(culture, "ContentCatalogMonolithService InstallDayOfYear = {0}", InstallDayOfYear), this);
        Log.Info(string.Format(culture, "ContentCatalogMonolithService TotalDaysFromInstall = {0}", TotalDaysFromInstall), this);
        Log.Info(string.Format(culture, "ContentCatalogMonolithService TodayDayOfYearTotal = {0}", TodayDayOfYearTotal), this);

        if (_iapManager is not null)
        {
            _iapManager.PurchaseGranting += OnPurchaseGranting;
            _iapManager.ProductPurchaseFailed += OnPurchaseFailed;
            _iapManager.PurchaseSuccess += OnPurchaseSuccess;
            _subscribedStore = _iapManager;
        }
        ServiceLoadingComplete();
    }

    protected override void OnDestroyed()
    {
        if (_subscribedStore is null)
            return;
        _subscribedStore.PurchaseGranting -= OnPurchaseGranting;
        _subscribedStore.ProductPurchaseFailed -= OnPurchaseFailed;
        _subscribedStore.PurchaseSuccess -= OnPurchaseSuccess;
        _subscribedStore = null;
    }

    private void IndexEntries()
    {
        _entries.Clear();
        var distinct = new List<ContentInfo>();
        foreach (var entry in Config.Content ?? [])
        {
            if (entry is null)
                continue;
            if (!_entries.TryAdd(entry.ID, entry))
            {
                Log.Warning("ContentCatalogMonolithService : duplicate content ID : " + entry.ID + " : the first entry is used", this);
                continue;
            }
            distinct.Add(entry);
        }
        _distinctContent = [.. distinct];
    }

    // ---- lists ----

    public ContentCategoryInfo[] GetCategories() => Config.Categories ?? [];

    /// <summary>Builds a category's list for today: entries open by the day scale, the daily list newest first.</summary>
    public ContentInfo[]? GetAvailableCategoryContent(string categoryID)
    {
        var daily = categoryID == nameof(ReservedContentCategories.Daily);
        IEnumerable<string> ids;
        if (daily || categoryID == nameof(ReservedContentCategories.All))
        {
            ids = _distinctContent.Select(static c => c.ID);
        }
        else if ((Config.Categories ?? []).FirstOrDefault(c => c.ID == categoryID) is { } category)
        {
            ids = category.ContentList ?? [];
        }
        else
        {
            Log.Error("ContentCatalogMonolithService : GetStaticCategoryContent : Can't find category with ID : " + categoryID, this);
            return null;
        }

        var installDay = InstallDayOfYear;
        var today = TodayDayOfYearTotal;
        var taken = new List<ContentInfo>();
        foreach (var id in ids)
        {
            if (!_entries.TryGetValue(id, out var entry))
                continue;
            if (entry.ClosedForDay <= 0)
            {
                if (!daily)
                    taken.Add(entry);
            }
            else if (entry.ClosedForDayNormalizedByInstall(installDay) <= today)
            {
                taken.Add(entry);
            }
        }
        if (daily)
            return [.. taken.OrderByDescending(e => e.ClosedForDayNormalizedByInstall(installDay))];
        return [.. taken];
    }

    public ContentInfo[]? GetCategoryContent(string categoryID)
    {
        var inProgress = categoryID == nameof(ReservedContentCategories.InProgress);
        if (inProgress || categoryID == nameof(ReservedContentCategories.Completed))
            return LocalProgressList(inProgress);
        if (_cachedCategoriesContent.TryGetValue(categoryID, out var cached))
            return cached;
        Log.Error("ContentCatalogMonolithService : GetCategoryContent : Can't find category with ID : " + categoryID, this);
        return null;
    }

    // Catalog entries stored locally, most recently played first.
    private ContentInfo[] LocalProgressList(bool inProgress)
    {
        if (_contentLoadService is null)
            return [];
        var local = _contentLoadService.GetLocalContentList(inProgress, !inProgress);
        var result = new List<ContentInfo>(local.Count);
        for (var i = local.Count - 1; i >= 0; i--)
        {
            if (_entries.TryGetValue(local[i], out var entry) && !result.Contains(entry))
                result.Add(entry);
        }
        return [.. result];
    }

    public ContentInfo? GetLastDailyOpenedContent()
    {
        var installDay = InstallDayOfYear;
        var today = TodayDayOfYearTotal;
        ContentInfo? best = null;
        var bestDay = int.MinValue;
        foreach (var entry in _distinctContent)
        {
            if (entry.ClosedForDay <= 0)
                continue;
            var day = entry.ClosedForDayNormalizedByInstall(installDay);
            if (day == today)
                return entry;
            if (day < today && day > bestDay)
            {
                best = entry;
                bestDay = day;
            }
        }
        return best;
    }

    // ---- locks ----

    public bool IsContentAvailable(ContentInfo content) => !IsContentBlockedAd(content) && !IsContentBlockedPurchase(content);

    public bool IsContentBlockedAd(ContentInfo content) => content.BlockedAd && IsLocked(content);

    public bool IsContentBlockedPurchase(ContentInfo content) => content.BlockedPurchase && IsLocked(content);

    // Any local copy opens an entry for good, even one never recorded as unblocked.
    private bool IsLocked(ContentInfo content) =>
        !(saveVO.UnblockedContent?.Contains(content.ID) ?? false) && !(_contentLoadService?.IsLocalContentExist(content.ID) ?? false);

    public void UnblockContent(ContentInfo content)
    {
        Unblock(content);
        _saveManager?.Save(false);
    }

    private void Unblock(ContentInfo content)
    {
        Log.Info("ContentCatalogMonolithService : UnblockContent : with ID : " + content.ID, this);
        saveVO.UnblockedContent ??= [];
        if (!saveVO.UnblockedContent.Contains(content.ID))
            saveVO.UnblockedContent.Add(content.ID);
    }

    // ---- purchase ----

    public void PurchaseContent(ContentInfo content) => BuyFor(content);

    public void PurchaseContentWithDelay(ContentInfo content, float delay)
    {
        UITouchBlockerHandler.LockTouchBySpinner(TouchLockPlace);
        StartRoutine(PurchaseContentWithDelayAction(content, delay));
    }

    public IEnumerator PurchaseContentWithDelayAction(ContentInfo content, float delay)
    {
        yield return Wait.Seconds(delay);
        UITouchBlockerHandler.UnlockTouchBySpinner(TouchLockPlace);
        PurchaseNotFromCatalog = true;
        BuyFor(content);
    }

    private List<string> Pending => saveVO.PendingPurchases ??= [];

    private void BuyFor(ContentInfo content)
    {
        _purchasedContent = content;
        // On disk before the store dialog opens: a kill inside it must not lose what the player pays for.
        Pending.Add(content.ID);
        _saveManager?.Save(true);
        if (_iapManager is null)
            Log.Warning("ContentCatalogMonolithService : no store : can't buy " + BlockedPurchaseProductID + " for " + content.ID, this);
        _iapManager?.BuyProduct(BlockedPurchaseProductID, PLACE.UnblockContent);
    }

    // The unlock goes into the purchase manager's write of the transaction: no save of its own, so the entry and
    // the transaction reach the disk together before the store hears Complete. Each transaction opens one entry:
    // a new one the entry being bought now (the one its listeners are told of), else the oldest still owed; one
    // granted on an earlier run only an unlock an older run left owed, never the entry being bought now.
    private void OnPurchaseGranting(ProductConfig productConfig, bool grantedBefore)
    {
        if (productConfig.productId != BlockedPurchaseProductID)
            return;
        var now = _purchasedContent;
        ContentInfo? paid;
        if (grantedBefore)
            paid = OldestPending(except: now);
        else if (now is not null && Pending.Contains(now.ID))
            paid = now;
        else
            paid = OldestPending(except: null) ?? now;
        if (paid is null)
            return;
        if (paid != now)
            Log.Info("ContentCatalogMonolithService : purchase delivered for pending content : " + paid.ID, this);
        Unblock(paid);
        Pending.RemoveAll(id => id == paid.ID);
    }

    private ContentInfo? OldestPending(ContentInfo? except)
    {
        foreach (var id in Pending)
            if (_entries.TryGetValue(id, out var entry) && entry != except && IsLocked(entry))
                return entry;
        return null;
    }

    public void OnPurchaseSuccess(ProductConfig productConfig)
    {
        if (productConfig.productId != BlockedPurchaseProductID)
            return;
        var content = _purchasedContent;
        _purchasedContent = null;
        if (content is not null)
            OnPurchaseContentEvent?.Invoke(content);
        PurchaseNotFromCatalog = false;
    }

    /// <summary>Only the unlock product's own failure ends the purchase under way; the store's other products leave it.</summary>
    public void OnPurchaseFailed(string productId)
    {
        if (productId != BlockedPurchaseProductID)
            return;
        var failed = _purchasedContent;
        _purchasedContent = null;
        PurchaseNotFromCatalog = false;
        // Only the purchase under way failed: an unlock an earlier run paid for is still owed.
        if (failed is null || Pending.LastIndexOf(failed.ID) is not (>= 0 and var at))
            return;
        Pending.RemoveAt(at);
        _saveManager?.Save(false);
    }
}
