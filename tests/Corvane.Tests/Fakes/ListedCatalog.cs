/*
 * Serves a content catalog straight from the two constructor arguments, with every entry available
 * and unblocked. Unblocking and purchasing do nothing, and the day counts are fixed.
 */
using Corvane.ContentApp;

namespace Corvane.Tests.Fakes;

/// <summary>A catalog that lists the given categories and their entries, and nothing else: no locks, no days.</summary>
public sealed class ListedCatalog(ContentCategoryInfo[] categories, Dictionary<string, ContentInfo[]> lists) : IContentCatalogService
{
    public ContentCategoryInfo[] GetCategories() => categories;

    /// <summary>
    /// An unknown category gives null, not an empty array; a null ID throws, as dictionary lookups
    /// do.
    /// </summary>
    public ContentInfo[]? GetCategoryContent(string categoryID) => lists.GetValueOrDefault(categoryID);

    public bool IsContentAvailable(ContentInfo content) => true;

    public bool IsContentBlockedPurchase(ContentInfo content) => false;

    public bool IsContentBlockedAd(ContentInfo content) => false;

    public void UnblockContent(ContentInfo content)
    {
    }

    public string BlockedPurchaseProductID => "";

    public ContentInfo? GetLastDailyOpenedContent() => null;

    public int InstallDayOfYear => 1;

    public int TotalDaysFromInstall => 0;

    public bool PurchaseNotFromCatalog { get; set; }

    public int TodayDayOfYearTotal => 1;

    /// <summary>
    /// OnPurchaseContentEvent is not invoked from here; a test that needs it must call the delegate
    /// itself.
    /// </summary>
    public void PurchaseContent(ContentInfo content)
    {
    }

    public void PurchaseContentWithDelay(ContentInfo content, float delay)
    {
    }

    public ContentInfo? NextContentToOpen { get; set; }

    public Action<ContentInfo>? OnPurchaseContentEvent { get; set; }
}
