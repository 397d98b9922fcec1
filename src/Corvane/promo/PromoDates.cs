using System.Globalization;
using Corvane.Engine;

namespace Corvane.Promo;

/// <summary>
/// The promotion record's dates: written as the device culture's general date and time text, as stored records
/// already hold them, and read tolerantly, so a change of the device's region format never breaks a check.
/// </summary>
public static class PromoDates
{
    private static readonly HashSet<string> _warned = [];

    public static string Write(DateTime local) => local.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// The current culture's reading, else the invariant one, else the round-trip form, else the current culture
    /// with day and month swapped; a reading after <paramref name="now"/> gives way to a later one that is not,
    /// since a recorded date is never in the future. None (with one warning per text) when nothing reads it.
    /// </summary>
    public static DateTime? Read(string? text, string owner, DateTime now)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        DateTime? first = null;
        foreach (var candidate in Readings(text))
        {
            if (candidate <= now)
                return candidate;
            first ??= candidate;
        }
        if (first is not null)
            return first;
        lock (_warned)
        {
            if (_warned.Add(owner + "\n" + text))
                Log.Warning("PromoManager: the date " + text + " of " + owner + " cannot be read in any known format; it counts as absent");
        }
        return null;
    }

    private static IEnumerable<DateTime> Readings(string text)
    {
        if (StoredDate.TryReadCultureText(text, out var date))
            yield return date;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
            yield return Local(date);
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out date))
            yield return Local(date);
        if (StoredDate.TryReadCultureText(DateTimeFormat.TryFixDateString(text), out date))
            yield return date;
    }

    private static DateTime Local(DateTime date) =>
        date.Kind == DateTimeKind.Utc ? date.ToLocalTime() : DateTime.SpecifyKind(date, DateTimeKind.Local);

    /// <summary>A "dd/MM" day of the given year; none when the text is no such day.</summary>
    public static DateTime? DayOfYear(string text, int year)
    {
        // Read against a leap year so 29/02 is a day, then placed in the year asked for.
        if (!DateTime.TryParseExact(text + "/2000", "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return null;
        return day.Month == 2 && day.Day == 29 && !DateTime.IsLeapYear(year) ? null : new DateTime(year, day.Month, day.Day, 0, 0, 0, DateTimeKind.Local);
    }
}
