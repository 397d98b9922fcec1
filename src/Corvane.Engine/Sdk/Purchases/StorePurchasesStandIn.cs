using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corvane.Engine;

/// <summary>What the stand-in store does with the next purchase dialog.</summary>
public enum StorePurchaseOutcome
{
    Success,

    /// <summary>The player closes the dialog.</summary>
    Cancel,

    /// <summary>The store refuses (payment declined unless <see cref="StorePurchasesStandIn.FailureReason"/> says otherwise).</summary>
    Failure,

    /// <summary>The purchase waits for someone's approval; nothing is delivered until <see cref="StorePurchasesStandIn.ApproveDeferred"/>.</summary>
    Deferred,
}

/// <summary>
/// Stands in for the platform's store: a catalogue of prices written in the device culture, initialisation
/// that succeeds or fails on demand, and purchase dialogs answered on a later frame. A bought product stays in
/// the store's ledger (a folder that outlives the game, as the store's servers do) until the game answers
/// Complete or confirms it, and is delivered again at every initialisation until then. A ledger that cannot be
/// read is kept beside as "ledger.json.unreadable-TIME" and the store starts with an empty one. New transactions
/// are numbered above every id the ledger and the game's documents hold; an owed purchase of a product the store
/// does not sell is refused at the next initialisation. As a real store, it never sells a non-consumable or a
/// subscription the player holds a second time, and at initialisation it hands each held one's record with the
/// receipt of its purchase, so a game that lost its own note of it learns it from the store.
/// </summary>
public sealed partial class StorePurchasesStandIn : IPurchasing, IStoreController, IExtensionProvider, IAppleExtensions
{
    private const string LedgerFile = "ledger.json";

    // A game's document bigger than this is not read for transaction ids.
    private const long MaxScannedBytes = 16L * 1024 * 1024;

    private readonly DataFolder _files;
    private readonly string? _gameData;
    private readonly Dictionary<string, (decimal Price, string Iso, bool Available)> _prices = new(StringComparer.Ordinal);
    private readonly List<StoreProduct> _products = [];
    private readonly Queue<StorePurchaseOutcome> _outcomes = new();
    private IStoreListener? _listener;
    private Ledger _ledger;

    /// <summary>
    /// Keeps the ledger in <paramref name="folder"/>; the game's own data faults never reach it. A ledger started
    /// anew numbers its transactions above every id the JSON documents at the top of <paramref name="gameData"/>
    /// name, as a real store never hands out an id twice.
    /// </summary>
    public StorePurchasesStandIn(string folder, string? gameData = null)
    {
        _files = new DataFolder(folder);
        _gameData = gameData;
        _ledger = ReadLedger();
    }

    /// <summary>The failure the next initialisation reports; none: it succeeds.</summary>
    public InitializationFailureReason? InitializeFailure { get; set; }

    /// <summary>When set, the core services' start throws this.</summary>
    public Exception? ServicesFailure { get; set; }

    /// <summary>The reason of a <see cref="StorePurchaseOutcome.Failure"/>.</summary>
    public PurchaseFailureReason FailureReason { get; set; } = PurchaseFailureReason.PaymentDeclined;

    /// <summary>Whether a restore call reports that it ran.</summary>
    public bool RestoreResult { get; set; } = true;

    /// <summary>The answer the game gave to each delivered purchase, as "productId transactionId Result".</summary>
    public List<string> Answers { get; } = [];

    /// <summary>Every call the game made: "Services ENV", "Initialize", "Purchase ID", "Confirm ID", "Restore".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>Raised once the game answered a delivered purchase, before the store records the answer.</summary>
    public event Action<PurchaseEventArgs, PurchaseProcessingResult>? Answered;

    /// <summary>Raised as the store hands the game a purchase, before the game answers it.</summary>
    public event Action<PurchaseEventArgs>? Delivering;

    /// <summary>The purchases the store still has to deliver, as "productId transactionId" (deferred ones end with " deferred").</summary>
    public IReadOnlyList<string> Pending => _ledger.Pending.Select(p => p.ProductId + " " + p.TransactionId + (p.Deferred ? " deferred" : "")).ToList();

    public IReadOnlyList<StoreProduct> Products => _products;

    public IAppleExtensions Apple => this;

