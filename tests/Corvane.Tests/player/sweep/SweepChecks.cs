using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Corvane.Tests.Player.Sweep;

/// <summary>What a crash sweep checks in a data folder and in the logs of the two sessions around a kill.</summary>
internal static partial class SweepChecks
{
    private const string SaveFile = "save.json";

    // The bundled hourly bonus's period.
    private static readonly int HourlyBonusMinutes = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ServiceConfigs", "HourlyBonusManager.json")))!
        ["configs"]!.AsArray().Single(c => c!["Code"]!.GetValue<string>() == "180m")!["BonusEveryMinutes"]!.GetValue<int>();

    /// <summary>The note of a pair whose saved document the first session's log does not show: not a fault.</summary>
    public const string Unplaced = "(the document the second session loaded is not in the first session's log)";

    /// <summary>Every file that does not read as what it is: JSON as JSON, pictures as pictures, the event journal as whole records.</summary>
    public static List<string> FileProblems(string dataFolder, bool temporariesAllowed)
    {
        var problems = new List<string>();
        foreach (var full in Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(dataFolder, full).Replace('\\', '/');
            if (path.EndsWith(".tmp", StringComparison.Ordinal))
            {
                if (!temporariesAllowed)
                    problems.Add(path + ": a temporary file was left behind");
                continue;
            }
            if (FileProblem(path, File.ReadAllBytes(full)) is { } problem)
                problems.Add(path + ": " + problem);
        }
        return problems;
    }

    /// <summary>Why the bytes of the data file at <paramref name="path"/> do not read; null when they do or the kind is unknown.</summary>
    public static string? FileProblem(string path, byte[] bytes)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        try
        {
            if (path.StartsWith("cdlsdk/events/", StringComparison.Ordinal))
                return JournalProblem(bytes);
            if (name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal) || (path.StartsWith("Cache/", StringComparison.Ordinal) && name != "database"))
                return PictureProblem(bytes);
            if (name.EndsWith(".playtime", StringComparison.Ordinal))
                return long.TryParse(Encoding.UTF8.GetString(bytes), NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "not a played time";
            if (name == "completed")
                return DateTime.TryParse(Encoding.UTF8.GetString(bytes), CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? null : "not a completion date";
            // The cloud's saved game is empty from its opening until its first commit.
            if (path.StartsWith(".cloudsaves/", StringComparison.Ordinal) && name.EndsWith(".data", StringComparison.Ordinal) && bytes.Length == 0)
                return null;
            if (name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".data", StringComparison.Ordinal) || name is "manifest" or "meta" or "progressmeta" or "database")
                return JsonNode.Parse(bytes) is null ? "JSON null" : null;
            return null;
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
    }

    private static string? PictureProblem(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return "not a picture";
        // A cut picture decodes in part ("incomplete input"); only a whole one is a success.
        using var bitmap = new SKBitmap(codec.Info);
        var result = codec.GetPixels(codec.Info, bitmap.GetPixels());
        return result == SKCodecResult.Success ? null : "the picture does not decode: " + result;
    }

    // Records of a 4-byte little-endian length and that many bytes of one JSON object; the writer appends
    // whole records only, so a kill never leaves part of one.
    private static string? JournalProblem(byte[] bytes)
    {
        for (var at = 0; at < bytes.Length;)
        {
            if (at + 4 > bytes.Length)
                return "a record's length is cut at byte " + at;
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if (length < 1 || at + 4 + length > bytes.Length)
                return "a record at byte " + at + " runs past the end";
            if (JsonNode.Parse(bytes.AsSpan(at + 4, length)) is not JsonObject)
                return "the record at byte " + at + " is not an event";
            at += 4 + length;
        }
        return null;
    }

