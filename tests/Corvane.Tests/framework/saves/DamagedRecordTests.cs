/*
 * Checks that damaged or oddly written save data loses as little as possible and that its text is
 * kept in a file beside save.json. Each test writes a save.json into a temporary folder, then
 * builds an EconomyWorld on it, which loads the save during construction, so the files must exist
 * first. Records are filled by RegisterAndLoad and compared as JSON with what should have
 * survived; currencies are read through the world's currency service. Tests that expect damage
 * also look for a single kept copy and an error log line that names it.
 */
using System.Text.Json.Nodes;
using Corvane.Bonus;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Items;
using Corvane.Skins;
using Corvane.StepRewards;
using Corvane.Tests.Economy;
using Corvane.Tests.Fakes;
using Corvane.Vip;

namespace Corvane.Tests.Framework.Saves;

/// <summary>One damaged member of a stored record costs only itself, and the record's text is kept beside the save.</summary>
public class DamagedRecordTests
{
    /// <summary>
    /// Static fields are set in the order they are written, and Records uses Earlier, which uses
    /// Now, so these must stay above it in this order.
    /// </summary>
    private static readonly DateTime Now = new(2027, 3, 3, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Two hours in the past, so it reads back unchanged; a date in the future is read as the
    /// current time instead.
    /// </summary>
    private static readonly string Earlier = StoredDate.Write(Now.AddHours(-2));

    /// <summary>
    /// Maps a save key to a way of making a blank record and to an intact stored text. The text
    /// must name each member the record writes out, because results are compared with it as whole
    /// objects. Make is a factory because a test may need a second, untouched record for its
    /// defaults.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Make, string Good)> Records = new()
    {
        [IapManagerOffline.SaveKey] = (() => new IapManagerSaveVO(), """{"AnytimePurchased":["pack","unlock"],"GrantedTransactions":["T1","T2"],"DurableTransactions":["T2"]}"""),
        [HourlyBonusManager.SaveKeyPrefix + "free"] = (() => new HourlyBonusSaveVO(), "{\"LastTakeBonusTime\":\"" + Earlier + "\"}"),
        [ProgressRewardsManager.SaveKey] = (() => new ProgressRewardsSaveVO(), """{"LastTakeStep":4}"""),
        [TrophyRoadRewardsManager.SaveKey] = (() => new TrophyRoadRewardsSaveVO(), """{"LastStepRewardTaken":3,"LastVipStepRewardTaken":2,"CurrentSeason":3,"CurrentYear":2027}"""),
        [ItemsService.SaveKey] = (() => new ItemSaveData(), """{"startItemsInited":true,"items":[{"itemId":"wood","itemGroup":"chest","ItemCount":2},{"itemId":"gold","itemGroup":"chest","ItemCount":1}]}"""),
    };

    /// <summary>
    /// Lists are repaired entry by entry: ["pack",7,{"x":1},"unlock"] keeps its two strings, and a
    /// lone "T1" becomes a list of one. Single values are not converted: "four", "yes" or a number
    /// too large for the member gives the default. The word now is a marker for the test and not a
    /// stored value.
    /// </summary>
    public static TheoryData<string, string, string, string?> Damage => new()
    {
        // record, member, damaged value, what the member reads as (none: its default)
        { IapManagerOffline.SaveKey, "AnytimePurchased", "42", null },
        { IapManagerOffline.SaveKey, "AnytimePurchased", "null", null },
        { IapManagerOffline.SaveKey, "AnytimePurchased", """["pack",7,{"x":1},"unlock"]""", """["pack","unlock"]""" },
        { IapManagerOffline.SaveKey, "GrantedTransactions", "\"T1\"", """["T1"]""" },
        { IapManagerOffline.SaveKey, "GrantedTransactions", """["T1",null,"T2"]""", """["T1","T2"]""" },
        { IapManagerOffline.SaveKey, "DurableTransactions", """["T2",{"x":1}]""", """["T2"]""" },
        { HourlyBonusManager.SaveKeyPrefix + "free", "LastTakeBonusTime", "\"9999-12-31T23:00:00.0000000\"", "now" },
        { HourlyBonusManager.SaveKeyPrefix + "free", "LastTakeBonusTime", "17", null },
        { HourlyBonusManager.SaveKeyPrefix + "free", "LastTakeBonusTime", "null", null },
        { ProgressRewardsManager.SaveKey, "LastTakeStep", "1e30", null },
        { ProgressRewardsManager.SaveKey, "LastTakeStep", "\"four\"", null },
        { TrophyRoadRewardsManager.SaveKey, "CurrentYear", "99999999999999999999", null },
        { TrophyRoadRewardsManager.SaveKey, "LastVipStepRewardTaken", "[2]", null },
        { ItemsService.SaveKey, "items", """[{"itemId":"wood","itemGroup":"chest","ItemCount":2},"gold"]""", """[{"itemId":"wood","itemGroup":"chest","ItemCount":2}]""" },
        { ItemsService.SaveKey, "startItemsInited", "\"yes\"", null },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void OnlyTheDamagedMemberResetsAndTheRecordIsKeptAside(string key, string member, string damaged, string? readsAs)
    {
        var (make, good) = Records[key];
        var stored = JsonNode.Parse(good)!.AsObject();
        // Replaces one member of otherwise intact data, so any other difference found later is a
        // loss the load should not have caused.
        stored[member] = JsonNode.Parse(damaged);
        // The exact text is held on to, because the kept copy is compared with it character for
        // character.
        var text = stored.ToJsonString();
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "save.json"), Document(key, text));
        // Declared after the folder, so it is disposed first and has let go of its files before
        // the folder is deleted.
        using var w = new EconomyWorld(data.Path, now: Now);

        var record = make();
        w.Save.RegisterAndLoad(key, record);

        // Every other member as stored; the damaged one as it reads or at the record's default; a date as now.
        var read = JsonNode.Parse(JsonRecords.ToJson(record))!.AsObject();
        var expected = JsonNode.Parse(good)!.AsObject();
        if (readsAs == "now")
        {
            var date = StoredDate.Read(read[member]!.GetValue<string>());
            // The date is compared within a second, not exactly.
            Assert.True(date is { } d && Math.Abs((d - Now).TotalSeconds) < 1, read.ToJsonString());
            // The date has been checked above, so the value read is copied into the expectation
            // and the comparison below judges the remaining members.
            expected[member] = read[member]!.DeepClone();
        }
        else
        {
            // The default is taken from a freshly made record and not written out here, so the
            // test follows the record if its defaults change.
            expected[member] = readsAs is null ? JsonNode.Parse(JsonRecords.ToJson(make()))![member]!.DeepClone() : JsonNode.Parse(readsAs);
        }
        // The comparison ignores the order of members within an object but not the order of list
        // entries.
        Assert.True(JsonNode.DeepEquals(expected, read), read.ToJsonString());
        // Single also fails on a second copy, so one damaged record must leave exactly one file.
        var aside = Assert.Single(Directory.GetFiles(data.Path, "save.json." + key + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // The log line has to name both the damaged member and the file that holds its text.
        Assert.Contains(w.Host.Logs.Messages(LogLevel.Error), m => m.Contains(member, StringComparison.Ordinal) && m.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
    }

    /// <summary>
    /// Wraps a 1 in the given number of arrays, so Deep(2) is [[1]]. The cases use 70, beyond the
    /// 64 levels System.Text.Json accepts by default.
    /// </summary>
    private static string Deep(int levels) => new string('[', levels) + "1" + new string(']', levels);

    /// <summary>
    /// These texts are written by hand because a JsonObject cannot hold the same key twice. They
    /// cover a repeat at the top of a record and inside a nested item, a member the record does not
    /// know, which is dropped, and one nested too deep, which resets alone.
    /// </summary>
    public static TheoryData<string, string, string, string> ReadAsABrowserDoes => new()
    {
        // case, record, its stored text, the record as read (the last of a key given twice; a member left out keeps its default)
        { "the purchase history, a key twice", IapManagerOffline.SaveKey,
            """{"AnytimePurchased":["pack"],"GrantedTransactions":["T1"],"DurableTransactions":[],"GrantedTransactions":["T1","T2"]}""",
            """{"AnytimePurchased":["pack"],"GrantedTransactions":["T1","T2"],"DurableTransactions":[]}""" },
        { "the inventory, a key twice in a row", ItemsService.SaveKey,
            """{"startItemsInited":true,"items":[{"itemId":"wood","itemGroup":"chest","ItemCount":2,"ItemCount":5}]}""",
            """{"startItemsInited":true,"items":[{"itemId":"wood","itemGroup":"chest","ItemCount":5}]}""" },
        { "the skins, a key twice", SkinsManager.SaveKey,
            """{"Groups":[{"GroupIndex":1,"ActiveSkinIndex":0,"ActiveSkinIndex":1,"UnlockedSkins":["Classic","Pastel"]}]}""",
            """{"Groups":[{"GroupIndex":1,"ActiveSkinIndex":1,"UnlockedSkins":["Classic","Pastel"]}]}""" },
        { "the daily chest's mark, a key twice", VipDayRewardMark.SaveKey,
            "{\"LastTakenDate\":\"\",\"LastTakenDate\":\"" + Earlier + "\"}",
            "{\"LastTakenDate\":\"" + Earlier + "\"}" },
        { "a member no record has", ProgressRewardsManager.SaveKey,
            """{"LastTakeStep":4,"Surprise":[1,2]}""",
            """{"LastTakeStep":4}""" },
        { "a member nested too deep", TrophyRoadRewardsManager.SaveKey,
            "{\"LastStepRewardTaken\":3,\"LastVipStepRewardTaken\":" + Deep(70) + ",\"CurrentSeason\":3,\"CurrentYear\":2027}",
            """{"LastStepRewardTaken":3,"LastVipStepRewardTaken":0,"CurrentSeason":3,"CurrentYear":2027}""" },
    };

    [Theory]
    [MemberData(nameof(ReadAsABrowserDoes))]
    public void ARecordReadDifferentlyFromItsTextKeepsEveryOtherMemberAndIsKeptAside(string name, string key, string text, string readsAs)
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "save.json"), Document(key, text));
        using var w = new EconomyWorld(data.Path, now: Now);

        // Uses Make and not Records, since the skins and daily chest records are not in that
        // table.
        var record = Make(key);
        w.Save.RegisterAndLoad(key, record);

        // The JSON comparison gives no detail when it fails, so the message carries the case name
        // and the record as read.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(readsAs), JsonNode.Parse(JsonRecords.ToJson(record))), name + ": " + JsonRecords.ToJson(record));
        var aside = Assert.Single(Directory.GetFiles(data.Path, "save.json." + key + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(w.Host.Logs.Messages(LogLevel.Error), m => m.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
    }

    /// <summary>
    /// Supplies the two record types missing from Records and takes the rest from there. A key
    /// known to neither throws, so a new case needs an entry in one of the two places.
    /// </summary>
    private static object Make(string key) => key switch
    {
        SkinsManager.SaveKey => new Corvane.Skins.SkinsSaveVO(),
        VipDayRewardMark.SaveKey => new Corvane.Vip.VipDayRewardSaveVO(),
        _ => Records[key].Make(),
    };

    /// <summary>
    /// What is kept depends on where the trouble lies. A key repeated at the top level belongs to
    /// no single member, so the whole document is copied; trouble inside Currencies keeps that
    /// member alone. One entry nested too deep costs the entire balance list, which then reads as
    /// 3, 2, 10 and not 5, 2, 7.
    /// </summary>
    public static TheoryData<string, string, int[], string?> DocumentsReadAsABrowserDoes => new()
    {
        // case, save.json, balances read (defaults 3, 2, 10), the member kept aside (none: the whole document is copied)
        { "a member twice at the top", """{"Currencies":{"currency_values":[1,1,1]},"sound_manager":{"is_sound_effects_on":true},"Currencies":{"currency_values":[5,6,7]}}""", [5, 6, 7], null },
        { "currency_values twice", """{"Currencies":{"currency_values":[9,9,9],"currency_values":[5,6,7]}}""", [5, 6, 7], "Currencies" },
        { "a balance list nested too deep", "{\"Currencies\":{\"currency_values\":[5," + Deep(70) + ",7]},\"sound_manager\":{\"is_sound_effects_on\":true}}", [3, 2, 10], "Currencies" },
    };

    [Theory]
    [MemberData(nameof(DocumentsReadAsABrowserDoes))]
    public void ASaveDocumentReadDifferentlyFromItsTextStillLoadsAndIsKeptAside(string name, string document, int[] balances, string? member)
    {
        using var data = new TempFolder();
        var path = Path.Combine(data.Path, "save.json");
        File.WriteAllText(path, document);
        using var w = new EconomyWorld(data.Path, now: Now);

        // No stepping is needed before this check: the save is loaded once the world has been
        // built.
        Assert.True(w.Save.IsLoaded, name);
        Assert.Equal(balances, new[] { CURRENCY.Hint, CURRENCY.Bomb, CURRENCY.Fill }.Select(c => w.Currency.GetCurrency(c)));
        // The two patterns tell a copy of the whole document from a copy of one member, whose name
        // stands before the word unreadable.
        var aside = Assert.Single(Directory.GetFiles(data.Path, member is null ? "save.json.unreadable-*" : "save.json." + member + ".unreadable-*"));
        var original = TolerantJson.Read(document);
        // RawMember gives the member's text as it stands in the document, repeated keys included,
        // so the copy is compared before any repair.
        Assert.Equal(member is null ? document : original.RawMember(member), File.ReadAllText(aside));
        Assert.Contains(w.Host.Logs.Messages(LogLevel.Error), m => m.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        // What was read is written back whole: the next start reads it as it is.
        Assert.True(w.Save.SaveNow());
        Assert.Empty(TolerantJson.Read(File.ReadAllText(path)).Problems);
    }

    [Fact]
    public void ARecordReadInFullLeavesNothingAside()
    {
        using var data = new TempFolder();
        // Puts all the intact records into one document, so the test also shows that loading one
        // does not disturb the others.
        File.WriteAllText(Path.Combine(data.Path, "save.json"), string.Concat("{", string.Join(",", Records.Select(r => Member(r.Key, r.Value.Good))), "}"));
        using var w = new EconomyWorld(data.Path, now: Now);

        foreach (var (key, (make, good)) in Records)
        {
            var record = make();
            w.Save.RegisterAndLoad(key, record);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(good), JsonNode.Parse(JsonRecords.ToJson(record))), key);
        }
        // Checked after the last record is registered, because a record is read, and could be kept
        // aside, only at that point.
        Assert.Empty(Directory.GetFiles(data.Path, "save.json.*.unreadable-*"));
    }

    /// <summary>
    /// A negative number is a readable balance and is raised to 0, while one that cannot be read
    /// falls back to that currency's default, here 2 for Bomb. The text "6" is not turned into a
    /// number. Neighbouring balances keep their stored 5 and 7 unless the list itself is unusable,
    /// and then all three go to their defaults.
    /// </summary>
    public static TheoryData<string, string, int[]> Balances => new()
    {
        // case, stored currency_values, balances read (rows Hint 3, Bomb 2, Fill 10 by default)
        { "a negative balance", "[5,-98,7]", [5, 0, 7] },
        { "a balance too large to hold", "[5,1e30,7]", [5, 2, 7] },
        { "a balance that is text", "[5,\"6\",7]", [5, 2, 7] },
        { "a null balance", "[5,null,7]", [5, 2, 7] },
        { "a list of the wrong type", "{\"Hint\":5}", [3, 2, 10] },
        { "a list that is text", "\"5,6,7\"", [3, 2, 10] },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void BalancesNeverReadBelowZeroAndADamagedOneKeepsItsDefault(string name, string values, int[] balances)
    {
        using var data = new TempFolder();
        var stored = "{\"currency_values\":" + values + "}";
        File.WriteAllText(Path.Combine(data.Path, "save.json"), "{\"Currencies\":" + stored + "}");
        using var w = new EconomyWorld(data.Path, now: Now);

        Assert.Equal(balances, new[] { CURRENCY.Hint, CURRENCY.Bomb, CURRENCY.Fill }.Select(c => w.Currency.GetCurrency(c)));
        var aside = Assert.Single(Directory.GetFiles(data.Path, "save.json.Currencies.unreadable-*"));
        // Compared as JSON, so spacing and formatting of the copy do not matter here.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(stored), JsonNode.Parse(File.ReadAllText(aside))), name);
        // Spending from a balance read as 0 cannot take it below 0 either.
        Assert.False(w.Currency.RemoveCurrency(CURRENCY.Bomb, balances[1] + 1, REASON.UseBooster, "", PLACE.Progress));
        // The request was for one more than the balance, 1 against 0 or 3 against 2. It is refused
        // as a whole, so nothing has been taken.
        Assert.Equal(balances[1], w.Currency.GetCurrency(CURRENCY.Bomb));
    }

    /// <summary>
    /// The result is the larger of the stored count and the two completed packages: 1 becomes 2,
    /// and 5 stays 5. A count that cannot be read ends up at 2 as well.
    /// </summary>
    public static TheoryData<string, string, int> CompletedCounts => new()
    {
        // case, stored currency_values (Hint, Bomb, Fill, ContentCompleted), the count after load with two completed packages
        { "a count too large to hold, read as 0", "[3,2,10,1e30]", 2 },
        { "a count that is text", "[3,2,10,\"seven\"]", 2 },
        { "a list of the wrong type", "{\"ContentCompleted\":7}", 2 },
        { "a count below the packages", "[3,2,10,1]", 2 },
        { "a count above the packages stays", "[3,2,10,5]", 5 },
    };

    [Theory]
    [MemberData(nameof(CompletedCounts))]
    public void TheFinishedPatternsCountIsNeverBelowTheCompletedPackagesOnDisk(string name, string values, int count)
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "save.json"), "{\"Currencies\":{\"currency_values\":" + values + "}}");
        // Only p1 and p2 get a completed file. p3 has just a manifest and must not be counted.
        foreach (var (id, completed) in new[] { ("p1", true), ("p2", true), ("p3", false) })
        {
            var package = Directory.CreateDirectory(Path.Combine(data.Path, "content", id)).FullName;
            File.WriteAllText(Path.Combine(package, "manifest"), "{}");
            if (completed)
                File.WriteAllText(Path.Combine(package, "completed"), "3/3/2027 11:00:00");
        }
        // Balances are matched to currencies by position, so ContentCompleted is added after the
        // default rows to line up with the fourth stored number.
        using var w = new EconomyWorld(data.Path, [.. EconomyWorld.DefaultRows, new CurrencyConfig { UniqueID = "ContentCompleted" }], Now);

        var store = new SceneObject("ContentLoader").AddComponent<Corvane.ContentApp.ContentLoadService>();
        // The content service is given one step to load; the count is read only after that.
        w.Host.Step();

        Assert.True(store.IsLoaded, name);
        // Written as a plain comparison because Assert.Equal takes no message, and the case name
        // is wanted in the failure text.
        Assert.True(count == w.Currency.GetCurrency(CURRENCY.ContentCompleted), name + ": " + w.Currency.GetCurrency(CURRENCY.ContentCompleted));
    }

    /// <summary>
    /// Builds one member in the save's layout: the key holds an object with the same key, whose
    /// value is the record's JSON, URL-escaped and then quoted as a string. For key k and {"a":1}
    /// that is "k":{"k":"%7b%22a%22%3a1%7d"}. The key is inserted as it is, so it must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string Member(string key, string json) =>
        "\"" + key + "\":{\"" + key + "\":" + JsonValue.Create(WebRequests.EscapeUrl(json)).ToJsonString() + "}";

    /// <summary>
    /// A whole save with this record alone; without a Currencies member, the balances play no part
    /// in the record tests.
    /// </summary>
    private static string Document(string key, string json) => "{" + Member(key, json) + "}";
}
