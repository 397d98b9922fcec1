using System.Globalization;
using System.Text.Json;
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The entries a catalog page must list on the run's date: the catalog's configured entries, opened day by day
/// from the install date moved back by its open days, the install date read from the save on the disk and the
/// date from the run's own clock when the catalog loaded.
/// </summary>
internal static class CatalogDays
{
    private const int DaysInYear = 365;

    /// <summary>Ends the run when a calendar page of the catalog lists other entries than its day rule opens.</summary>
    public static void Check(PlaySession session, string page, IReadOnlyList<ContentInfo> listed)
    {
        if (ServiceLocator.Get<IContentCatalogService>(true) is not ContentCatalogMonolithService catalog || session.CatalogLoadedAt is not { } now)
            return;
        var config = catalog.Config;
        var daily = page == nameof(ReservedContentCategories.Daily);
        IEnumerable<string>? source = daily || page == nameof(ReservedContentCategories.All)
            ? config.Content.Select(c => c.ID)
            : config.Categories.FirstOrDefault(c => c.ID == page)?.ContentList;
        // The progress lists follow the patterns on the device, not the calendar.
        if (source is null)
            return;
        var (install, first, today) = Calendar(session, config.OpenDaysOnStart, now);
        var open = source.Select(id => config.Content.FirstOrDefault(c => c.ID == id)).OfType<ContentInfo>()
            .Where(c => c.ClosedForDay <= 0 ? !daily : Opening(c.ClosedForDay, first) <= today).ToList();
        IEnumerable<ContentInfo> Ordered(IEnumerable<ContentInfo> entries) => daily
            ? entries.OrderByDescending(c => Opening(c.ClosedForDay, first)).ThenBy(c => c.ID, StringComparer.Ordinal)
            : entries;
        PlaySession.Expect("entries on the catalog page " + page + " on " + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            + " (installed " + install.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ", day " + today.ToString(CultureInfo.InvariantCulture) + ")",
            Ordered(open).Select(c => c.ID), Ordered(listed).Select(c => c.ID));
    }

    /// <summary>
    /// Ends the run when the lobby's daily-pattern banner offers another entry than the day rule's: the daily entry
    /// that opens today, else the one opened last before today (the first configured on a tie), none before any opened.
    /// </summary>
    public static void CheckDailyBanner(PlaySession session, string? offered)
    {
        var config = ServiceConfigFile.Read("ContentCatalogMonolithService");
        // The banner asks for its entry as it is built, a moment before it is read.
        var now = session.Host.Clock.Now;
        var (install, first, today) = Calendar(session, ServiceConfigFile.Number(config, "OpenDaysOnStart"), now);
        var daily = config.GetProperty("Content").EnumerateArray().Select(c => (ID: ServiceConfigFile.Text(c, "ID"), Closed: ServiceConfigFile.Number(c, "ClosedForDay")))
            .Where(c => c.Closed > 0).Select(c => (c.ID, Day: Opening(c.Closed, first))).ToList();
        var due = daily.Where(d => d.Day == today).Select(d => d.ID).FirstOrDefault()
            ?? daily.Where(d => d.Day < today).OrderByDescending(d => d.Day).Select(d => d.ID).FirstOrDefault();
        PlaySession.Expect("the daily-pattern banner's pattern on " + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            + " (installed " + install.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ", day " + today.ToString(CultureInfo.InvariantCulture)
            + "; the daily entries of ContentCatalogMonolithService.json and their opening days)", due ?? "none: no daily pattern open yet", offered ?? "none: no daily pattern open yet");
    }

    // The install date, the calendar's first day of the year and the run's day on that count.
    private static (DateTime Install, int First, int Today) Calendar(PlaySession session, int openDays, DateTime now)
    {
        var install = InstallDate(session.Host.DataFolder) ?? now;
        var start = install.AddDays(-openDays);
        var first = start.DayOfYear;
        return (install, first, first + (int)Math.Floor((now - start).TotalDays));
    }

    // An opening day earlier in the year than the calendar's first day opens in the following year.
    private static int Opening(int day, int first)
    {
        var rest = day % DaysInYear;
        return rest != 0 && rest < first ? day + DaysInYear : day;
    }

    // The install date the user record on the disk keeps (ticks of the local time); none before it is written.
    private static DateTime? InstallDate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "save.json");
        if (!File.Exists(path))
            return null;
        try
        {
            using var save = JsonDocument.Parse(File.ReadAllText(path));
            // Each record sits under its key twice, its text escaped as a URL's.
            const string key = "UserInfoServiceLocal";
            if (!save.RootElement.TryGetProperty(key, out var group) || group.ValueKind != JsonValueKind.Object
                || !group.TryGetProperty(key, out var record) || record.ValueKind != JsonValueKind.String || record.GetString() is not { } text)
                return null;
            using var user = JsonDocument.Parse(Uri.UnescapeDataString(text));
            return user.RootElement.ValueKind == JsonValueKind.Object && user.RootElement.TryGetProperty("InstallDate", out var date)
                && date.ValueKind == JsonValueKind.String && long.TryParse(date.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
                ? new DateTime(ticks, DateTimeKind.Local) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
