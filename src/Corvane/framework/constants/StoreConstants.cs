namespace Corvane;

/// <summary>The store this build targets and the links to its app pages.</summary>
public static class StoreConstants
{
    /// <summary>The public web host of the target store's pages.</summary>
    public const string StoreWebHost = "https://play.google.com";

    public static STORE GetCurrentStore() => STORE.GooglePlay;

    public static string GetCurrentStoreAppLink(string? appID) =>
        StoreWebHost + "/store/apps/details?id=" + Uri.EscapeDataString(appID ?? "");

    public static string GetCurrentReviewAppLink(string? appID) => GetCurrentStoreAppLink(appID);
}
