using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>Uploads what the data-lake journal still holds and waits until the upload has ended.</summary>
internal sealed class CollectStep(float boundSeconds) : IPlayStep
{
    /// <summary>Lets an upload under way end, then makes the game upload its journal now, as its timer would.</summary>
    internal static string? UploadNow(PlaySession session, CDL sdk, float boundSeconds)
    {
        if (!session.StepUntil(() => !sdk.IsUploading, boundSeconds))
            return $"the data-lake upload did not end within {boundSeconds} s";
        sdk.Upload();
        return session.StepUntil(() => !sdk.IsUploading, boundSeconds) ? null : $"the data-lake upload did not end within {boundSeconds} s";
    }

    public string? Run(PlaySession session)
    {
        session.Events.CheckSent();
        if (CDL.Instance is not { HasStarted: true } sdk)
            return null;
        if (UploadNow(session, sdk, boundSeconds) is { } notUploaded)
            return notUploaded;
        LogCollected(session);
        session.Report.CollectedAtUpload = session.Report.CollectedLogged;
        // What the upload took off the journal is gone from its out-file on the disk; what the server refused stays.
        var outFile = Path.Combine(session.Host.DataFolder, "cdlsdk", "events", Preferences.GetString(EventStore.PF_KEY_OUT_FILE, EventStore.FILE_B));
        var left = File.Exists(outFile) ? new FileInfo(outFile).Length : 0;
        if (left > 0)
            return "the collect server " + Scenes.CollectEndpoint.Url + " took nothing of the journal's upload: " + left + " bytes are still to send";
        if (session.Collector is { } collector)
        {
            CheckNumbers(collector.Accepted, sdk.SessionID, sdk.EventNumber);
            SessionTimes.Check(collector.Accepted, sdk.SessionID, session.BootedUtc, session.Host.Clock.UtcNow);
            SessionTimes.CheckFirstSession(collector.Accepted, session.Host.DataFolder);
            InstallDates.Check(collector.Accepted, session.Host.DataFolder);
            EnvironmentKeys.Check(collector);
            session.Events.Check(collector.Accepted);
            LevelScores.Check(session, collector.Accepted);
            OrientationEvents.Check(session, collector.Accepted, sdk.SessionID);
            session.Acts.Check(collector.Accepted, sdk.SessionID);
            BoosterUses.CheckReported(session, collector.Accepted, sdk.SessionID);
            PatternVisits.Check(session, collector.Accepted, sdk.SessionID);
            ContentStarts.Check(session, collector.Accepted);
            NewPlayerEvent.Check(session, collector.Accepted, sdk.Settings);
            PatternMilestones.Check(collector.Accepted, session.Returning);
            CheckAdRevenue(collector.Accepted, sdk.SessionID);
            DataLakeDevice.Check(collector.Accepted, sdk.SessionID, session.BootedUtc);
            session.Backends?.Check(collector.Accepted, sdk.SessionID);
        }
        return null;
    }

    /// <summary>
    /// Each paid ad impression the mediation SDK reported in this session reaches the collector as one revenue
    /// event with its revenue, network and placement, in the order paid.
    /// </summary>
    internal static void CheckAdRevenue(IReadOnlyList<CollectedEvent> events, string? session)
    {
        if (AdMediation.Client is not AdMediationStandIn ads)
            return;
        static string Paid(string? revenue, string? network, string? placement) => placement + " " + revenue + " USD from " + network;
        var paid = ads.Payments.Select(p => Paid(p.Info.Revenue.ToString("0.##########", CultureInfo.InvariantCulture), p.Info.NetworkName, p.Info.Placement)).ToList();
        var told = events.Where(e => e.SessionId == session && e.Name == "cv_ads_revenue").OrderBy(e => e.Number).Select(e =>
        {
            var values = Parameters(e);
            var revenue = double.TryParse(values?["pr_revenue"]?.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var r)
                ? r.ToString("0.##########", CultureInfo.InvariantCulture) : values?["pr_revenue"]?.ToString();
            return Paid(revenue, values?["pr_ad_network"]?.ToString(), values?["pr_placement"]?.ToString());
        }).ToList();
        PlaySession.Expect("revenue events at the collector for the " + paid.Count + " paid ad impressions the mediation SDK reported",
            paid.Count == 0 ? "none" : string.Join("; ", paid), told.Count == 0 ? "none" : string.Join("; ", told));
    }

