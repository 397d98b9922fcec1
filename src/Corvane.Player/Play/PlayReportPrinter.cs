using System.Text;

namespace Corvane.Player.Play;

/// <summary>
/// The play report as a person reads it: one section per stretch of the player's path, each line short. A step
/// adds its facts by adding a source of lines to its section here.
/// </summary>
internal static class PlayReportPrinter
{
    /// <summary>The longest line the report prints; longer facts wrap onto indented lines.</summary>
    public const int Width = 120;

    /// <summary>The sections in the order of the player's path, each with the sources of its lines in order.</summary>
    public static readonly (string Heading, Func<PlaySession, IEnumerable<string>>[] Sources)[] Sections =
    [
        ("boot", [Boot, SoundStep.ReportLines]),
        ("tutorial", [TutorialStep.ReportLines]),
        ("lobby", [s => Promotions(PromotionsStep.ReportLines(s)), s => s.Report.LobbyPages.Select(l => "lobby " + l)]),
        ("pattern", [Pattern, s => s.Report.GiftLines, BoostersStep.ReportLines, AdsPlay.ReportLines]),
        ("showcase", [ShowcaseStep.ReportLines]),
        ("shop", [ShopStep.ReportLines, OfferWallStep.ReportLines, OffersListStep.ReportLines, SkinsShopStep.ReportLines]),
        ("rewards", [RewardsStep.ReportLines, StepRewardsStep.ReportLines, DailyChestStep.ReportLines, VipStep.ReportLines]),
        ("settings", [SettingsStep.ReportLines]),
        ("platform services", [CollectStep.ReportLines, PlatformServicesReport.ReportLines]),
        ("next launch", [NextLaunchStep.ReportLines]),
        ("forget-me", [ForgetMeStep.ReportLines]),
        ("content server", [MissingOnServer.ReportLines]),
    ];

    /// <summary>The sections a later launch of the run tells; the rest are the first launch's.</summary>
    public static readonly HashSet<string> LaterLaunch = new(["next launch", "forget-me", "content server"], StringComparer.Ordinal);

    public static void Print(PlaySession session, string? dataFolder, TextWriter output) =>
        Print(Read(session), session.Host.FrameCount, session.Report, dataFolder, output);

    /// <summary>Each section's lines as the session tells them now.</summary>
    public static List<(string Heading, List<string> Lines)> Read(PlaySession session) =>
        [.. Sections.Select(s => (s.Heading, s.Sources.SelectMany(source => source(session)).ToList()))];

    /// <summary>The first launch's sections, those of <paramref name="later"/> headings told by the later launch after it.</summary>
    public static List<(string Heading, List<string> Lines)> Merge(IReadOnlyList<(string Heading, List<string> Lines)> first,
        IReadOnlyList<(string Heading, List<string> Lines)> next, IReadOnlySet<string> later) =>
        [.. first.Zip(next, (f, n) => (f.Heading, later.Contains(f.Heading) ? [.. f.Lines.Concat(n.Lines).Distinct(StringComparer.Ordinal)] : f.Lines))];

    public static void Print(IReadOnlyList<(string Heading, List<string> Lines)> sections, long frames, PlayReport report, string? dataFolder, TextWriter output)
    {
        output.WriteLine("Play report (" + frames + " frames)");
        foreach (var (heading, lines) in sections)
        {
            if (lines.Count == 0)
                continue;
            output.WriteLine(heading);
            foreach (var line in lines)
                foreach (var part in Wrap("  " + line))
                    output.WriteLine(part);
        }
        output.WriteLine("files written (" + (dataFolder ?? "a temporary data folder") + "):");
        foreach (var line in FileLines(report.FilesWritten))
            foreach (var part in Wrap("  " + line))
                output.WriteLine(part);
        if (report.FilesRemoved.Count == 0)
            return;
        output.WriteLine("of them removed again before the end:");
        foreach (var line in FileLines(report.FilesRemoved))
            foreach (var part in Wrap("  " + line))
                output.WriteLine(part);
    }

    private static IEnumerable<string> Boot(PlaySession session)
    {
        yield return "consent: " + (session.Report.ConsentAccepted ? "asked and accepted" : "accepted before");
    }

