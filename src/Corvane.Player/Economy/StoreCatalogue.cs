using Corvane.Engine;

namespace Corvane.Player.Economy;

/// <summary>
/// What the store stand-in sells in a play run: the bundled products at their store prices in US dollars. A
/// real store takes these from the store's own console, where the same product ids are set up.
/// </summary>
internal static class StoreCatalogue
{
    public const string CurrencyPack = "corvane.pack.bombs";
    public const string HintPack = "corvane.pack.hints";
    public const string Subscription = "corvane.vip.month";

    /// <summary>Unblocks any one purchase-locked catalog entry.</summary>
    public const string UnlockPattern = "corvane.unlock.pattern";

    /// <summary>Puts the stand-in store, its ledger in the data folder's ".store", in place for the current host.</summary>
    public static StorePurchasesStandIn Install(GameHost host)
    {
        var store = new StorePurchasesStandIn(Path.Combine(host.DataFolder, ".store"), host.DataFolder)
            .AddCatalogue(CurrencyPack, 1.99m)
            .AddCatalogue(HintPack, 0.99m)
            .AddCatalogue(Subscription, 4.99m)
            .AddCatalogue(UnlockPattern, 0.99m);
        Purchasing.Service = store;
        return store;
    }
}
