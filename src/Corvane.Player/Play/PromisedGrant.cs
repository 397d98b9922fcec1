using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;
using Corvane.Player.Economy;

namespace Corvane.Player.Play;

/// <summary>
/// The balances and the inventory around an act that promises a list of currencies (a product's goods, a step
/// row's reward): afterwards each balance has gained what the list names, no more and no less, and no item moved.
/// </summary>
internal sealed class PromisedGrant
{
    private readonly ICurrencyManager _currencies;
    private readonly CurrencyReward[] _promised;
    private readonly Dictionary<CURRENCY, int> _before;
    private readonly string _inventory;

    private PromisedGrant(ICurrencyManager currencies, CurrencyReward[] promised)
    {
        _currencies = currencies;
        _promised = promised;
        var watched = (ResourceEvents.Unheard(currencies) is CurrencyService service ? service.ConfiguredCurrencies : HudChildren.Shown)
            .Concat(promised.Select(r => r.CurrencyType).OfType<CURRENCY>()).Distinct();
        _before = watched.ToDictionary(c => c, c => currencies.GetCurrency(c));
        _inventory = Inventory();
    }

    /// <summary>Reads the balances and the inventory before the act.</summary>
    public static PromisedGrant Before(ICurrencyManager currencies, IEnumerable<CurrencyReward?>? promised) =>
        new(currencies, (promised ?? []).OfType<CurrencyReward>().ToArray());

    /// <summary>Ends the run when a balance or the inventory differs from the promise after the act; else the changes, as "Hint 3 -> 8".</summary>
    public string After(string act)
    {
        foreach (var reward in _promised.Where(r => r.CurrencyType is null && r.count != 0))
            throw new FactMismatch("the currency " + reward.currencyId + " that " + act + " promises", "a known currency", "none");
        foreach (var (currency, had) in _before)
        {
            var promised = _promised.Where(r => r.CurrencyType == currency).Sum(r => Math.Max(0, r.count));
            PlaySession.Expect(currency + " after " + act + " (" + had + " and its " + promised + ")", had + promised, _currencies.GetCurrency(currency));
        }
        PlaySession.Expect("the inventory after " + act, _inventory, Inventory());
        return string.Join(", ", _before.Where(b => _currencies.GetCurrency(b.Key) != b.Value)
            .Select(b => b.Key + " " + b.Value.ToString(CultureInfo.InvariantCulture) + " -> " + _currencies.GetCurrency(b.Key).ToString(CultureInfo.InvariantCulture)));
    }

    private static string Inventory() => ServiceLocator.Get<IItemsService>(true) is ItemsService items
        ? string.Join(" ", items.SaveData.items.GroupBy(r => r.itemGroup + "/" + r.itemId).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + "=" + g.Sum(r => r.ItemCount).ToString(CultureInfo.InvariantCulture)))
        : "";
}
