/*
 * Builds one side of a transaction as a parameter map, through fluent calls that return the
 * concrete class. Real currency is a single entry that a later call replaces, while virtual
 * currencies and items collect in two lists held by the map. The static part stands apart: it
 * loads the currency table on first use, and ConvertCurrency uses it to turn a decimal price into
 * an int of minor units.
 */
using System.Globalization;
using System.Xml.Linq;

namespace CorvaneDL;

/// <summary>What a transaction received or spent: real money, virtual currencies and items.</summary>
public class Product<T> : Params where T : Product<T>
{
    private List<object?>? virtualCurrencies;
    private List<object?>? items;

    /// <summary>
    /// A static field of a generic class exists once per T, so each concrete product class loads
    /// its own table.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, int>> Table = new(LoadIso4217);

    /// <summary>Currency code to its number of minor units, from the shipped ISO 4217 list.</summary>
    public static IReadOnlyDictionary<string, int> ISO4217 => Table.Value;

    public T SetRealCurrency(string type, int amount)
    {
        if (string.IsNullOrEmpty(type))
            throw new ArgumentException("Type cannot be null or empty", nameof(type));
        AddParam("realCurrency", new OrderedDictionary<string, object?> { ["realCurrencyType"] = type, ["realCurrencyAmount"] = amount });
        return (T)this;
    }

    public T AddVirtualCurrency(string name, string type, long amount)
    {
        // Checked before the list is made, so a rejected call leaves the parameters as they were.
        Check(name, type);
        if (virtualCurrencies is null)
        {
            virtualCurrencies = [];
            // The map holds this same list object, so entries added below and by later calls show
            // up without setting the key again.
            AddParam("virtualCurrencies", virtualCurrencies);
        }
        virtualCurrencies.Add(new OrderedDictionary<string, object?>
        {
            ["virtualCurrency"] = new OrderedDictionary<string, object?>
            {
                ["virtualCurrencyName"] = name,
                ["virtualCurrencyType"] = type,
                ["virtualCurrencyAmount"] = amount,
            },
        });
        return (T)this;
    }

    public T AddItem(string name, string type, string placement, int amount)
    {
        Check(name, type);
        if (items is null)
        {
            items = [];
            AddParam("items", items);
        }
        items.Add(new OrderedDictionary<string, object?>
        {
            ["item"] = new OrderedDictionary<string, object?>
            {
                ["itemName"] = name,
                ["itemType"] = type,
                ["pr_placement"] = placement,
                ["itemAmount"] = amount,
            },
        });
        return (T)this;
    }

    private static void Check(string name, string type)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Name cannot be null or empty", nameof(name));
        if (string.IsNullOrEmpty(type))
            throw new ArgumentException("Type cannot be null or empty", nameof(type));
    }

    /// <summary>The value in whole minor units of the currency (truncated); 0 with a warning for an unknown code.</summary>
    public static int ConvertCurrency(string code, decimal value)
    {
        // Null is tested first because a dictionary lookup throws on a null key. Codes must match
        // in exact case.
        if (code is not null && ISO4217.TryGetValue(code, out var minor))
        {
            var factor = 1m;
            for (var i = 0; i < minor; i++)
                factor *= 10;
            // With 2 minor units the factor is 100, so 1.999 becomes 199.9 and then 199; with 0
            // the factor stays 1. A result outside the int range throws OverflowException.
            return decimal.ToInt32(decimal.Truncate(value * factor));
        }
        Corvane.Engine.Log.Warning("Failed to find currency for: " + code);
        return 0;
    }

    private static IReadOnlyDictionary<string, int> LoadIso4217()
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        using var stream = typeof(Params).Assembly.GetManifestResourceStream("iso_4217");
        // With an empty table, ConvertCurrency warns and returns 0 whatever the code.
        if (stream is null)
            return table;
        var doc = XDocument.Load(stream);
        foreach (var entry in doc.Descendants("CcyNtry"))
        {
            var code = entry.Element("Ccy")?.Value.Trim() ?? "";
            var units = entry.Element("CcyMnrUnts")?.Value.Trim() ?? "";
            if (code.Length == 0 || units.Length == 0)
                continue;
            // Units that are not a number count as 0. A code that occurs in several entries keeps
            // the units of the last.
            table[code] = int.TryParse(units, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        return table;
    }

}

public sealed class ProductCDL : Product<ProductCDL>;
