namespace Corvane.ContentApp;

/// <summary>The catalog as the lobby, the tiles and the colouring side see it.</summary>
public interface IContentCatalogService
{
    ContentCategoryInfo[] GetCategories();

    /// <summary>The entries of a category as built at start, or the live progress lists; none (logged) for an unknown id.</summary>
    ContentInfo[]? GetCategoryContent(string categoryID);

    bool IsContentAvailable(ContentInfo content);

    bool IsContentBlockedPurchase(ContentInfo content);

    bool IsContentBlockedAd(ContentInfo content);

    void UnblockContent(ContentInfo content);

    string BlockedPurchaseProductID { get; }

    ContentInfo? GetLastDailyOpenedContent();

    int InstallDayOfYear { get; }

    int TotalDaysFromInstall { get; }

    /// <summary>True while a delayed purchase started outside the lobby catalog is pending.</summary>
    bool PurchaseNotFromCatalog { get; set; }

    int TodayDayOfYearTotal { get; }

    void PurchaseContent(ContentInfo content);

    /// <summary>Buys the unlock product after <paramref name="delay"/> seconds of game time, touch locked meanwhile.</summary>
    void PurchaseContentWithDelay(ContentInfo content, float delay);

    /// <summary>The entry the colouring side opens the next time the lobby shows.</summary>
    ContentInfo? NextContentToOpen { get; set; }

    /// <summary>Called with the entry whose unlock purchase succeeded.</summary>
    Action<ContentInfo>? OnPurchaseContentEvent { get; set; }
}