    private static JsonNode? Parameters(CollectedEvent e)
    {
        try
        {
            return JsonNode.Parse(e.Json)?["eventParams"];
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The events the collector took carry each number the game gave out, once: a session numbers its events in
    /// a row (the SDK's start events a series of their own), and the session still running has reached the last
    /// number given.
    /// </summary>
    internal static void CheckNumbers(IReadOnlyList<CollectedEvent> events, string? session, int last)
    {
        foreach (var numbered in events.GroupBy(e => (Session: e.SessionId ?? "", Start: StartEvents.Contains(e.Name))))
        {
            var numbers = numbered.Select(e => e.Number).Order().ToList();
            var end = numbered.Key.Session == session && !numbered.Key.Start ? Math.Max(last, numbers[^1]) : numbers[^1];
            var series = (numbered.Key.Start ? "the start events of session " : "session ") + numbered.Key.Session;
            // A session an earlier run began had its first events taken by that run's collector.
            var missing = Enumerable.Range(numbers[0], end - numbers[0] + 1).Except(numbers).ToList();
            PlaySession.Expect("event numbers missing at the collector in " + series, "none", missing.Count == 0 ? "none"
                : string.Join(", ", missing.Take(5)) + (missing.Count > 5 ? " and " + (missing.Count - 5) + " more" : ""));
            var twice = numbers.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            PlaySession.Expect("event numbers the collector took twice in " + series, "none", twice.Count == 0 ? "none" : string.Join(", ", twice.Take(5)));
        }
    }

    internal static readonly HashSet<string> StartEvents = new([NewPlayerEvent.Name, "gameStarted", "clientDevice"], StringComparer.Ordinal);

    /// <summary>
    /// Logs each event the run's collector took since the last call, in the order taken, with its number; the
    /// report counts what was logged. The last call comes at the end of the run, after forget-me's own upload.
    /// </summary>
    public static void LogCollected(PlaySession session)
    {
        if (session.Collector is not { } collector)
            return;
        var events = collector.Accepted.ToList();
        foreach (var line in NumberedLines(events.Skip(session.Report.CollectedLogged).Select(e => (e.Number, e.Name)).ToList(), PlayReportPrinter.Width - 4))
            Log.Info(CollectedLinePrefix + line);
        session.Report.CollectedLogged = events.Count;
        session.Report.CollectedNames = events.Select(e => e.Name).Distinct(StringComparer.Ordinal).Count();
    }

    /// <summary>How the log starts each line of the collected events in order.</summary>
    public const string CollectedLinePrefix = "Play: collected ";

    /// <summary>
    /// The report's line: how many events the run's own collector took, of how many names; the log lists them
    /// in order with their numbers, a line per stretch ("#1-12 a, b x8, c": events 1 to 12, the
    /// same name in a row counted once; numbers starting again start a line).
    /// </summary>
    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        if (session.Collector is not { } collector)
        {
            yield return "collect server: " + Scenes.CollectEndpoint.Url;
            yield break;
        }
        var r = session.Report;
        var after = r.CollectedAtUpload < 0 ? 0 : r.CollectedLogged - r.CollectedAtUpload;
        yield return "collected events: " + r.CollectedLogged + " of " + r.CollectedNames + " names"
            + (after > 0 ? ", " + after + " of them after the journal's upload" : "")
            + ", each in the log in order with its number (\"" + CollectedLinePrefix + "#...\")";
    }

    public static IEnumerable<string> NumberedLines(IReadOnlyList<(int Number, string Name)> events, int width)
    {
        var items = new List<(string Name, int Count)>();
        var first = 0;
        var last = 0;
        string Line()
        {
            var range = first == last ? "#" + first : "#" + first + "-" + last;
            return range + " " + string.Join(", ", items.Select(i => i.Count == 1 ? i.Name : i.Name + " x" + i.Count));
        }
        foreach (var (number, name) in events)
        {
            if (items.Count > 0 && number == last + 1 && items[^1].Name == name)
            {
                items[^1] = (name, items[^1].Count + 1);
                last = number;
                continue;
            }
            if (items.Count > 0 && (number != last + 1 || Line().Length + 2 + name.Length + 3 > width))
            {
                yield return Line();
                items.Clear();
            }
            if (items.Count == 0)
                first = number;
            items.Add((name, 1));
            last = number;
        }
        if (items.Count > 0)
            yield return Line();
    }
}
