/*
 * Cross-checks the bundled service records for names that lead nowhere. The theory takes a kind of
 * name and calls the method for it, which gathers the names that exist, gathers the names that
 * records or screens use, and returns a line for each one not found. An empty list passes, and
 * otherwise the assertion shows the lines. The methods share small JSON readers that turn absent
 * members into empty text or empty lists, so an optional name can be told apart by its length.
 */
using System.Text.Json.Nodes;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Player.Stitch;
using Corvane.Skins;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Content;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>
/// Every name a bundled record gives is found where the game looks it up: in another record, in the game's
/// names (placements, currencies, popups) or among the bundled files.
/// </summary>
public class BundledConfigReferencesTests
{
    private static string Content => SamplePackages.RepositoryContent();

    /// <summary>
    /// The file is parsed again on each call, and a missing file or a root that is no object
    /// throws, so a lost record fails the test instead of passing as empty.
    /// </summary>
    private static JsonObject Record(string service) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "ServiceConfigs", service + ".json")))!.AsObject();

    /// <summary>
    /// An absent list reads as no rows and null items are dropped, but a node of another shape
    /// throws.
    /// </summary>
    private static IEnumerable<JsonNode> Rows(JsonNode? list) => list?.AsArray().OfType<JsonNode>() ?? [];

    /// <summary>
    /// An absent member reads as empty text, which callers test for where the name is optional. A
    /// value that is no string throws.
    /// </summary>
    private static string Text(JsonNode? node) => node?.GetValue<string>() ?? "";

    // Every object in the tree, so that members of any depth are found.
    private static IEnumerable<JsonObject> Objects(JsonNode? node)
    {
        // A null or a plain value matches neither case and yields nothing, which ends the
        // recursion. An object comes before the objects inside it.
        switch (node)
        {
            case JsonObject obj:
                yield return obj;
                foreach (var (_, value) in obj)
                    foreach (var inner in Objects(value))
                        yield return inner;
                break;
            case JsonArray array:
                foreach (var item in array)
                    foreach (var inner in Objects(item))
                        yield return inner;
                break;
        }
    }

    private static IEnumerable<string> Records() =>
        Directory.GetFiles(Path.Combine(Content, "ServiceConfigs"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    /// <summary>
    /// Each kind is matched by its text in the switch of the test below, whose default arm runs the
    /// progress steps. A kind added here therefore needs an arm of its own there.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "currencies",
        "items",
        "skins",
        "rewarded placements",
        "interstitial placements",
        "promotions",
        "products",
        "progress steps",
        "templates",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryNameABundledRecordGivesIsFoundWhereItIsLookedUp(string kind)
    {
        var missing = kind switch
        {
            "currencies" => Currencies(),
            "items" => Items(),
            "skins" => Skins(),
            "rewarded placements" => Placements("_adsPlacesRewarded", RewardedAsked()),
            "interstitial placements" => Placements("_adsPlacesInterstitial", InterstitialAsked()),
            "promotions" => Promotions(),
            "products" => Products(),
            "templates" => Templates(),
            _ => ProgressSteps(),
        };

        Assert.Empty(missing);
    }

    private static List<string> Currencies()
    {
        var known = Rows(Record("CurrencyService")["CurrencyTypes"]).Select(r => Text(r["UniqueID"])).ToHashSet(StringComparer.Ordinal);
        // The check runs both ways: here a configured currency must be one the game's code can
        // convert, and below a currency named by a record must be configured.
        var missing = known.Where(c => ConstantsConvert.StringToCurrency(c) is null).Select(c => "CurrencyService: " + c + " is no currency of the game").ToList();
        foreach (var service in Records())
        {
            var record = Record(service);
            var named = Objects(record).SelectMany(o => o.Where(m => m.Key is "currencyId" or "_currency" or "BonusCurrencyID").Select(m => Text(m.Value)));
            // The exchanger gives its currencies as UniqueID inside FromCurrency and ToCurrency,
            // which the search by member name above does not pick up.
            if (service == "CurrencyExchangerService")
                named = named.Concat(Rows(record["Currency"]).SelectMany(r => Rows(r["ToCurrency"]).Append(r["FromCurrency"]!)).Select(c => Text(c["UniqueID"])));
            // Empty text means that the record names no currency there, so it is passed over.
            missing.AddRange(named.Where(c => c.Length > 0 && !known.Contains(c)).Select(c => service + ": currency " + c));
        }
        // Numbers of the game's currency names.
        foreach (var (service, member) in new[] { ("VipHourlyBonus", "CurrencyBonus"), ("TrophyRoadRewardsManager", "ProgressCurrency") })
        {
            // A cast from a number to an enum succeeds for any number, so IsDefined has to catch
            // one without a name. A defined one must still have its name among the configured
            // currencies.
            var value = (CURRENCY)Record(service)[member]!.GetValue<int>();
            if (!Enum.IsDefined(value) || !known.Contains(value.ToString()))
                missing.Add(service + ": " + member + " " + (int)value);
        }
        return missing;
    }

    private static List<string> Items()
    {
        var items = Record("ItemsService");
        // An item is known by its group and ID together, so the right ID under the wrong group is
        // reported as missing.
        var known = Rows(items["ItemGroups"]).SelectMany(g => Rows(g["Items"]).Select(i => (Text(g["Id"]), Text(i["_id"])))).ToHashSet();
        var tables = Rows(Record("DropTablesService")["DropTables"]).Select(t => Text(t["Id"])).ToHashSet(StringComparer.Ordinal);
        var named = new List<(string Where, string Group, string Id)>();
        named.AddRange(Rows(items["StartItems"]).Select(i => ("ItemsService start items", Text(i["_group"]), Text(i["_id"]))));
        // Drop tables may nest their entries, so the whole tree is searched and an object counts
        // as an item when it has an ItemID member.
        named.AddRange(Objects(Record("DropTablesService")).Where(o => o.ContainsKey("ItemID")).Select(o => ("DropTablesService", Text(o["ItemGroup"]), Text(o["ItemID"]))));
        var stages = Record("ContentProgressRewardService");
        // The final reward is checked like one more stage. A stage with an empty ItemId names no
        // item and is left out.
        named.AddRange(Rows(stages["Stages"]).Append(stages["FinalReward"]!).Where(s => Text(s["ItemId"]).Length > 0)
            .Select(s => ("ContentProgressRewardService", Text(s["ItemGroup"]), Text(s["ItemId"]))));
        var missing = named.Where(n => !known.Contains((n.Group, n.Id))).Select(n => n.Where + ": item " + n.Group + "/" + n.Id).ToList();

        // An item's data file, and the drop table a chest opens.
        foreach (var item in Rows(items["ItemGroups"]).SelectMany(g => Rows(g["Items"])))
        {
            var data = Text(item["ItemDataConfig"]);
            if (data.Length == 0)
                continue;
            var file = Path.Combine(Content, data + ".json");
            if (!File.Exists(file))
            {
                missing.Add("ItemsService: " + Text(item["_id"]) + " has no data file " + data);
                // Without the file there is no drop table name to read, so the loop goes on to the
                // next item and one lost file does not hide other findings.
                continue;
            }
            // Data files without a dropTableId read as empty text here and need no table.
            var table = Text(JsonNode.Parse(File.ReadAllText(file))!["dropTableId"]);
            if (table.Length > 0 && !tables.Contains(table))
                missing.Add(data + ": drop table " + table);
        }
        return missing;
    }

    private static List<string> Skins()
    {
        // Records refer to a skin group by its position in this list, so the order of the groups
        // must be kept: group 1 is the second entry.
        var groups = Rows(Record("SkinsManager")["_groups"]).Select(g => Rows(g["Skins"]).Select(s => Text(s["name"])).ToHashSet(StringComparer.Ordinal)).ToList();
        // A group number outside the list gives false, so a bad number becomes a line in the
        // result and not an index exception.
        bool Exists(string skin, int group) => group >= 0 && group < groups.Count && groups[group].Contains(skin);
        var missing = new List<string>();
        foreach (var row in Rows(Record("SkinsShopService")["_skins"]))
            if (!Exists(Text(row["SkinID"]), row["GroupID"]!.GetValue<int>()))
                missing.Add("SkinsShopService: skin " + Text(row["SkinID"]) + " in group " + row["GroupID"]);
        // The skins shop lists every progress step's skin among its own group's skins.
        int shopGroup;
        // The number is the component's own initial value, read from an instance on an inactive
        // object. Reading it from the class keeps this check in step when that value changes.
        using (new GameHost())
            shopGroup = new SceneObject("Shop", active: false).AddComponent<SkinsShop>()._skinsGroupID;
        foreach (var step in Rows(Record("SkinsProgressUnlocker")["SkinsProgressSteps"]))
        {
            var skin = Text(step["UnlockedSkinName"]);
            var group = step["UnlockedGroupID"]!.GetValue<int>();
            if (!Exists(skin, group))
                missing.Add("SkinsProgressUnlocker: skin " + skin + " in group " + group);
            // This is apart from the check above because a skin may exist in the group its step
            // names and still be absent from the shop's group. A skin found in neither place gives
            // two lines.
            if (!Exists(skin, shopGroup))
                missing.Add("SkinsProgressUnlocker: skin " + skin + " is not in the skins shop's group " + shopGroup);
        }
        return missing;
    }

    // The placements the game's own code asks the ads service for, besides those its screens hold.
    private static readonly PLACE[] RewardedInCode = [PLACE.UnblockContent, PLACE.OpenReward];

    private static readonly PLACE[] InterstitialInCode = [PLACE.OpenReward, PLACE.OpenRewardClose];

    /// <summary>
    /// Joins the placements asked for in code with those held by components of the colouring
    /// screen, each with a text saying who asks, so that a missing one can be traced. A new
    /// component type that holds a rewarded placement must be added here to be covered.
    /// </summary>
    private static List<(PLACE Place, string Who)> RewardedAsked() =>
    [
        .. RewardedInCode.Select(p => (p, "the game's code")),
        .. OnColoringScreen<RewardAdButtonBooster>(b => b._place),
        .. OnColoringScreen<RewardAdButton>(b => b.Place),
        .. OnColoringScreen<RewardBubble>(b => b.Place),
        .. OnColoringScreen<AdsPlaceRewardedCounter>(b => b.Place),
        .. OnColoringScreen<AddCurrencyFromAdsBubble>(b => b._rewardPlace),
    ];

    private static List<(PLACE Place, string Who)> InterstitialAsked() =>
        [.. InterstitialInCode.Select(p => (p, "the game's code")), .. OnColoringScreen<InterstitialAdButton>(b => b.place)];

    // The colouring screen as the Player builds it, asleep under an inactive holder: only its fields are read.
    private static List<(PLACE Place, string Who)> OnColoringScreen<T>(Func<T, PLACE> place)
        where T : SceneComponent
    {
        // Each call builds its own host and screen. The result is copied into a list before the
        // host is disposed, so callers hold plain values and no scene objects.
        using var host = new GameHost(new HostOptions { ResourcesFolder = Content });
        var screen = ColoringTemplates.Screen(new SceneObject("Holder", active: false));
        // Guards against an empty pass: a screen built without its booster buttons would ask for
        // no placements, and then nothing could be missing.
        Assert.NotEmpty(screen.GetComponentsInChildren<RewardAdButtonBooster>(true));
        // The argument true takes in inactive children, which is needed because the holder above
        // the screen is inactive.
        return [.. screen.GetComponentsInChildren<T>(true).Select(c => (place(c), "the colouring screen's " + c.SceneObject.Name))];
    }

    /// <summary>
    /// Compares in both directions: configured names must parse as a placement of the game, and
    /// placements asked for must be configured. For example, a placement asked for by a button but
    /// absent from the list gives a line with the button's name.
    /// </summary>
    private static List<string> Placements(string list, List<(PLACE Place, string Who)> asked)
    {
        var configured = Rows(Record("AdsService")[list]).Select(r => Text(r["Name"])).ToList();
        var missing = configured.Where(n => !Enum.TryParse<PLACE>(n, out _)).Select(n => "AdsService: " + n + " is no placement of the game").ToList();
        // Several components can ask for one placement under the same object name, and Distinct
        // folds their equal lines into one.
        missing.AddRange(asked.Where(a => !configured.Contains(a.Place.ToString())).Select(a => "AdsService: " + a.Place + ", asked for by " + a.Who).Distinct());
        return missing;
    }

    private static HashSet<string> IapProducts() =>
        Rows(Record("IapManagerOffline")["productConfigs"]).Select(p => Text(p["productId"])).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Checks a promotion's placements, products and popup. Placements and popups must be names in
    /// the game's enums, while products must stand in the purchase record.
    /// </summary>
    private static List<string> Promotions()
    {
        var products = IapProducts();
        var missing = new List<string>();
        foreach (var row in Rows(Record("PromoManagerLocal")["PromoConfigs"]))
        {
            var id = Text(row["PromoID"]);
            missing.AddRange(Rows(row["Placements"]).Select(Text).Where(p => !Enum.TryParse<PLACE>(p, out _)).Select(p => id + ": placement " + p));
            missing.AddRange(Rows(row["IapProducts"]).Select(Text).Where(p => !products.Contains(p)).Select(p => id + ": product " + p));
            // A promotion may leave its popup out, so just a given name is checked.
            var popup = Text(row["PopupID"]);
            if (popup.Length > 0 && !Enum.TryParse<POPUP>(popup, out _))
                missing.Add(id + ": popup " + popup);
        }
        return missing;
    }

    private static List<string> Products()
    {
        var products = IapProducts();
        var exchanges = Rows(Record("CurrencyExchangerService")["Currency"]).Select(r => Text(r["Name"])).ToHashSet(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var element in Rows(Record("ShopService")["ShopCategories"]).SelectMany(c => Rows(c["Elements"])))
        {
            var id = Text(element["ProductID"]);
            // The prefab's name decides what ProductID means: with the ending Exchange it is the
            // name of a row in the currency exchanger, otherwise it is a product of the purchase
            // record.
            var exchange = Text(element["PrefabResourceName"]).EndsWith("Exchange", StringComparison.Ordinal);
            // An empty ID is not skipped here, unlike the optional names elsewhere, so a shop
            // element has to name something to sell.
            if (!(exchange ? exchanges : products).Contains(id))
                missing.Add("ShopService: " + (exchange ? "exchange " : "product ") + id);
        }
        var blocked = Text(Record("ContentCatalogMonolithService")["BlockedPurchaseProductID"]);
        if (!products.Contains(blocked))
            missing.Add("ContentCatalogMonolithService: product " + blocked);
        return missing;
    }

    // The addresses records give of the Player's templates: shop categories, cards and icons, skin icons, promotion banners and rules.
    private static List<string> Templates()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = Content });
        var catalog = Addressables.Catalog;
        // The templates must be registered before the lookup at the end, which asks this
        // catalogue. A template class added to the Player needs its call here too, or the
        // addresses it provides count as missing.
        Corvane.Player.Economy.ShopTemplates.Register(catalog);
        Corvane.Player.Economy.SkinsShopTemplates.Register(catalog);
        Corvane.Player.Economy.RewardTemplates.Register(catalog);
        Corvane.Player.Promo.PromoTemplates.Register(catalog);
        Corvane.Player.Economy.OfferWallTemplates.Register(catalog);
        Corvane.Player.Ui.FontAssets.Register(catalog);
        Corvane.Player.Ui.SkinLook.Register(catalog);
        var named = new List<(string Where, string Address)>();
        foreach (var category in Rows(Record("ShopService")["ShopCategories"]))
        {
            named.Add(("ShopService", Text(category["PrefabResourceName"])));
            // A card gives two addresses, one for its prefab and one for its icon, and both go
            // through the same lookup.
            named.AddRange(Rows(category["Elements"]).SelectMany(e => new[] { ("ShopService", Text(e["PrefabResourceName"])), ("ShopService", Text(e["IconResourceName"])) }));
        }
        named.AddRange(Objects(Record("SkinsManager")).Where(o => o.ContainsKey("ResourcePath")).Select(o => ("SkinsManager", Text(o["ResourcePath"]))));
        named.AddRange(Rows(Record("PromoManagerLocal")["PromoConfigs"]).SelectMany(r => new[] { ("PromoManagerLocal", Text(r["MainPromoBanner"])), ("PromoManagerLocal", Text(r["ShopPromoBanner"])), ("PromoManagerLocal", Text(r["CustomPromoBehavior"])) }));
        // Empty addresses are optional ones and are dropped before the lookup.
        return [.. named.Where(n => n.Address.Length > 0 && !catalog.Contains(n.Address)).Select(n => n.Where + ": template " + n.Address)];
    }

    private static List<string> ProgressSteps()
    {
        // Steps are matched by their number, not their position, so the reward steps may be
        // reordered freely. A step without its number throws.
        var steps = Rows(Record("ProgressRewardsManager")["RewardsSteps"]).Select(s => s["StepId"]!.GetValue<int>()).ToHashSet();
        return Rows(Record("SkinsProgressUnlocker")["SkinsProgressSteps"]).Select(s => s["StepID"]!.GetValue<int>())
            .Where(s => !steps.Contains(s)).Select(s => "SkinsProgressUnlocker: step " + s).ToList();
    }
}
