using System.Text.Json;
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Player.Play;

/// <summary>
/// A purchase the game answers Complete is on the disk first, with its transaction: save.json's IAPManager record
/// lists the id among the granted ones, and among those kept for good (a restore may bring them back any time)
/// exactly when the product is a non-consumable or a subscription; a consumable's id is only kept among the newest
/// granted. Read as the store stand-in hears each answer. The first fault is told at the step's end.
/// </summary>
internal sealed class KeptTransactions
{
    private readonly PlaySession _session;
    private StorePurchasesStandIn? _store;

    private KeptTransactions(PlaySession session) => _session = session;

    /// <summary>Listens for the rest of the run, following the store of each start.</summary>
    public static void Attach(PlaySession session)
    {
        var watcher = new KeptTransactions(session);
        session.Host.AfterFrame += watcher.Look;
    }

    private void Look()
    {
        var store = Engine.Purchasing.Service as StorePurchasesStandIn;
        if (ReferenceEquals(store, _store))
            return;
        if (_store is not null)
            _store.Answered -= Answered;
        _store = store;
        if (store is not null)
            store.Answered += Answered;
    }

    private void Answered(PurchaseEventArgs purchase, PurchaseProcessingResult result)
    {
        if (result != PurchaseProcessingResult.Complete || _session.Report.SeenWrongly is not null)
            return;
        var product = purchase.PurchasedProduct.Id;
        var id = purchase.TransactionId;
        // The type the game sells the product as, else the store's.
        var row = ServiceConfigFile.Row(ServiceConfigFile.Read(nameof(IapManagerOffline)), "productConfigs", "productId", product);
        var type = row is { } r && r.TryGetProperty("productType", out var t) && t.ValueKind == JsonValueKind.Number ? (ProductType)t.GetInt32() : purchase.PurchasedProduct.Type;
        var durable = type != ProductType.Consumable;
        var record = SaveOnDisk.Record(_session.Host.DataFolder, IapManagerOffline.SaveKey);
        bool Lists(string list) => record is { ValueKind: JsonValueKind.Object } saved && saved.TryGetProperty(list, out var ids) && ids.ValueKind == JsonValueKind.Array
            && ids.EnumerateArray().Any(i => i.ValueKind == JsonValueKind.String && i.GetString() == id);
        string Kept(bool granted, bool forGood) => !granted && !forGood ? "in neither list"
            : (granted ? nameof(IapManagerSaveVO.GrantedTransactions) : "") + (granted && forGood ? " and " : "") + (forGood ? nameof(IapManagerSaveVO.DurableTransactions) : "")
                + (granted && forGood ? "" : " only");
        var expected = Kept(true, durable);
        var seen = record is null ? "no record" : Kept(Lists(nameof(IapManagerSaveVO.GrantedTransactions)), Lists(nameof(IapManagerSaveVO.DurableTransactions)));
        if (seen == expected)
            return;
        var wrong = new FactMismatch("where save.json's " + IapManagerOffline.SaveKey + " record keeps transaction " + id + " of " + product + " as the store heard Complete ("
            + type + " in IapManagerOffline.json: " + (durable ? "kept for good, a restore may bring it back" : "kept among the newest granted only") + ")", expected, seen);
        _session.Report.SeenWrongly = wrong;
        Log.Info("Play: " + wrong.Message);
    }
}