    /// <summary>Puts a product in the store's catalogue with its price in that currency.</summary>
    public StorePurchasesStandIn AddCatalogue(string id, decimal price, string isoCurrencyCode = "USD", bool available = true)
    {
        _prices[id] = (price, isoCurrencyCode, available);
        return this;
    }

    /// <summary>Queues what the next purchase dialogs do; with none queued a dialog succeeds.</summary>
    public void QueueOutcome(params StorePurchaseOutcome[] outcomes)
    {
        foreach (var outcome in outcomes)
            _outcomes.Enqueue(outcome);
    }

    /// <summary>The price as a store writes it: the device culture's currency pattern with the currency's own symbol.</summary>
    public static string FormatPrice(decimal price, string isoCurrencyCode, CultureInfo culture)
    {
        var format = (NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = CurrencySymbol(isoCurrencyCode, culture);
        return price.ToString("C", format);
    }

    private static string CurrencySymbol(string iso, CultureInfo culture)
    {
        if (culture.Name.Length > 0)
        {
            try
            {
                var own = new RegionInfo(culture.Name);
                if (own.ISOCurrencySymbol == iso)
                    return own.CurrencySymbol;
            }
            catch (ArgumentException)
            {
            }
        }
        foreach (var specific in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            RegionInfo region;
            try
            {
                region = new RegionInfo(specific.Name);
            }
            catch (ArgumentException)
            {
                continue;
            }
            if (region.ISOCurrencySymbol == iso)
                return region.CurrencySymbol;
        }
        return iso;
    }

    // ---- IPurchasing ----

    public async Task InitializeServices(string environment)
    {
        Calls.Add("Services " + environment);
        await Frames.NextFrame();
        if (ServicesFailure is { } failure)
            throw failure;
    }

    public void Initialize(IStoreListener listener, CatalogueBuilder builder)
    {
        Calls.Add("Initialize");
        _listener = listener;
        Later(() =>
        {
            List<LedgerEntry> owed;
            try
            {
                if (!Start(listener, builder))
                    return;
                RefuseUnknownProducts();
                owed = _ledger.Pending.Where(p => !p.Deferred).ToList();
            }
            catch (Exception e)
            {
                // A store that broke in its start still answers: the game must not wait for it.
                Log.Error("StorePurchasesStandIn: the store could not start: " + e.GetType().Name + ": " + e.Message);
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            listener.OnInitialized(this, this);
            foreach (var pending in owed)
                Deliver(pending);
        });
    }

    // The catalogue as the store sells it; false when the listener was told the start failed.
    private bool Start(IStoreListener listener, CatalogueBuilder builder)
    {
        if (InitializeFailure is { } reason)
        {
            listener.OnInitializeFailed(reason);
            return false;
        }
        _products.Clear();
        var culture = CultureInfo.CurrentCulture;
        foreach (var (id, type) in builder.Products)
        {
            // A product the store does not sell is left out, as a real store leaves out unknown ids.
            if (!_prices.TryGetValue(id, out var price))
                continue;
            var metadata = new ProductMetadata(FormatPrice(price.Price, price.Iso, culture), price.Iso, price.Price);
            _products.Add(new StoreProduct(id, type, metadata, price.Available) { Receipt = HeldReceipt(id) });
        }
        if (_products.Count == 0 && builder.Products.Count > 0)
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return false;
        }
        return true;
    }

    // The receipt of a held product whose purchase is finished; one still owed is handed over by its delivery,
    // so a game never takes an ungranted purchase for one it granted.
    private string? HeldReceipt(string productId)
    {
        var owned = _ledger.Owned.FirstOrDefault(o => o.ProductId == productId);
        if (owned is null || _ledger.Pending.Any(p => p.TransactionId == owned.TransactionId))
            return null;
        return owned.Receipt;
    }

    // A purchase of a product the store does not sell can never be delivered: it is refused (refunded), not
    // kept owed for ever.
    private void RefuseUnknownProducts()
    {
        var unknown = _ledger.Pending.Where(p => !_prices.ContainsKey(p.ProductId)).ToList();
        if (unknown.Count == 0)
            return;
        foreach (var entry in unknown)
        {
            _ledger.Pending.Remove(entry);
            Log.Warning("StorePurchasesStandIn: pending " + entry.TransactionId + " of " + entry.ProductId + " is refused: the store does not sell " + entry.ProductId);
        }
        WriteLedger();
    }

    // ---- IStoreController ----

    public StoreProduct? GetProduct(string id) => _products.FirstOrDefault(p => p.Id == id);

    public void InitiatePurchase(StoreProduct product)
    {
        Calls.Add("Purchase " + product.Id);
        if (product.Type != ProductType.Consumable && _ledger.Owned.Any(o => o.ProductId == product.Id))
        {
            // No dialog opens and no money is taken: the player holds it already.
            Log.Warning("StorePurchasesStandIn: " + product.Id + " is held already, the purchase is refused");
            Later(() => _listener?.OnPurchaseFailed(product, PurchaseFailureReason.Duplicate));
            return;
        }
        var outcome = _outcomes.Count > 0 ? _outcomes.Dequeue() : StorePurchaseOutcome.Success;
        Later(() =>
        {
            switch (outcome)
            {
                case StorePurchaseOutcome.Cancel:
                    _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                    return;
                case StorePurchaseOutcome.Failure:
                    _listener?.OnPurchaseFailed(product, FailureReason);
                    return;
            }
            var entry = NewTransaction(product, outcome == StorePurchaseOutcome.Deferred);
            if (!entry.Deferred)
                Deliver(entry);
        });
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        Calls.Add("Confirm " + product.Id);
        if (_ledger.Pending.FirstOrDefault(p => p.ProductId == product.Id && !p.Deferred) is { } entry)
            Finish(entry);
    }

    /// <summary>The deferred purchase of the product is approved and delivered on a later frame.</summary>
    public void ApproveDeferred(string productId)
    {
        if (_ledger.Pending.FirstOrDefault(p => p.ProductId == productId && p.Deferred) is not { } entry)
            return;
        entry.Deferred = false;
        if (GetProduct(productId) is { Type: not ProductType.Consumable } && !_ledger.Owned.Any(o => o.ProductId == productId))
            _ledger.Owned.Add(entry);
        WriteLedger();
        Later(() => Deliver(entry));
    }

    // ---- IAppleExtensions ----

    public void RestoreTransactions(Action<bool> callback)
    {
        Calls.Add("Restore");
        Later(() =>
        {
            // A restore hands back the original transactions, so a game that remembers them grants nothing twice.
            if (RestoreResult)
                foreach (var owned in _ledger.Owned.ToList())
                    Deliver(owned);
            callback(RestoreResult);
        });
    }

    // ---- the ledger ----

    private LedgerEntry NewTransaction(StoreProduct product, bool deferred)
    {
        // Above every id already handed out, whatever the ledger's counter says: an id used twice would be
        // taken by the game for a purchase it granted before.
        _ledger.NextTransaction = Math.Max(_ledger.NextTransaction, Math.Max(HighestIdInLedger(), HighestIdInUse())) + 1;
        var id = "T" + _ledger.NextTransaction.ToString(CultureInfo.InvariantCulture);
        var receipt = Receipt(product.Id, id);
        var entry = new LedgerEntry { ProductId = product.Id, TransactionId = id, Receipt = receipt, Deferred = deferred };
        _ledger.Pending.Add(entry);
        if (product.Type != ProductType.Consumable && !deferred && !_ledger.Owned.Any(o => o.ProductId == product.Id))
            _ledger.Owned.Add(entry);
        // The store has taken the money: the purchase is its record before the game hears of it.
        WriteLedger();
        return entry;
    }

    // Shaped as the Android store's unified receipt: the store, the transaction and a payload holding the
    // purchase data and its signature (here a digest: there is no store key to sign with).
    private static string Receipt(string productId, string transactionId)
    {
        var data = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = "STANDIN." + transactionId,
            ["productId"] = productId,
            ["purchaseTime"] = new DateTimeOffset(Time.UtcNow).ToUnixTimeMilliseconds(),
            ["purchaseToken"] = transactionId.ToLowerInvariant() + "." + productId,
        });
        var signature = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(data)));
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = data, ["signature"] = signature });
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = "GooglePlay",
            ["TransactionID"] = transactionId,
            ["Payload"] = payload,
        });
    }

    private void Deliver(LedgerEntry entry)
    {
        if (_listener is null || GetProduct(entry.ProductId) is not { } product)
            return;
        product.Receipt = entry.Receipt;
        var purchase = new PurchaseEventArgs(product, entry.TransactionId);
        Delivering?.Invoke(purchase);
        var result = _listener.ProcessPurchase(purchase);
        Answers.Add(entry.ProductId + " " + entry.TransactionId + " " + result);
        Answered?.Invoke(purchase, result);
        if (result == PurchaseProcessingResult.Complete)
            Finish(entry);
    }

    private void Finish(LedgerEntry entry)
    {
        _ledger.Pending.RemoveAll(p => p.TransactionId == entry.TransactionId);
        WriteLedger();
        Log.Info("StorePurchasesStandIn: " + entry.TransactionId + " of " + entry.ProductId + " completed");
    }

    private Ledger ReadLedger()
    {
        string? problem;
        try
        {
            if (!_files.FileExists(LedgerFile))
                return NewLedger();
            var ledger = JsonSerializer.Deserialize<Ledger>(_files.ReadText(LedgerFile));
            problem = ShapeProblem(ledger);
            if (problem is null)
                return ledger!;
        }
        catch (Exception e)
        {
            // Whatever the reader throws, the ledger is kept beside and the store goes on.
            problem = e.Message;
        }
        // Kept beside, never written over: what the store owed is still there to be recovered.
        var aside = LedgerFile + ".unreadable-" + Time.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var i = 1; _files.FileExists(aside); i++)
            aside = LedgerFile + ".unreadable-" + Time.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + i;
        try
        {
            _files.Move(LedgerFile, aside);
            Log.Error("StorePurchasesStandIn: unreadable ledger kept as " + aside + ", the store starts with an empty one: " + problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("StorePurchasesStandIn: unreadable ledger (" + problem + ") cannot be kept aside: " + e.Message);
        }
        return NewLedger();
    }

    private static string? ShapeProblem(Ledger? ledger)
    {
        if (ledger is null)
            return "the ledger is null";
        if (ledger.NextTransaction < 0)
            return "the next transaction is negative";
        if (ledger.Pending is null || ledger.Owned is null)
            return "the ledger has no " + (ledger.Pending is null ? "Pending" : "Owned") + " list";
        foreach (var entry in ledger.Pending.Concat(ledger.Owned))
            if (entry is null || string.IsNullOrEmpty(entry.ProductId) || string.IsNullOrEmpty(entry.TransactionId) || entry.Receipt is null)
                return "an entry of the ledger is empty";
        return null;
    }

    // A game that remembers the transactions it granted must never be handed one of those ids again.
    private Ledger NewLedger() => new() { NextTransaction = HighestIdInUse() };

    private long HighestIdInUse()
    {
        if (_gameData is null || !Directory.Exists(_gameData))
            return 0;
        var game = new DataFolder(_gameData);
        long highest = 0;
        foreach (var name in game.ListFiles())
        {
            if (!Path.GetFileName(name).Contains(".json", StringComparison.Ordinal))
                continue;
            try
            {
                if (game.FileLength(name) > MaxScannedBytes)
                    continue;
                // Records are stored URL-escaped inside the document.
                var text = WebRequests.UnescapeUrl(game.ReadText(name));
                foreach (Match match in TransactionId().Matches(text))
                    if (long.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                        highest = Math.Max(highest, number);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("StorePurchasesStandIn: cannot read " + name + " for the transaction ids in use: " + e.Message);
            }
        }
        return highest;
    }

    private long HighestIdInLedger()
    {
        long highest = 0;
        foreach (var entry in _ledger.Pending.Concat(_ledger.Owned))
            if (entry.TransactionId.StartsWith('T')
                && long.TryParse(entry.TransactionId.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                highest = Math.Max(highest, number);
        return highest;
    }

    [GeneratedRegex("\"T([0-9]{1,18})\"")]
    private static partial Regex TransactionId();

    private void WriteLedger() => _files.WriteText(LedgerFile, JsonSerializer.Serialize(_ledger), atomic: true);

    private static void Later(Action answer) => Answer(answer).Forget();

    private static async Task Answer(Action answer)
    {
        await Frames.NextFrame();
        answer();
    }

    private sealed class Ledger
    {
        public long NextTransaction { get; set; }

        public List<LedgerEntry> Pending { get; set; } = [];

        /// <summary>Non-consumables and subscriptions ever bought: what a restore delivers again.</summary>
        public List<LedgerEntry> Owned { get; set; } = [];
    }

    private sealed class LedgerEntry
    {
        public string ProductId { get; set; } = "";

        public string TransactionId { get; set; } = "";

        public string Receipt { get; set; } = "";

        public bool Deferred { get; set; }
    }
}