    // The popups met at each visit of the lobby, on one line: "after the tutorial: a (closed); at start: none".
    private static IEnumerable<string> Promotions(IEnumerable<string> lines)
    {
        const string met = "promotion popups at the lobby ";
        var visits = new List<string>();
        foreach (var line in lines)
        {
            if (line.StartsWith(met, StringComparison.Ordinal))
            {
                visits.Add(line[met.Length..]);
                continue;
            }
            if (visits.Count > 0)
                yield return met.TrimEnd() + ": " + string.Join("; ", visits);
            visits.Clear();
            yield return line;
        }
        if (visits.Count > 0)
            yield return met.TrimEnd() + ": " + string.Join("; ", visits);
    }

    private static IEnumerable<string> Pattern(PlaySession session)
    {
        var r = session.Report;
        if (r.PatternId is null)
            yield break;
        yield return "pattern: " + r.PatternId + "; palette colours: " + string.Join(" ", r.ColorSwitches) + "; progress events: " + r.ProgressEvents.Count
            + "; hint used: " + (r.HintUsed ? "yes" : "no") + ", pause saves: " + r.PausesSaved;
        yield return "cells stitched: " + r.CellsStitched;
        yield return "opened from: " + (r.TappedTile ?? "the content open handler (not a catalog entry)");
    }

    /// <summary>
    /// The files a folder holds, a line per folder ("content/leaf/ (6): content.jpg, ..."): folders holding the
    /// same names share a line, a folder of many files shows the first few and how many more, and the files of
    /// folders of one or two go on one line by their paths.
    /// </summary>
    public static IEnumerable<string> FileLines(IReadOnlyList<string> files)
    {
        const int shown = 2;
        var folders = files.GroupBy(f => f.Contains('/', StringComparison.Ordinal) ? f[..(f.LastIndexOf('/') + 1)] : "", StringComparer.Ordinal)
            .Select(g => (Folder: g.Key, Names: g.Select(f => f[g.Key.Length..]).ToList()))
            .ToList();
        static bool Small((string Folder, List<string> Names) f) => f.Folder.Length > 0 && f.Names.Count <= 2;
        var small = folders.Where(Small).SelectMany(f => f.Names.Select(n => f.Folder + n)).ToList();
        if (small.Count > 0)
            yield return string.Join(", ", small);
        foreach (var same in folders.Where(f => !Small(f)).GroupBy(f => string.Join("/", f.Names), StringComparer.Ordinal))
        {
            var names = same.First().Names;
            var where = string.Join(", ", same.Select(f => f.Folder.Length == 0 ? "./" : f.Folder));
            var list = names.Count > shown * 4 ? string.Join(", ", names.Take(shown)) + " and " + (names.Count - shown) + " more" : string.Join(", ", names);
            yield return where + " (" + names.Count + (same.Count() > 1 ? " each" : "") + "): " + list;
        }
    }

    /// <summary>Names in order, a run of the same name as "name xN".</summary>
    public static List<string> Runs(IEnumerable<string> names)
    {
        var runs = new List<(string Name, int Count)>();
        foreach (var name in names)
        {
            if (runs.Count > 0 && runs[^1].Name == name)
                runs[^1] = (name, runs[^1].Count + 1);
            else
                runs.Add((name, 1));
        }
        return [.. runs.Select(r => r.Count == 1 ? r.Name : r.Name + " x" + r.Count)];
    }

    /// <summary>Names with their counts, in the order first met ("a x2, b").</summary>
    public static List<string> Counted(IEnumerable<string> names) =>
        [.. names.GroupBy(n => n, StringComparer.Ordinal).Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count())];

    /// <summary>Splits a line at spaces to the report's width; the rest of it goes on lines indented under it.</summary>
    public static IEnumerable<string> Wrap(string line)
    {
        if (line.Length <= Width)
        {
            yield return line;
            yield break;
        }
        var leading = line.Length - line.TrimStart(' ').Length;
        var indent = new string(' ', leading + 4);
        var current = new StringBuilder(line[..leading]);
        var empty = true;
        foreach (var word in line[leading..].Split(' '))
        {
            if (!empty && current.Length + 1 + word.Length > Width)
            {
                yield return current.ToString();
                current.Clear().Append(indent);
                empty = true;
            }
            if (!empty)
                current.Append(' ');
            current.Append(word);
            empty = false;
        }
        yield return current.ToString();
    }
}