    /// <summary>
    /// What was lost or given twice around a kill: <paramref name="killed"/> is the folder as the kill left it
    /// (documents and ledger read before the next session), <paramref name="first"/> and <paramref name="second"/>
    /// the two sessions' output, <paramref name="dataFolder"/> the folder after the second, <paramref name="reference"/>
    /// the output of the same session run to its end.
    /// </summary>
    public static List<string> EconomyProblems(KilledFolder killed, IReadOnlyList<string> first, IReadOnlyList<string> second, string dataFolder, DateTime sessionStart, IReadOnlyList<string>? reference = null)
    {
        var problems = new List<string>();
        var ledger = StoreLedger.Read(dataFolder);
        var final = SaveDocument.Read(Path.Combine(dataFolder, SaveFile));
        if (final is null)
            return ["the second session left no " + SaveFile];
        var granted = final.GrantedTransactions();

        // The store's side: nothing left to deliver, every purchase it closed granted, none twice.
        if (ledger.Pending.Count > 0)
            problems.Add("purchases still pending in the store after the second session: " + string.Join(", ", ledger.Pending));
        foreach (var twice in granted.GroupBy(t => t).Where(g => g.Count() > 1))
            problems.Add("transaction " + twice.Key + " is in the granted history " + twice.Count() + " times");
        foreach (var id in ledger.Issued.Where(id => !granted.Contains(id)))
            problems.Add("transaction " + id + " was bought but is not in the granted history (lost)");
        var closedUngranted = killed.Ledger.Issued.Where(id => !killed.Ledger.Pending.Contains(id) && killed.Loaded?.GrantedTransactions().Contains(id) != true).ToList();
        if (closedUngranted.Count > 0)
            problems.Add("after the kill the store had closed " + string.Join(", ", closedUngranted) + " that the save does not count as granted");

        // The second session's own books: what its start read, plus what it logged, is what it saved.
        var start = StartBalances(second);
        var changes = Changes(second);
        foreach (var (currency, balance) in final.Balances())
        {
            if (!start.TryGetValue(currency, out var from))
                continue;
            var expected = from + changes.Where(c => c.Currency == currency).Sum(c => c.Amount);
            if (balance != expected)
                problems.Add(currency + " is " + balance + " after the second session; it started at " + from + " and logged changes to " + expected);
        }
        var loaded = killed.Documents.FirstOrDefault(d => SameBalances(d.Balances(), start));
        if (start.Count > 0 && killed.Documents.Count > 0 && loaded is null)
            problems.Add("the second session started from balances " + Show(start) + " that no saved document holds");
        loaded ??= killed.Loaded;

        // Purchases: the second session grants exactly those not granted before the kill.
        var grantedBefore = loaded?.GrantedTransactions() ?? [];
        var newlyGranted = granted.Count(t => !grantedBefore.Contains(t));
        var purchaseGrants = GrantCount(changes, "Iap");
        if (purchaseGrants != newlyGranted)
            problems.Add("the second session granted purchases " + purchaseGrants + " times for " + newlyGranted + " transactions new to the granted history");

        // What the kill left in the loaded document: the grants logged before it was written, as many as its
        // marks say. A document the first session's log does not show cannot be placed, and is not judged.
        // The kill may come between a save and the log lines of what it holds, so the document is placed in the
        // whole session that the killed one began as (the same script, seed and clock), when it is found there.
        var timeline = loaded is not null && reference is not null && LastIndex(reference, "GooglePlaySaveStorage: Save data = " + loaded.Text) >= 0 ? reference : first;
        var snapshot = loaded is null ? 0 : LastIndex(timeline, "GooglePlaySaveStorage: Save data = " + loaded.Text);
        if (snapshot >= 0)
        {
            var before = loaded is null ? [] : DurableChanges(timeline, snapshot, loaded);
            var grantsBefore = GrantCount(before, "Iap");
            if (grantsBefore != grantedBefore.Count)
                problems.Add("the save written before the kill holds " + grantedBefore.Count + " granted transactions but " + grantsBefore + " purchase grants");
            var hourly = GrantCount(before, "HourlyBonus") + GrantCount(changes, "HourlyBonus");
            // A session takes the bonus as the lobby first shows it and again once each of its periods has passed (the run
            // moves the clock on to that moment): the last take's time tells how many takes there were since the start.
            var begun = new DateTimeOffset(sessionStart, TimeZoneInfo.Local.GetUtcOffset(sessionStart));
            var marked = final.HourlyBonusTaken() is { } takenAt && takenAt >= begun ? 1 + (int)((takenAt - begun).TotalMinutes / HourlyBonusMinutes) : 0;
            if (hourly != marked)
                problems.Add("the hourly bonus was granted " + hourly + " times and is marked taken " + marked + " times");
            var tutorial = GrantCount(before, "Tutorial") + GrantCount(changes, "Tutorial");
            if (tutorial > 1)
                problems.Add("the tutorial's reward was granted " + tutorial + " times");
            // Every other reward kind: what both sessions granted durably is what the final document marks.
            foreach (var kind in RewardKinds)
            {
                // A kind logged before its save is in the document only when logged before it: the walk past the
                // document's line (for grants told after their save) must not take in its later grants.
                var given = kind.Given(kind.LoggedBeforeItsSave ? before.Where(c => c.Line < snapshot).ToList() : before) + kind.Given(changes);
                var marks = kind.Marked(final, sessionStart);
                if (given != marks)
                    problems.Add(kind.Name + ": granted " + given + " times, marked " + marks + " times");
            }
            // The VIP bonus marks its hour at every load, granted or not (a player who is not VIP): never more grants than marks.
            var vip = GrantCount(before, "Vip", "Loading") + GrantCount(changes, "Vip", "Loading");
            var vipMarked = TakenSince(final, "vip_hourly_1", "LastGetDate", sessionStart);
            if (vip > vipMarked)
                problems.Add("the VIP hourly bonus was granted " + vip + " times and is marked " + vipMarked + " times");
            // A skin bought with a currency: paid once exactly when it is unlocked.
            var unlocked = final.Record("theme_manager")?["Groups"] is JsonArray groups
                ? groups.SelectMany(g => g?["UnlockedSkins"] as JsonArray ?? []).Select(k => k?.GetValue<string>()).ToHashSet(StringComparer.Ordinal)
                : [];
            foreach (var skin in before.Concat(changes).Where(c => c.ContentType == "Buy" && c.Amount < 0).Select(c => c.Content).Distinct(StringComparer.Ordinal))
            {
                var paid = before.Concat(changes).Count(c => c.ContentType == "Buy" && c.Amount < 0 && c.First && c.Content == skin);
                var owned = unlocked.Contains(skin) ? 1 : 0;
                if (paid != owned)
                    problems.Add("the skin " + skin + " was paid for " + paid + " times and is unlocked " + owned + " times");
            }
        }
        else
        {
            problems.Add(Unplaced);
        }

        // A rewarded ad that pays in currency pays once per completion: the second session ran whole, so its own
        // books agree, placement by placement (an ad that unlocks something pays no currency at all).
        var paying = changes.Concat(reference is null ? [] : Changes(reference)).Where(c => c.ContentType == "Ads").Select(c => c.Placement).ToHashSet(StringComparer.Ordinal);
        foreach (var placement in paying.Order(StringComparer.Ordinal))
        {
            var completions = second.Count(l => l.Contains("Analytics event sent: cv_ads_rewarded_complete ", StringComparison.Ordinal) && l.Contains(" pr_placement=" + placement + " ", StringComparison.Ordinal));
            var adGrants = GrantCount(changes, "Ads", placement);
            if (adGrants != completions)
                problems.Add("the second session granted the " + placement + " ad's reward " + adGrants + " times for " + completions + " completed ads");
        }

        // A finished pattern counts once, from its marker on disk.
        var markers = Directory.Exists(Path.Combine(dataFolder, "content"))
            ? Directory.GetDirectories(Path.Combine(dataFolder, "content")).Count(d => File.Exists(Path.Combine(d, "completed")))
            : 0;
        if (final.Balances().TryGetValue("ContentCompleted", out var completed) && completed != markers)
            problems.Add("ContentCompleted is " + completed + " with " + markers + " completed markers on disk");
        return problems;
    }

