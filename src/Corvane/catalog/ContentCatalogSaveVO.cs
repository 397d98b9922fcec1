namespace Corvane.ContentApp;

/// <summary>The catalog's member of the save document.</summary>
[Serializable]
public class ContentCatalogSaveVO
{
    /// <summary>Entries unblocked by a rewarded ad or a purchase; never shrinks.</summary>
    public List<string> UnblockedContent = [];

    /// <summary>
    /// The entries whose unlock purchase was asked for and not yet delivered, oldest first, once per purchase: a
    /// purchase the store delivers later (after a kill, or after another entry was bought) still unblocks its entry.
    /// </summary>
    public List<string> PendingPurchases = [];

    /// <summary>The one pending entry older saves kept; read into <see cref="PendingPurchases"/> at load, then empty.</summary>
    public string PendingPurchaseContent = "";
}
