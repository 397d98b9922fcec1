using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;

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

    /// <summary>The English term of a localisation key, as the bundled table holds it; the key itself in brackets where it has none.</summary>
    public static string English(string key)
    {
        var resources = GameHost.RequireCurrent().ResourcesFolder ?? throw new InvalidOperationException("the host has no resources folder");
        using var english = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(resources, "Localization", "English.json")));
        return english.RootElement.TryGetProperty(key, out var term) && term.ValueKind == JsonValueKind.String ? term.GetString()! : "(" + key + ")";
    }
}
