using System.Globalization;
using System.Text.Json.Nodes;
using System.Web;

namespace Corvane.Tests.Player.Sweep;

/// <summary>
/// The save document as a crash sweep reads it from disk: records kept as escaped JSON text under their key,
/// the currency balances as a plain array.
/// </summary>
internal sealed class SaveDocument(string text, JsonObject root)
{
    /// <summary>The currencies in the order of "currency_values" (the bundled record's order).</summary>
    public static readonly string[] Currencies = ["ContentCompleted", "Hint", "Bomb", "Fill", "FillColor", "Needle", "AutoSelectNextColor", "Level"];

    public string Text { get; } = text;

    /// <summary>The document in <paramref name="file"/>; null when there is none or it is empty (a cloud game opened, never written).</summary>
    public static SaveDocument? Read(string file) =>
        File.Exists(file) && File.ReadAllText(file) is { Length: > 0 } text && !string.IsNullOrWhiteSpace(text) ? Parse(text) : null;

    public static SaveDocument Parse(string text) => new(text, JsonNode.Parse(text)!.AsObject());

    /// <summary>A record's members; null when the document has none.</summary>
    public JsonObject? Record(string key)
    {
        if (root[key] is not JsonObject holder || holder[key] is not JsonValue value || value.GetValueKind() != System.Text.Json.JsonValueKind.String)
            return null;
        return JsonNode.Parse(HttpUtility.UrlDecode(value.GetValue<string>())) as JsonObject;
    }

    /// <summary>The balances by currency name; empty when none are saved.</summary>
    public Dictionary<string, long> Balances()
    {
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        if (root["Currencies"]?["currency_values"] is JsonArray values)
            for (var i = 0; i < values.Count && i < Currencies.Length; i++)
                balances[Currencies[i]] = values[i]!.GetValue<long>();
        return balances;
    }

    /// <summary>The transaction ids the purchase manager counts as granted, in saved order.</summary>
    public List<string> GrantedTransactions() =>
        Record("IAPManager")?["GrantedTransactions"] is JsonArray ids ? ids.Select(i => i!.GetValue<string>()).ToList() : [];

    /// <summary>When the hourly bonus was last taken; null when never saved.</summary>
    public DateTimeOffset? HourlyBonusTaken() =>
        Record("HourlyBonus180m")?["LastTakeBonusTime"]?.GetValue<string>() is { } text ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture) : null;
}

/// <summary>The store's ledger on disk: the last transaction number it gave and the purchases it still delivers.</summary>
internal sealed record StoreLedger(int NextTransaction, IReadOnlyList<string> Pending)
{
    public const string File = ".store/ledger.json";

    public static StoreLedger Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, File);
        if (!System.IO.File.Exists(path))
            return new StoreLedger(0, []);
        var root = JsonNode.Parse(System.IO.File.ReadAllText(path))!.AsObject();
        var pending = root["Pending"] is JsonArray list
            ? list.Where(p => p?["Deferred"]?.GetValue<bool>() != true).Select(p => (string)p!["TransactionId"]!).ToList()
            : [];
        return new StoreLedger(root["NextTransaction"]?.GetValue<int>() ?? 0, pending);
    }

    /// <summary>Every id the store gave, "T1" on.</summary>
    public IEnumerable<string> Issued => Enumerable.Range(1, NextTransaction).Select(n => "T" + n.ToString(CultureInfo.InvariantCulture));
}
