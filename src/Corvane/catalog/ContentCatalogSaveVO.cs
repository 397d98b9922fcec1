namespace Corvane.ContentApp;

/// <summary>The catalog's member of the save document.</summary>
[Serializable]
public class ContentCatalogSaveVO
{
    /// <summary>Entries unblocked by a rewarded ad or a purchase; never shrinks.</summary>
    public List<string> UnblockedContent = [];

    /// <summary>
    /// The entry whose unlock purchase is under way, kept so that a purchase the store delivers again after the
    /// app was killed in the purchase dialog still unblocks it. Empty when none (and in older saves).
    /// </summary>
    public string PendingPurchaseContent = "";
}
