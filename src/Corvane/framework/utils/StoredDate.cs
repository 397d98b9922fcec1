using System.Globalization;

namespace Corvane;

/// <summary>
/// Local dates kept as text in saves: written in the invariant round-trip form, read in that form first and
/// then in the current culture, so texts of older saves still read and a new device language changes nothing.
/// </summary>
public static class StoredDate
{
    public static string Write(DateTime local) => local.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The date the text holds, or none when neither form reads it.</summary>
    public static DateTime? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        return ReadRoundTrip(text) ?? (TryReadCultureText(text, out var cultural) ? cultural : null);
    }

    /// <summary>The date of a text in the invariant round-trip form alone; older culture texts are their owners' to read.</summary>
    public static DateTime? ReadRoundTrip(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)
            || !DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var roundTrip))
            return null;
        return roundTrip.Kind == DateTimeKind.Utc ? roundTrip.ToLocalTime() : DateTime.SpecifyKind(roundTrip, DateTimeKind.Local);
    }

    /// <summary>A local date written as text of the current culture, the form older saves used.</summary>
    public static bool TryReadCultureText(string text, out DateTime local)
    {
        if (!DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var cultural))
        {
            local = default;
            return false;
        }
        local = DateTime.SpecifyKind(cultural, DateTimeKind.Local);
        return true;
    }
}
