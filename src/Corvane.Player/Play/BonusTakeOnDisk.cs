using System.Globalization;
using System.Text.Json;
using Corvane.Bonus;
using Corvane.Currency;

namespace Corvane.Player.Play;

/// <summary>
/// A take of the hourly bonus reaches the disk with the take: read in the frame after the tap, before a
/// deferred write could come, save.json holds the grant and the take's time. A game killed then neither loses
/// the grant nor offers the bonus again.
/// </summary>
internal static class BonusTakeOnDisk
{
    public static void Expect(PlaySession session, string code, CURRENCY currency, int balance, DateTime tapFrom, DateTime tapTo)
    {
        // A write the save service knows failed is reported as such by the save check.
        if ((ServiceLocator.Get<ISaveService>(true) as SaveService)?.LastWriteFailure is not null)
            return;
        var folder = session.Host.DataFolder;
        var expected = currency + " " + balance.ToString(CultureInfo.InvariantCulture) + ", taken between " + Stamp(tapFrom) + " and " + Stamp(tapTo);
        var taken = SaveOnDisk.Record(folder, HourlyBonusManager.SaveKeyPrefix + code) is { ValueKind: JsonValueKind.Object } record
            && record.TryGetProperty(nameof(HourlyBonusSaveVO.LastTakeBonusTime), out var text) && text.ValueKind == JsonValueKind.String
            ? StoredDate.Read(text.GetString()) : null;
        var saved = SavedBalance(folder, currency);
        var seen = currency + " " + (saved ?? "none") + ", taken "
            + (taken is not { } t ? "never" : t >= tapFrom && t <= tapTo ? "between " + Stamp(tapFrom) + " and " + Stamp(tapTo) : "at " + Stamp(t));
        PlaySession.Expect("save.json on the disk in the frame after the take of the hourly bonus " + code + " (its grant and its time written at once)", expected, seen);
    }

    private static string Stamp(DateTime at) => at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    // The balance by the currency's place in the currency configuration.
    internal static string? SavedBalance(string folder, CURRENCY currency) => SaveOnDisk.Text(folder) is { } text ? SavedBalanceIn(text, currency) : null;

    // The same, in a document's text.
    internal static string? SavedBalanceIn(string document, CURRENCY currency)
    {
        var ids = ServiceConfigFile.Read("CurrencyService").TryGetProperty("CurrencyTypes", out var types) && types.ValueKind == JsonValueKind.Array
            ? types.EnumerateArray().Select(t => ServiceConfigFile.Text(t, "UniqueID")).ToList() : [];
        var at = ids.FindIndex(id => ConstantsConvert.StringToCurrency(id) == currency);
        if (at < 0)
            return null;
        try
        {
            using var save = JsonDocument.Parse(document);
            return save.RootElement.TryGetProperty(CurrencyService.SaveKey, out var record) && record.ValueKind == JsonValueKind.Object
                && record.TryGetProperty("currency_values", out var values) && values.ValueKind == JsonValueKind.Array && at < values.GetArrayLength()
                ? values[at].ToString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
