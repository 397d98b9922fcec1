using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Economy;
using Corvane.StepRewards;

namespace Corvane.Player.Play;

/// <summary>
/// A trophy road list is taken step by step, in order: of the steps the progress balance has reached (their ids in
/// the road's configuration), the lowest one the panel does not show collected draws a collect button, and no other
/// row draws one. Read before a collect, so a step that can never be taken ends the run rather than "nothing ready".
/// </summary>
internal static class RoadReadySteps
{
    public static void Expect(PlaySession session, StepRewardsView view, string list)
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies || view.RoadList is null)
            return;
        var config = ServiceConfigFile.Read(nameof(TrophyRoadRewardsManager));
        // A file without the field leaves the record's default, the level.
        var currency = config.TryGetProperty("ProgressCurrency", out var field) && field.ValueKind == System.Text.Json.JsonValueKind.Number
            ? (CURRENCY)field.GetInt32() : CURRENCY.Level;
        var balance = currencies.GetCurrency(currency);
        var collected = ShownAmounts.English("RewardCollected");
        var steps = StepRewardsStep.ConfiguredSteps(session, list).Select(s => ServiceConfigFile.Number(s, "StepId")).ToList();
        var texts = view.Rows.Where(r => r.List == list).ToList();
        int? next = steps.Where(id => id <= balance)
            .Select(id => (int?)id)
            .FirstOrDefault(id => !texts.Any(r => r.Step == id && r.Text.EndsWith(" - " + collected, StringComparison.Ordinal)));

        // The buttons as drawn: one line per configured step, in order, the VIP list's button on the road's line.
        var lines = view.RoadList.Children.Where(c => c.ActiveInHierarchy).ToList();
        var button = list == "vip" ? "VipCollectButton" : "CollectButton";
        var offered = lines.Select((line, at) => (line, at))
            .Where(l => l.line.FindChild(button) is { ActiveInHierarchy: true } b && b.GetComponent<Button>() is not null)
            .Select(l => l.at < steps.Count ? "step " + steps[l.at].ToString(CultureInfo.InvariantCulture) : "line " + (l.at + 1).ToString(CultureInfo.InvariantCulture))
            .ToList();
        var name = list == "vip" ? "trophy road VIP" : "trophy road";
        PlaySession.Expect("the " + name + " steps drawn with a collect button at " + balance.ToString(CultureInfo.InvariantCulture) + " " + currency
            + " (the lowest step of the month's road in TrophyRoadRewardsManager.json reached and not shown collected)",
            next is { } id ? "step " + id.ToString(CultureInfo.InvariantCulture) : "none", offered.Count == 0 ? "none" : string.Join(", ", offered));
    }
}