    // The game writes a grant before it tells of it (other saves may come between), so a document holds the
    // changes logged before it and then up to the first one after which the balances are the document's.
    private static List<CurrencyChange> DurableChanges(IReadOnlyList<string> lines, int snapshot, SaveDocument document)
    {
        var all = Changes(lines);
        var saved = document.Balances();
        var running = StartBalances(lines);
        bool Matches() => saved.All(kv => running.GetValueOrDefault(kv.Key) == kv.Value);
        var logged = all.Count(c => c.Line < snapshot);
        for (var i = 0; i < logged; i++)
            running[all[i].Currency] = running.GetValueOrDefault(all[i].Currency) + all[i].Amount;
        for (var i = logged; i < all.Count && !Matches(); i++)
        {
            running[all[i].Currency] = running.GetValueOrDefault(all[i].Currency) + all[i].Amount;
            if (Matches())
                return all.Take(i + 1).ToList();
        }
        return all.Take(logged).ToList();
    }

    private static bool SameBalances(Dictionary<string, long> saved, Dictionary<string, long> start) =>
        start.Count > 0 && start.All(kv => saved.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static string Show(Dictionary<string, long> balances) => string.Join(" ", balances.Select(kv => kv.Key + "=" + kv.Value));

    private static int LastIndex(IReadOnlyList<string> lines, string text)
    {
        for (var i = lines.Count - 1; i >= 0; i--)
            if (lines[i].EndsWith(text, StringComparison.Ordinal))
                return i;
        return -1;
    }

    // Grants, not currencies: a chest or a pack that gives several currencies at once counts once.
    private static int GrantCount(List<CurrencyChange> changes, string contentType, string? placement = null) =>
        changes.Count(c => c.ContentType == contentType && c.Amount > 0 && c.First && (placement is null || c.Placement == placement));

    /// <summary>A kind of reward and where its mark is kept: a moved mark shows as a count of grants that differs.</summary>
    internal sealed record RewardKind(string Name, Func<List<CurrencyChange>, int> Given, Func<SaveDocument, DateTime, int> Marked, bool LoggedBeforeItsSave = false);

    private static DateTimeOffset Local(DateTime time) => new(time, TimeZoneInfo.Local.GetUtcOffset(time));

    private static int TakenSince(SaveDocument document, string record, string field, DateTime sessionStart) =>
        document.Record(record)?[field]?.GetValue<string>() is { Length: > 0 } text
        && DateTimeOffset.Parse(text, CultureInfo.InvariantCulture) >= Local(sessionStart) ? 1 : 0;

    private static int Number(SaveDocument document, string record, string field) =>
        document.Record(record)?[field]?.GetValue<int>() ?? 0;

    // Both sessions run on the same pinned clock: the day's chest, the hour's VIP bonus and each step go once.
    internal static readonly RewardKind[] RewardKinds =
    [
        new("the daily chest", c => GrantCount(c, "Vip", "VipDayReward"), (d, start) => TakenSince(d, "VipDayReward", "LastTakenDate", start)),
        new("the progress and trophy steps", c => GrantCount(c, "ProgressRewards"),
            (d, _) => Number(d, "ProgressRewards", "LastTakeStep") + Number(d, "TrophyRoadProgress", "LastStepRewardTaken") + Number(d, "TrophyRoadProgress", "LastVipStepRewardTaken")),
        new("the stage gifts of the progress bar", c => c.Count(x => x.ContentType == StageGift),
            (d, _) => d.Record("ContentProgressRewards")?["Patterns"] is JsonArray patterns ? patterns.Sum(p => p?["StagesGiven"]?.GetValue<int>() ?? 0) : 0,
            LoggedBeforeItsSave: true),
    ];

    /// <summary>The balances a session reported at its start, by currency.</summary>
    public static Dictionary<string, long> StartBalances(IReadOnlyList<string> lines)
    {
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (Changes([line]).Count > 0)
                break;
            if (BalanceEvent().Match(line) is { Success: true } m)
                balances.TryAdd(m.Groups["currency"].Value, long.Parse(m.Groups["balance"].Value, CultureInfo.InvariantCulture));
        }
        return balances;
    }

