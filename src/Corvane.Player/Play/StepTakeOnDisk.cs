using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.StepRewards;

namespace Corvane.Player.Play;

/// <summary>
/// A step reward taken reaches the disk with the take: read in the frame after the tap, before a deferred write
/// could come, save.json holds the step's mark in its list's record and the step's grant, each promised currency
/// at its balance before the take plus the step's configured amount. A game closed then neither loses the grant
/// nor offers the step again.
/// </summary>
internal static class StepTakeOnDisk
{
    /// <summary>The balances before the take of the currencies the step promises, with the amounts it promises (one the game does not know is the grant check's).</summary>
    public static List<(CURRENCY Currency, int Due)> Due(ICurrencyManager currencies, IEnumerable<CurrencyReward> promised) =>
        [.. promised.Select(r => (Currency: ConstantsConvert.StringToCurrency(r.currencyId), r.count))
            .Where(r => r.Currency is not null)
            .GroupBy(r => r.Currency!.Value)
            .Select(g => (g.Key, currencies.GetCurrency(g.Key) + g.Sum(r => r.count)))];

    public static void Expect(PlaySession session, string list, int step, IReadOnlyList<(CURRENCY Currency, int Due)> due)
    {
        // A write the save service knows failed is reported as such by the save check.
        if ((ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure is not null)
            return;
        var folder = session.Host.DataFolder;
        var (key, field) = list switch
        {
            "progress" => (ProgressRewardsManager.SaveKey, nameof(ProgressRewardsSaveVO.LastTakeStep)),
            "road" => (TrophyRoadRewardsManager.SaveKey, nameof(TrophyRoadRewardsSaveVO.LastStepRewardTaken)),
            _ => (TrophyRoadRewardsManager.SaveKey, nameof(TrophyRoadRewardsSaveVO.LastVipStepRewardTaken)),
        };
        var mark = SaveOnDisk.Record(folder, key) is { ValueKind: JsonValueKind.Object } record
            && record.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number ? value.ToString() : "none";
        var n = step.ToString(CultureInfo.InvariantCulture);
        var expected = key + "." + field + " " + n + string.Concat(due.Select(d => ", " + d.Currency + " " + d.Due.ToString(CultureInfo.InvariantCulture)));
        var seen = key + "." + field + " " + mark + string.Concat(due.Select(d => ", " + d.Currency + " " + (BonusTakeOnDisk.SavedBalance(folder, d.Currency) ?? "none")));
        PlaySession.Expect("save.json on the disk in the frame after the take of " + list + " step " + n + " (its mark and its grant written at once)", expected, seen);
    }
}
