using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>Time texts, and the tolerant reading of dates kept in saves.</summary>
public static class DateTimeFormat
{
    public static string SecondsToTime(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return $"{t.Minutes:D2}:{t.Seconds:D2}";
    }

    public static string SecondsToTimeHMS(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>
    /// Reads a tick count, else a date text of the current culture that is not in the future, else the same
    /// text with day and month swapped (returns true then), else gives now.
    /// </summary>
    public static bool ParseSavedDate(string? dateString, out DateTime parsedDate)
    {
        var now = Time.Now;
        if (string.IsNullOrEmpty(dateString))
        {
            parsedDate = now;
            return false;
        }
        if (long.TryParse(dateString, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
        {
            // A count outside the range of real dates reads like an unreadable text.
            parsedDate = ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks) : now;
            return false;
        }
        if (StoredDate.TryReadCultureText(dateString, out var date) && date <= now)
        {
            parsedDate = date;
            return false;
        }
        if (StoredDate.TryReadCultureText(TryFixDateString(dateString), out var swapped) && swapped <= now)
        {
            parsedDate = swapped;
            return true;
        }
        parsedDate = now;
        return false;
    }

    public static string TryFixDateString(string dateString)
    {
        if (dateString.Contains('.', StringComparison.Ordinal))
            return TryFixDateString(dateString, ".");
        if (dateString.Contains('/', StringComparison.Ordinal))
            return TryFixDateString(dateString, "/");
        if (dateString.Contains('\\', StringComparison.Ordinal))
            return TryFixDateString(dateString, "\\");
        return dateString;
    }

    /// <summary>Swaps the first two fields between the separators; fewer than three fields stay as they are.</summary>
    public static string TryFixDateString(string dateString, string symbol)
    {
        var parts = dateString.Split(symbol);
        if (parts.Length < 3)
            return dateString;
        (parts[0], parts[1]) = (parts[1], parts[0]);
        return string.Join(symbol, parts);
    }
}
