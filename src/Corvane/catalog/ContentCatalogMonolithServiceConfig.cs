namespace Corvane.ContentApp;

/// <summary>The catalog: its entries, their categories, the calendar's head start and the unlock product.</summary>
public class ContentCatalogMonolithServiceConfig : ServiceConfig
{
    /// <summary>The store product whose purchase unblocks any one purchase-locked entry.</summary>
    public string BlockedPurchaseProductID = "";

    /// <summary>Days by which the catalog calendar's base date lies before the install date.</summary>
    public int OpenDaysOnStart = 10;

    public ContentCategoryInfo[] Categories = [];

    public ContentInfo[] Content = [];
}