    /// <summary>Each change of a balance a session logged, in order.</summary>
    public static List<CurrencyChange> Changes(IReadOnlyList<string> lines)
    {
        var changes = new List<CurrencyChange>();
        var last = "";
        var group = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Count; i++)
        {
            // A finished-patterns count lower than the completed packages on disk is raised at start, without an event.
            if (CompletedRaised().Match(lines[i]) is { Success: true } raised)
            {
                var (from, to) = (long.Parse(raised.Groups["from"].Value, CultureInfo.InvariantCulture), long.Parse(raised.Groups["to"].Value, CultureInfo.InvariantCulture));
                changes.Add(new CurrencyChange(i, "ContentCompleted", to - from, "raised", true));
                continue;
            }
            // A gift marker of the progress bar handing out its chest: a grant of its own, in no currency.
            if (StageGiftGiven().Match(lines[i]) is { Success: true } gift)
            {
                changes.Add(new CurrencyChange(i, StageGift + ":" + gift.Groups["stage"].Value, 1, StageGift, true));
                continue;
            }
            if (ChangeEvent().Match(lines[i]) is not { Success: true } m)
                continue;
            var amount = long.Parse(m.Groups["amount"].Value, CultureInfo.InvariantCulture);
            var type = m.Groups["type"].Value;
            var currency = m.Groups["currency"].Value;
            var content = m.Groups["content"].Value;
            var placement = m.Groups["placement"].Value;
            // A grant's currencies follow one another from one source; the same currency again is the next grant.
            // A source that names each currency as its content (the daily chest) is one source for all of them.
            var source = m.Groups["kind"].Value + " " + type + " " + placement + " " + (content == currency ? "" : content);
            var first = source != last || group.Contains(currency);
            if (first)
                group.Clear();
            group.Add(currency);
            changes.Add(new CurrencyChange(i, currency, m.Groups["kind"].Value == "add" ? amount : -amount, type, first, placement, content));
            last = source;
        }
        return changes;
    }

    [GeneratedRegex(@"Analytics event sent: cv_resources_balance .*pr_balance_amount=(?<balance>-?\d+) pr_currency=(?<currency>\w+)")]
    private static partial Regex BalanceEvent();

    [GeneratedRegex(@"Analytics event sent: cv_resources_(?<kind>add|remove) pr_amount=(?<amount>\d+) pr_currency=(?<currency>\w+) pr_content_id=(?<content>\S*) pr_content_type=(?<type>\w*)(?: pr_placement=(?<placement>\w*))?")]
    private static partial Regex ChangeEvent();

    private const string StageGift = "StageGift";

    [GeneratedRegex(@"ContentProgressRewardService: Stage (?<stage>\d+) give reward item: ")]
    private static partial Regex StageGiftGiven();

    [GeneratedRegex(@"ContentLoadService : ContentCompleted (?<from>-?\d+) is lower than the \d+ completed packages : raised to (?<to>\d+)")]
    private static partial Regex CompletedRaised();
}

/// <summary>One logged change of a balance: the log line, the currency, the signed amount, what gave or took it, where and for what.</summary>
internal readonly record struct CurrencyChange(int Line, string Currency, long Amount, string ContentType, bool First, string Placement = "", string Content = "");

/// <summary>What a kill left: the save documents on disk (the local one first) and the store's ledger.</summary>
internal sealed record KilledFolder(IReadOnlyList<SaveDocument> Documents, StoreLedger Ledger)
{
    public SaveDocument? Loaded => Documents.FirstOrDefault();

    public static KilledFolder Read(string dataFolder) => new(
        new[] { "save.json", ".cloudsaves/saveDataKey.data" }.Select(f => SaveDocument.Read(Path.Combine(dataFolder, f))).OfType<SaveDocument>().ToList(),
        StoreLedger.Read(dataFolder));
}
