/*
 * Feeds hand-made input to SweepChecks and compares its verdict with the one written in each data
 * row. FileProblem gets a path and raw bytes and answers null for a readable file. EconomyProblems
 * gets the state at the kill, the log lines of two sessions and a folder holding the final
 * save.json, and returns a list of faults. Changes turns log lines into resource changes and marks
 * which of them open a new grant. The helpers here build the two inputs that must agree: the saved
 * document and the analytics lines of the second session.
 */
using System.Buffers.Binary;
using System.Text;
using System.Web;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player.Sweep;

/// <summary>The crash sweep's checks find what they are there to find, on small folders made by hand.</summary>
public class SweepChecksTests
{
    /// <summary>
    /// Frames a text as a four-byte little-endian length followed by its UTF-8 bytes. The length
    /// counts bytes, not characters: "[1]" becomes 03 00 00 00 and then three bytes. The torn event
    /// row relies on this layout: the second record is 4 + 7 = 11 bytes, and cutting it at 6 leaves
    /// a length of 7 with two bytes behind it.
    /// </summary>
    private static byte[] Record(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var record = new byte[4 + bytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(record, bytes.Length);
        bytes.CopyTo(record, 4);
        return record;
    }

    /// <summary>
    /// A real picture from the test output folder, since the rows need one that decodes whole and
    /// breaks when cut in half. It is read by the type's static initialiser, so if the file is
    /// missing, tests that never look at a picture can fail too.
    /// </summary>
    private static readonly byte[] Picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "patterns", "cup", "content.jpg"));

    // (data path, contents, whether it reads)
    public static TheoryData<string, byte[], bool> Files => new()
    {
        { "save.json", "{\"a\":{}}"u8.ToArray(), true },
        { "save.json", "{\"a\":{"u8.ToArray(), false },
        { "content/heart/progressmeta", "{\"_pixelsColored\":[]}"u8.ToArray(), true },
        { "content/heart/manifest", ""u8.ToArray(), false },
        { "content/heart/preview.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0], false },
        { "content/heart/preview.jpg", Picture, true },
        { "content/heart/preview.jpg", Picture[..(Picture.Length / 2)], false },
        { "Cache/0b3587af23418fc4366feb901adc737b", "<html>"u8.ToArray(), false },
        { "cdlsdk/events/A", [.. Record("{\"n\":1}"), .. Record("{\"n\":2}")], true },
        { "cdlsdk/events/A", [.. Record("{\"n\":1}"), .. Record("{\"n\":2}")[..6]], false },
        { "cdlsdk/events/B", Record("[1]"), false },
        { ".cloudsaves/saveDataKey.playtime", "639411301624500084"u8.ToArray(), true },
        { ".cloudsaves/saveDataKey.playtime", "63941130x"u8.ToArray(), false },
        { "content/heart/completed", "03/20/2027 09:02:18"u8.ToArray(), true },
        { ".cloudsaves/saveDataKey.data", [], true },
        { ".cloudsaves/saveDataKey.data", "{\"Currencies\""u8.ToArray(), false },
    };

    /// <summary>
    /// The path decides which rule the bytes are held to, so the same kind of content can pass in
    /// one place and fail in another: an empty manifest is a fault, while an empty saveDataKey.data
    /// is not. Only null or not null is compared, which leaves the wording of a file problem free
    /// to change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void AFileReadsOnlyWhenItIsWhole(string path, byte[] bytes, bool reads) =>
        Assert.Equal(reads, SweepChecks.FileProblem(path, bytes) is null);

    /// <summary>
    /// Builds a save.json whose purchase history is JSON inside a JSON string. URL encoding keeps
    /// the inner quotes from ending the outer string. The ids are pasted in unescaped, so they must
    /// not contain quotes. contentCompleted becomes the first of the eight currency values, the
    /// slot the last row expects to be read as ContentCompleted.
    /// </summary>
    private static string Save(string[] granted, int contentCompleted) =>
        "{\"IAPManager\":{\"IAPManager\":\"" + HttpUtility.UrlEncode("{\"AnytimePurchased\":[],\"GrantedTransactions\":[" + string.Join(",", granted.Select(g => "\"" + g + "\"")) + "]}")
        + "\"},\"Currencies\":{\"currency_values\":[" + contentCompleted + ",3,12,2,1,1,1,1]}}";

    /// <summary>
    /// One logged purchase grant. The test of Changes swaps the text "pr_currency=Bomb" for other
    /// currencies, so that part must keep its exact spelling or the swap silently does nothing.
    /// </summary>
    private const string PackGrant = "[Info] Analytics event sent: cv_resources_add pr_amount=10 pr_currency=Bomb pr_content_id=corvane.pack.bombs pr_content_type=Iap pr_placement=Shop pr_balance_amount=12 pr_level=1 value=10";

    // (the ledger after the second session, the granted history, the second session's grants, ContentCompleted, the fault named or none)
    public static TheoryData<string, string[], int, int, string?> Economies => new()
    {
        { "{\"NextTransaction\":1,\"Pending\":[],\"Owned\":[]}", ["T1"], 1, 0, null },
        { "{\"NextTransaction\":1,\"Pending\":[{\"ProductId\":\"corvane.pack.bombs\",\"TransactionId\":\"T1\",\"Receipt\":\"r\",\"Deferred\":false}],\"Owned\":[]}", ["T1"], 1, 0, "still pending" },
        { "{\"NextTransaction\":1,\"Pending\":[],\"Owned\":[]}", ["T1", "T1"], 1, 0, "2 times" },
        { "{\"NextTransaction\":2,\"Pending\":[],\"Owned\":[]}", ["T1"], 1, 0, "T2 was bought" },
        { "{\"NextTransaction\":1,\"Pending\":[],\"Owned\":[]}", ["T1"], 2, 0, "granted purchases 2 times" },
        { "{\"NextTransaction\":1,\"Pending\":[],\"Owned\":[]}", ["T1"], 1, 1, "ContentCompleted is 1 with 0" },
    };

    /// <summary>
    /// Each faulty row breaks one agreement between ledger, history and log. NextTransaction is the
    /// number of the last purchase: 1 with T1 in the history is complete, while 2 with only T1
    /// means that T2 was bought and not granted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Economies))]
    public void EachPurchaseIsGrantedExactlyOnce(string ledger, string[] granted, int grants, int contentCompleted, string? fault)
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(Path.Combine(data.Path, ".store"));
        File.WriteAllText(Path.Combine(data.Path, StoreLedger.File), ledger);
        File.WriteAllText(Path.Combine(data.Path, "save.json"), Save(granted, contentCompleted));
        // Killed before anything was saved: the second session bought and granted on its own.
        var killed = new KilledFolder([], new StoreLedger(0, []));
        // One log line for each grant. Two lines against a history of T1 alone must be reported,
        // although the saved document by itself looks right.
        var second = Enumerable.Repeat(PackGrant, grants).ToList();

        var problems = SweepChecks.EconomyProblems(killed, [], second, data.Path, new DateTime(2027, 3, 20, 9, 0, 0));

        // A row without a fault demands an empty list. A row with one only asks that some problem
        // mentions it, so further problems would not fail the test.
        if (fault is null)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes an analytics line in the game's log format. The kind "remove" turns a grant into a
    /// payment, which is how the skin rows log a purchase made with currency.
    /// </summary>
    private static string Grant(string currency, string content, string type, string placement, string kind = "add") =>
        "[Info] Analytics event sent: cv_resources_" + kind + " pr_amount=2 pr_currency=" + currency + " pr_content_id=" + content + " pr_content_type=" + type
        + " pr_placement=" + placement + " pr_balance_amount=5 pr_level=1 value=2";

    /// <summary>
    /// One opening of the chest is three lines, one for each currency. Given twice, the six lines
    /// must count as two grants, because Hint, Bomb and FillColor each come round again.
    /// </summary>
    private static string[] DailyChest => [Grant("Hint", "Hint", "Vip", "VipDayReward"), Grant("Bomb", "Bomb", "Vip", "VipDayReward"), Grant("FillColor", "FillColor", "Vip", "VipDayReward")];

    /// <summary>
    /// Three minutes after the 9:00 passed to EconomyProblems. The time is taken as local, so the
    /// text carries the machine's offset. Any plus sign in it survives because Records URL-encodes
    /// the value.
    /// </summary>
    private static readonly string Taken = new DateTimeOffset(new DateTime(2027, 3, 20, 9, 3, 0)).ToString("o", System.Globalization.CultureInfo.InvariantCulture);

    // Taken again once its 180 minutes had passed.
    private static readonly string TakenAgain = new DateTimeOffset(new DateTime(2027, 3, 20, 12, 3, 0)).ToString("o", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes each record under its key twice, as outer and inner name, with the JSON encoded
    /// inside. Every record begins with a comma because the result is placed after the Currencies
    /// object; no records give an empty string, and the document stays valid.
    /// </summary>
    private static string Records(params (string Key, string Json)[] records) => string.Concat(records.Select(r => ",\"" + r.Key + "\":{\"" + r.Key + "\":\"" + HttpUtility.UrlEncode(r.Json) + "\"}"));

    // (the records of the final document, the second session's log, the fault named or none)
    public static TheoryData<string, string[], string?> Rewards => new()
    {
        { Records(("VipDayReward", "{\"LastTakenDate\":\"" + Taken + "\"}")), DailyChest, null },
        { Records(("VipDayReward", "{\"LastTakenDate\":\"" + Taken + "\"}")), [.. DailyChest, .. DailyChest], "the daily chest: granted 2 times, marked 1 times" },
        { "", DailyChest, "the daily chest: granted 1 times, marked 0 times" },
        { Records(("ProgressRewards", "{\"LastTakeStep\":1}"), ("TrophyRoadProgress", "{\"LastStepRewardTaken\":1,\"LastVipStepRewardTaken\":0}")),
            [Grant("Hint", "1", "ProgressRewards", "Progress"), Grant("Hint", "1", "ProgressRewards", "Progress")], null },
        { Records(("ProgressRewards", "{\"LastTakeStep\":1}")), [Grant("Hint", "1", "ProgressRewards", "Progress"), Grant("Hint", "1", "ProgressRewards", "Progress")], "the progress and trophy steps: granted 2 times, marked 1 times" },
        { Records(("ContentProgressRewards", "{\"Patterns\":[{\"PatternId\":\"heart\",\"StagesGiven\":1}]}")),
            ["[Info] ContentProgressRewardService: Stage 0 give reward item: chest_wood Chest", "[Info] ContentProgressRewardService: Stage 0 give reward item: chest_wood Chest"], "the stage gifts of the progress bar: granted 2 times, marked 1 times" },
        { Records(("theme_manager", "{\"Groups\":[{\"GroupIndex\":1,\"UnlockedSkins\":[\"Classic\",\"Pastel\"]}]}")), [Grant("Hint", "Pastel", "Buy", "Shop", "remove")], null },
        { Records(("theme_manager", "{\"Groups\":[{\"GroupIndex\":1,\"UnlockedSkins\":[\"Classic\",\"Pastel\"]}]}")), [Grant("Hint", "Pastel", "Buy", "Shop", "remove"), Grant("Hint", "Pastel", "Buy", "Shop", "remove")], "the skin Pastel was paid for 2 times" },
        { "", [Grant("Hint", "Pastel", "Buy", "Shop", "remove")], "the skin Pastel was paid for 1 times and is unlocked 0 times" },
        { Records(("vip_hourly_1", "{\"LastGetDate\":\"" + Taken + "\"}")), [Grant("Hint", "vip_bonus", "Vip", "Loading"), Grant("Hint", "vip_bonus", "Vip", "Loading")], "the VIP hourly bonus was granted 2 times" },
        { Records(("HourlyBonus180m", "{\"LastTakeBonusTime\":\"" + Taken + "\"}")), [Grant("Hint", "180m", "HourlyBonus", "Lobby")], null },
        { Records(("HourlyBonus180m", "{\"LastTakeBonusTime\":\"" + Taken + "\"}")), [Grant("Hint", "180m", "HourlyBonus", "Lobby"), Grant("Hint", "180m", "HourlyBonus", "Lobby")],
            "the hourly bonus was granted 2 times and is marked taken 1 times" },
        { Records(("HourlyBonus180m", "{\"LastTakeBonusTime\":\"" + TakenAgain + "\"}")), [Grant("Hint", "180m", "HourlyBonus", "Lobby"), Grant("Hint", "180m", "HourlyBonus", "Lobby")], null },
        { Records(("HourlyBonus180m", "{\"LastTakeBonusTime\":\"" + TakenAgain + "\"}")), [Grant("Hint", "180m", "HourlyBonus", "Lobby"), Grant("Hint", "180m", "HourlyBonus", "Lobby"), Grant("Hint", "180m", "HourlyBonus", "Lobby")],
            "the hourly bonus was granted 3 times and is marked taken 2 times" },
        { "", ["[Info] Analytics event sent: cv_ads_rewarded_complete pr_amount=0 pr_placement=BoosterHint pr_ad_network=Mediation value=0", Grant("Hint", "rewarded", "Ads", "BoosterHint")], null },
        { "", ["[Info] Analytics event sent: cv_ads_rewarded_complete pr_amount=0 pr_placement=BoosterHint pr_ad_network=Mediation value=0", Grant("Hint", "rewarded", "Ads", "BoosterHint"), Grant("Hint", "rewarded", "Ads", "BoosterHint")],
            "the second session granted the BoosterHint ad's reward 2 times for 1 completed ads" },
    };

    /// <summary>
    /// Compares grants in the log with marks in the save. Two progress grants pass when
    /// LastTakeStep and LastStepRewardTaken are both 1, and fail when only the first is there. The
    /// hourly bonus may come twice if the mark stands at 12:03, 183 minutes after 9:00, but only
    /// once if it stands at 9:03.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public void EachRewardIsGrantedAsManyTimesAsTheFinalDocumentMarksIt(string records, string[] second, string? fault)
    {
        using var data = new TempFolder();
        // ContentCompleted is 0 here, the value that raises no fault in the purchase rows, so the
        // rows that expect an empty list depend on the rewards alone.
        File.WriteAllText(Path.Combine(data.Path, "save.json"), "{\"Currencies\":{\"currency_values\":[0,3,12,2,1,1,1,1]}" + records + "}");
        var killed = new KilledFolder([], new StoreLedger(0, []));

        var problems = SweepChecks.EconomyProblems(killed, [], second, data.Path, new DateTime(2027, 3, 20, 9, 0, 0));

        if (fault is null)
            Assert.Empty(problems);
        else
            Assert.Contains(problems, p => p.StartsWith(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// Traces the grouping: Bomb opens a grant, Hint joins it, the second Bomb is already in that
    /// grant and so opens the next, and the last Bomb opens a third. Five lines give four changes,
    /// since the unrelated line yields none.
    /// </summary>
    [Fact]
    public void AGrantOfSeveralCurrenciesCountsOnceAndTheSameCurrencyAgainIsTheNextGrant()
    {
        // Everything but the currency stays equal between the lines, so the currency is the only
        // thing that can separate one grant from the next.
        string Line(string currency) => PackGrant.Replace("pr_currency=Bomb", "pr_currency=" + currency, StringComparison.Ordinal);

        var changes = SweepChecks.Changes([Line("Bomb"), Line("Hint"), Line("Bomb"), "[Info] something else", Line("Bomb")]);

        Assert.Equal([true, false, true, true], changes.Select(c => c.First));
    }
}
