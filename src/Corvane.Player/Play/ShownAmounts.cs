using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;

namespace Corvane.Player.Play;

/// <summary>
/// What a player reads on a button or a panel: the texts drawn on it, compared with the amount it stands for
/// (a configured reward, the balance), never with the field the game formatted them from.
/// </summary>
internal static class ShownAmounts
{
    /// <summary>The texts drawn under the object, in the tree's order: live labels with something visible in them.</summary>
    public static List<string> Drawn(SceneObject root) =>
        root.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled && t.DrawnColor.A > 0 && !string.IsNullOrWhiteSpace(t.text))
            .Select(t => t.text.Trim())
            .ToList();

    /// <summary>The count a HUD counter draws (its numbers, the currency's icon letter left out); "nothing" when it draws none.</summary>
    public static string Count(CurrencyCounter counter) =>
        Drawn(counter.SceneObject).Where(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)).ToList() is { Count: > 0 } numbers
            ? string.Join(" ", numbers)
            : "nothing";

    /// <summary>
    /// A timed bonus's button, read while it showed its collect state: every text on it but a clock is the bonus's
    /// amount and its currency's English name, as its configuration row gives them.
    /// </summary>
    public static void ExpectBonusButton(string code, IReadOnlyList<string> drawn, int amount, string currencyId)
    {
        var amounts = drawn.Where(t => !TimeSpan.TryParseExact(t, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out _)).ToList();
        PlaySession.Expect("the hourly bonus " + code + "'s button while it was ready (its row in HourlyBonusManager.json)",
            amount.ToString(CultureInfo.InvariantCulture) + " " + English(currencyId), amounts.Count == 0 ? "nothing" : string.Join(" / ", amounts));
    }

    /// <summary>
    /// Each product's goods on the panel are drawn as the store's configuration lists them for the product its buy
    /// button sells: per good its currency's icon and the count after the currency's bonus prefix. Goods and buy
    /// buttons side by side under one parent pair up in order (a card holds one of each, a sale popup a row of them).
    /// </summary>
    public static void ExpectGoods(PlaySession session, SceneObject panel, string where)
    {
        // The icons load on their own: a player looks once they are in.
        session.StepUntil(() => panel.GetComponentsInChildren<IAPProductCurrencyView>().All(v => Icon(v.SceneObject) is not null), ScreenPictures.SettleSeconds);
        var products = ServiceConfigFile.Read("IapManagerOffline");
        var currencies = ServiceConfigFile.Read("CurrencyService");
        foreach (var card in panel.GetComponentsInChildren<IAPProductGoodsList>().GroupBy(l => l.SceneObject.Parent))
        {
            var buttons = card.Key?.GetComponentsInChildren<IAPProductButton>().ToList() ?? [];
            foreach (var (list, button) in card.Zip(buttons))
            {
                var id = button.ProductId;
                var configured = ServiceConfigFile.Row(products, "productConfigs", "productId", id) is { } row && row.TryGetProperty("currencies", out var goods) && goods.ValueKind == JsonValueKind.Array
                    ? goods.EnumerateArray().Select(g => ServiceConfigFile.Text(g, "currencyId") + " " + (ServiceConfigFile.Row(currencies, "CurrencyTypes", "UniqueID", ServiceConfigFile.Text(g, "currencyId")) is { } type
                        ? ServiceConfigFile.Text(type, "BonusPrefix") : "") + ServiceConfigFile.Number(g, "count").ToString(CultureInfo.InvariantCulture))
                    : [];
                // Side by side in any order: a good reads as its icon and the count beside it.
                var shown = list.SceneObject.Children.Where(c => c.ActiveInHierarchy).Select(Good);
                foreach (var good in list.SceneObject.GetComponentsInChildren<IAPProductCurrencyView>())
                    CurrencyIcons.Expect("of a good of " + id + " in " + where, good.SceneObject, good._iconBig);
                PlaySession.Expect("the goods " + where + " draws for " + id + " (its row in IapManagerOffline.json)",
                    string.Join(", ", configured.Order(StringComparer.Ordinal)), string.Join(", ", shown.Order(StringComparer.Ordinal)));
            }
        }
    }

    /// <summary>
    /// The panel shows a card per exchange the shop's configuration lists, each drawing what it takes and what it
    /// gives, left to right, as its rate in the exchanger's configuration.
    /// </summary>
    public static void ExpectExchanges(PlaySession session, SceneObject panel, string where)
    {
        var rates = ServiceConfigFile.Read("CurrencyExchangerService");
        var shop = ServiceConfigFile.Read("ShopService");
        var ids = shop.TryGetProperty("ShopCategories", out var categories) && categories.ValueKind == JsonValueKind.Array
            ? categories.EnumerateArray().SelectMany(c => c.TryGetProperty("Elements", out var e) && e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : Enumerable.Empty<JsonElement>())
                .Where(e => ServiceConfigFile.Text(e, "PrefabResourceName") == Economy.ShopTemplates.ExchangeAddress).Select(e => ServiceConfigFile.Text(e, "ProductID")).ToList()
            : [];
        // The categories come in one after another.
        List<Corvane.Shops.ShopExchangeElement> Cards() => [.. panel.GetComponentsInChildren<Corvane.Shops.ShopExchangeElement>()];
        session.StepUntil(() => Cards().Count >= ids.Count, ScreenPictures.SettleSeconds);
        var cards = Cards();
        PlaySession.Expect("the exchange cards " + where + " shows (ShopService.json)", ids.Count, cards.Count);
        for (var at = 0; at < cards.Count; at++)
        {
            var id = ids[at];
            var expected = ServiceConfigFile.Row(rates, "Currency", "Name", id) is { } rate
                ? string.Join(" \u2192 ", new[] { ServiceConfigFile.Number(rate.GetProperty("FromCurrency"), "Value") }
                    .Concat(rate.TryGetProperty("ToCurrency", out var to) && to.ValueKind == JsonValueKind.Array ? to.EnumerateArray().Select(t => ServiceConfigFile.Number(t, "Value")) : [])
                    .Select(n => n.ToString(CultureInfo.InvariantCulture)))
                : "no rate";
            var shown = string.Join(" \u2192 ", Drawn(cards[at].SceneObject).Where(t => t.All(char.IsAsciiDigit)));
            PlaySession.Expect("the exchange " + where + " draws for " + id + " (its rate in CurrencyExchangerService.json)", expected, shown);
        }
    }

    // The currency of the icon loaded into the good (the icon's template is named after it) and the count drawn beside it.
    private static string Good(SceneObject good)
    {
        var count = Drawn(good).Where(t => t.Any(char.IsAsciiDigit));
        return (Icon(good) ?? "(no icon)") + " " + string.Join(" ", count);
    }

    private static string? Icon(SceneObject good) =>
        good.GetComponentsInChildren<Image>().Select(i => i.SceneObject.Name).FirstOrDefault(n => n.Length > 4 && n.EndsWith("Icon", StringComparison.Ordinal)) is { } name ? name[..^4] : null;

    /// <summary>A palette for sale draws its price as its row in the skins shop's configuration gives it, in English words.</summary>
    public static void ExpectPriceTag(SceneObject element, string skin, int price, string currencyId)
    {
        var priced = Drawn(element).Where(t => t.Any(char.IsAsciiDigit)).ToList();
        PlaySession.Expect("the price the palette " + skin + " draws for sale (its row in SkinsShopService.json)",
            string.Format(CultureInfo.InvariantCulture, English("SkinPrice"), price, English(currencyId)), priced.Count == 0 ? "nothing" : string.Join(" / ", priced));
    }

    /// <summary>
    /// The rewards panel draws a line per configured step, in order: the progress list's steps and the month's
    /// trophy road's, each with its rewards in English words (a road line also its VIP rewards); the step's state
    /// after them is left to the collect that reads it.
    /// </summary>
    public static void ExpectRewardRows(PlaySession session, Economy.StepRewardsView view)
    {
        string Rewards(System.Text.Json.JsonElement step, string field) =>
            step.TryGetProperty(field, out var rewards) && rewards.ValueKind == JsonValueKind.Array && rewards.GetArrayLength() > 0
                ? string.Join(", ", rewards.EnumerateArray().Select(r => Term("RewardAmount", English(ServiceConfigFile.Text(r, "currencyId")), ServiceConfigFile.Number(r, "count"))))
                : English("RewardNothing");
        string Line(System.Text.Json.JsonElement step) => Term("RewardStep", ServiceConfigFile.Number(step, "StepId"), Rewards(step, "Rewards"), StateMark);
        foreach (var (name, list, lines) in new[]
        {
            ("progress rewards", view.ProgressList, StepRewardsStep.ConfiguredSteps(session, "progress").Select(Line).ToList()),
            ("trophy road", view.RoadList, StepRewardsStep.ConfiguredSteps(session, "road")
                .Select(s => Term("RewardRoadRow", Line(s), Term("RewardVipLabel", Rewards(s, "RewardsVip"), StateMark))).ToList()),
        })
        {
            var drawn = list is null ? [] : list.Children.Where(r => r.ActiveInHierarchy).Select(r => r.FindChild("Label") is { } label ? string.Join(" ", Drawn(label)) : "").ToList();
            // Each drawn line read against its step's, the states blanked.
            var seen = drawn.Select((text, at) => at < lines.Count && Matches(lines[at], text) ? lines[at] : text);
            PlaySession.Expect("the " + name + " lines the rewards panel draws (their steps' rewards in its configuration)",
                string.Join(" / ", lines).Replace(StateMark, "…", StringComparison.Ordinal), string.Join(" / ", seen).Replace(StateMark, "…", StringComparison.Ordinal));
        }
    }

    // Where a line's state goes: any state reads as it.
    private const string StateMark = "\u0001";

    private static bool Matches(string line, string text) =>
        System.Text.RegularExpressions.Regex.IsMatch(text, "^" + string.Join(".+", line.Split(StateMark).Select(System.Text.RegularExpressions.Regex.Escape)) + "$");

    private static string Term(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, English(key), values);

    /// <summary>
    /// The rewards a popup's cells draw, once their icons are in: per shown cell the loaded icon's name (a currency
    /// or an item as group_id) and the number drawn under it (0 where none is drawn).
    /// </summary>
    public static List<(string Key, int Count)> Rewards(PlaySession session, IReadOnlyList<Corvane.Rewards.RewardView> views)
    {
        var shown = views.Where(v => v.SceneObject.ActiveSelf).ToList();
        session.StepUntil(() => shown.All(v => !v.SceneObject.ActiveSelf || Icon(v.SceneObject) is not null), ScreenPictures.SettleSeconds);
        var cells = shown.Where(v => v.SceneObject.ActiveSelf).Select(v => (Key: Icon(v.SceneObject) ?? "(no icon)",
            Text: Drawn(v.SceneObject).FirstOrDefault(t => t.Any(char.IsAsciiDigit)))).ToList();
        foreach (var view in shown.Where(v => v.SceneObject.ActiveSelf))
            CurrencyIcons.Expect("of a reward cell", view.SceneObject, view._iconBig);
        foreach (var (key, text) in cells)
            if (text is not null)
                ExpectCellText(key, text);
        return [.. cells.Select(c => (c.Key, c.Text is { } t ? int.Parse(new string([.. t.Where(char.IsAsciiDigit)]), CultureInfo.InvariantCulture) : 0))];
    }

    // A currency's amount is drawn after its bonus prefix; an item's is the bare number.
    private static void ExpectCellText(string key, string text)
    {
        var prefix = ServiceConfigFile.Row(ServiceConfigFile.Read("CurrencyService"), "CurrencyTypes", "UniqueID", key) is { } row
            ? ServiceConfigFile.Text(row, "BonusPrefix") : "";
        var digits = new string([.. text.Where(char.IsAsciiDigit)]);
        PlaySession.Expect("the amount a reward cell of " + key + " draws (" + (prefix.Length == 0 ? "the bare number" : "its BonusPrefix \"" + prefix + "\" of CurrencyService.json, then the number") + ")",
            prefix + digits, text);
    }

    /// <summary>The English term of a localisation key, as the bundled table holds it; the key itself in brackets where it has none.</summary>
    public static string English(string key)
    {
        var resources = GameHost.RequireCurrent().ResourcesFolder ?? throw new InvalidOperationException("the host has no resources folder");
        using var english = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(resources, "Localization", "English.json")));
        return english.RootElement.TryGetProperty(key, out var term) && term.ValueKind == JsonValueKind.String ? term.GetString()! : "(" + key + ")";
    }
}
