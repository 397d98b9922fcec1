/*
 * Covers item counts and their saving, the use of chests and the reading of item parameters. Most
 * tests start an ItemsWorld on a temporary folder, change or use items, and compare three views of
 * the result: the live ItemModel, the rows in SaveData and the events raised. Tests of persistence
 * start a second world on the same folder after disposing of the first, so the second reads what
 * the first saved. Count changes reach the save after a delay, so such a test steps the world on
 * before it ends. The last two tests need no world, as they build a model or parse a record
 * directly.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Economy.Items.ItemsWorld;

namespace Corvane.Tests.Economy.Items;

public class ItemsServiceTests
{
    /// <summary>
    /// The two guaranteed rows fill the count of 2, so the magnet row is not drawn and opening the
    /// chest gives Hint 1 and Bomb 2 whatever the seed.
    /// </summary>
    private static DropTableConfig WoodTable() => Tables(Table("wood", 2, Row(1f, ("Hint", 1)), Row(1f, ("Bomb", 2)), ItemRow(3f, [("Fill", 0)], Reward("Booster", "magnet", 1))));

    /// <summary>
    /// Keeps the stored order of the rows, so an equality check also covers their order.
    /// </summary>
    private static string Rows(ItemsService items) =>
        string.Join(" ", items.SaveData.items.Select(r => r.itemGroup + "/" + r.itemId + "=" + r.ItemCount));

    [Fact]
    public void The_first_run_writes_the_start_counts_at_once_and_a_restart_restores_them()
    {
        // Declared outside both worlds so that the folder outlives the first one and the second
        // finds its save.
        using var data = new TempFolder();
        // The second start entry names a group that isn't configured, so it matches nothing and
        // magnet stays at 0.
        using (var w = new ItemsWorld(data.Path, StandardItems(Start("wood", "Chest", 2), Start("magnet", "Nowhere", 4)), WoodTable()))
        {
            Assert.Equal(2, w.Item("wood").Count);
            Assert.Equal(0, w.Item("magnet", "Booster").Count);
            Assert.Equal("Chest/wood=2 Chest/lost=0 Chest/bare=0 Booster/magnet=0 Booster/lamp=0", Rows(w.Items));
            // This flag is saved with the rows and marks the start counts as given, so a restart
            // doesn't hand them out again.
            Assert.True(w.Items.SaveData.startItemsInited);
            // Written at once, not after the debounce.
            Assert.Contains("\"items_data\"", w.Economy.SavedText, StringComparison.Ordinal);
            w.Item("magnet", "Booster").Count = 6;
            // Steps past the save delay, so the count of 6 is in the file before the world is
            // disposed of.
            w.Economy.Steps(40);
        }

        var later = StandardItems(Start("wood", "Chest", 2), Start("extra", "Booster", 9));
        // Index 1 is the Booster group, the one the new start entry names.
        later.ItemGroups[1].Items.Add(Configured("extra"));
        using var again = new ItemsWorld(data.Path, later, WoodTable());
        Assert.Equal(2, again.Item("wood").Count);
        Assert.Equal(6, again.Item("magnet", "Booster").Count);
        // Configured after the first run: starts at 0 whatever the start counts say; its row comes with its first change.
        Assert.Equal(0, again.Item("extra", "Booster").Count);
        // The first run wrote a row for each configured item, even at 0; an item added later has
        // none until its count changes.
        Assert.DoesNotContain("extra", Rows(again.Items), StringComparison.Ordinal);
        again.Item("extra", "Booster").Count = 1;
        Assert.EndsWith("Booster/extra=1", Rows(again.Items), StringComparison.Ordinal);
    }

    [Fact]
    public void Saved_rows_of_removed_items_are_kept()
    {
        using var data = new TempFolder();
        // The body is empty because starting the world already writes the rows.
        using (var w = new ItemsWorld(data.Path, StandardItems(), WoodTable()))
        {
        }
        var fewer = StandardItems();
        // Takes away the Booster group, and with it magnet and lamp.
        fewer.ItemGroups.RemoveAt(1);
        using var again = new ItemsWorld(data.Path, fewer, WoodTable());
        // The row survives in the save although lookups no longer know the item, so a player's
        // count is not lost if the item is configured again.
        Assert.Contains("Booster/magnet=0", Rows(again.Items), StringComparison.Ordinal);
        Assert.Null(again.Items.GetItem("magnet", "Booster"));
        // A group that isn't configured gives null and not an empty list.
        Assert.Null(again.Items.GetAllGroupItems("Booster"));
        Assert.Equal(["wood", "lost", "bare"], again.Items.GetAllGroupItems("Chest")!.Select(m => m.ID));
    }

    [Fact]
    public void Rows_of_an_item_given_twice_are_merged_into_the_first_which_every_save_updates()
    {
        using var data = new TempFolder();
        // The first row is the one saving has updated (the chest opened, the magnet earned); the second is stale.
        var record = """{"startItemsInited":true,"items":[{"itemId":"wood","itemGroup":"Chest","ItemCount":0},{"itemId":"magnet","itemGroup":"Booster","ItemCount":3},{"itemId":"wood","itemGroup":"Chest","ItemCount":1},{"itemId":"magnet","itemGroup":"Booster","ItemCount":0}]}""";
        // Plants the save before the world starts. The record is stored as escaped text inside a
        // JSON string, under a section and a key of the same name.
        File.WriteAllText(Path.Combine(data.Path, "save.json"),
            "{\"items_data\":{\"items_data\":" + System.Text.Json.Nodes.JsonValue.Create(WebRequests.EscapeUrl(record)).ToJsonString() + "}}");

        using (var w = new ItemsWorld(data.Path, StandardItems(), WoodTable()))
        {
            // Merging keeps the first row's count and does not add or take the larger: wood has 0
            // then 1 and stays 0, magnet has 3 then 0 and stays 3.
            Assert.Equal((0, 3), (w.Item("wood").Count, w.Item("magnet", "Booster").Count));
            Assert.Equal("Chest/wood=0 Booster/magnet=3", Rows(w.Items));
            // The record as it was before merging is kept in one file beside the save, so the
            // dropped rows can still be looked up.
            var aside = Assert.Single(Directory.GetFiles(data.Path, "save.json.items_data.unreadable-*"));
            // Compared as JSON trees, so spacing and escaping in the copy don't matter.
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(record), System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(aside))));
            // After merging there is one magnet row for this change to reach; the restart below
            // proves that the new count was written there.
            w.Item("magnet", "Booster").Count = 4;
            w.Economy.Steps(40);
        }

        using var again = new ItemsWorld(data.Path, StandardItems(), WoodTable());
        Assert.Equal((0, 4), (again.Item("wood").Count, again.Item("magnet", "Booster").Count));
        Assert.Equal("Chest/wood=0 Booster/magnet=4", Rows(again.Items));
    }

    /// <summary>
    /// The last value tells whether setting Count raises the event and updates the saved row.
    /// Magnet starts at 0, so -4 is compared before clamping: it differs from 0 and raises, though
    /// 0 is stored again.
    /// </summary>
    [Theory]
    [InlineData("magnet", 0, 0, false)] // the same value: nothing happens
    [InlineData("magnet", -4, 0, true)] // clamped at 0, and still raised
    [InlineData("magnet", 3, 3, true)]
    [InlineData("lamp", 3, 3, false)] // kept in memory only
    public void Count_writes(string id, int value, int stored, bool saved)
    {
        using var data = new TempFolder();
        using var w = new ItemsWorld(data.Path, StandardItems(), WoodTable());
        var raised = new List<string>();
        // The event is static and passes id before group, while the recorded text puts the group
        // first.
        ItemModel.OnCountChanged += (i, g) => raised.Add(g + "/" + i);
        var item = w.Item(id, "Booster");
        item.Count = value;
        Assert.Equal(stored, item.Count);
        Assert.Equal(saved ? ["Booster/" + id] : [], raised);
        // For lamp the model holds 3 while its row still says 0, because it is configured not to
        // save on a count change.
        Assert.Contains($"Booster/{id}={(saved ? stored : 0)}", Rows(w.Items), StringComparison.Ordinal);

        // ForceSave writes the current count whatever that setting says, so lamp's row goes from 0
        // to 3.
        item.ForceSave();
        Assert.Contains($"Booster/{id}={stored}", Rows(w.Items), StringComparison.Ordinal);
    }

    [Fact]
    public void A_negative_count_on_a_positive_item_stores_zero_and_is_saved()
    {
        using var data = new TempFolder();
        // Starting at 2 makes the clamp a real change from 2 to 0, where the case above began at
        // 0.
        using var w = new ItemsWorld(data.Path, StandardItems(Start("magnet", "Booster", 2)), WoodTable());
        var raised = 0;
        ItemModel.OnCountChanged += (_, _) => raised++;
        w.Item("magnet", "Booster").Count = -4;
        Assert.Equal(0, w.Item("magnet", "Booster").Count);
        Assert.Equal(1, raised);
        Assert.Contains("Booster/magnet=0", Rows(w.Items), StringComparison.Ordinal);
    }

    [Fact]
    public void Opening_a_chest_gives_its_table_and_uses_it_up()
    {
        using var data = new TempFolder();
        using var w = new ItemsWorld(data.Path, StandardItems(Start("wood", "Chest", 1), Start("magnet", "Booster", 5)), WoodTable());
        var used = new List<string>();
        // A static event on the service, raised with the model after a successful use.
        ItemsService.ItemUsed += m => used.Add(m.ID);
        var hint = w.Currency.GetCurrency(CURRENCY.Hint);
        var chest = w.Item("wood");

        // Passing true grants the rewards and takes one chest off the count.
        var result = w.Items.UseItem(chest, true);
        Assert.Equal(["Hint:1", "Bomb:2"], result.CurrencyRewards.Select(c => c.currencyId + ":" + c.count).Take(2));
        Assert.Equal(0, chest.Count);
        Assert.Equal(hint + 1, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Contains("Chest/wood=0", Rows(w.Items), StringComparison.Ordinal);

        // Used up: an error and an empty result.
        var again = w.Items.UseItem(chest, true);
        Assert.Empty(again.CurrencyRewards);
        Assert.True(w.Host.Logs.Contains("Can't use Chest/wood because item count is less than 1", LogLevel.Error));

        // Other groups are used without any effect.
        var magnet = w.Items.UseItem(w.Item("magnet", "Booster"), true);
        // Magnet is not a chest: its use raises the event but gives nothing and leaves the count
        // at 5.
        Assert.Empty(magnet.CurrencyRewards);
        Assert.Equal(5, w.Item("magnet", "Booster").Count);
        // The refused second use of the chest raised no event, so wood appears once.
        Assert.Equal(["wood", "magnet"], used);
        // Still one above the start, so neither the refused chest nor the magnet granted currency.
        Assert.Equal(hint + 1, w.Currency.GetCurrency(CURRENCY.Hint));
    }

    [Fact]
    public void A_chest_without_rewards_granted_only_lists_them()
    {
        using var data = new TempFolder();
        using var w = new ItemsWorld(data.Path, StandardItems(Start("wood", "Chest", 1)), WoodTable());
        var hint = w.Currency.GetCurrency(CURRENCY.Hint);
        // False skips the grant but not the cost: the rewards are listed, the balance stays, and
        // the chest count still drops from 1 to 0.
        var result = w.Items.UseItem(w.Item("wood"), false);
        Assert.Contains(result.CurrencyRewards, c => c is { currencyId: "Hint", count: 1 });
        Assert.Equal(hint, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(0, w.Item("wood").Count);
    }

    [Theory]
    [InlineData("lost", "DropTablesService: Table with id missing does not exists in config")]
    [InlineData("bare", "ItemsService: the chest bare has no chest record and was not opened")]
    public void A_chest_that_cannot_open_is_kept_and_gives_an_empty_result(string id, string error)
    {
        using var data = new TempFolder();
        // The chest starts with one piece, so the use is refused for its configuration and not for
        // an empty count.
        using var w = new ItemsWorld(data.Path, StandardItems(Start(id, "Chest", 1)), WoodTable());
        var used = 0;
        ItemsService.ItemUsed += _ => used++;
        var result = w.Items.UseItem(w.Item(id), true);
        Assert.NotNull(result);
        Assert.Empty(result.CurrencyRewards);
        Assert.Empty(result.ItemRewards);
        // The chest is used up after its table has opened, so a failed opening costs nothing and
        // raises no use event.
        Assert.Equal(1, w.Item(id).Count);
        Assert.Equal(0, used);
        Assert.True(w.Host.Logs.Contains(error, LogLevel.Error));

        // Merged with a chest that opens, the result is just that chest's.
        w.Item("wood").Count = 1;
        // The failed chest adds an empty result and does not stop the next one from opening.
        var merged = w.Items.UseItems([w.Item(id), w.Item("wood")]);
        Assert.Contains(merged.CurrencyRewards, c => c is { currencyId: "Bomb", count: 2 });
    }

    [Fact]
    public void Using_several_chests_merges_their_rewards()
    {
        using var data = new TempFolder();
        var items = StandardItems(Start("wood", "Chest", 1), Start("lost", "Chest", 1));
        // Both rows are guaranteed and the count is 2, so the opened rewards do not depend on a
        // draw.
        using var w = new ItemsWorld(data.Path, items, Tables(Table("wood", 2, Row(1f, ("Hint", 1)), ItemRow(1f, [("Bomb", 2)], Reward("Booster", "magnet", 1)))));
        // Replaces the record after the services have loaded, which takes effect because the
        // record is looked up when the chest is opened. Both chests now open the same table.
        Resources.Register("ItemData/chest_lost", new ChestConfig { dropTableId = "wood" });
        var result = w.Items.UseItems([w.Item("wood"), w.Item("lost")]);
        // Each chest gives Hint 1, Bomb 2 and one magnet, so merging doubles them into single
        // entries.
        Assert.Equal(["Hint:2", "Bomb:4"], result.CurrencyRewards.Select(c => c.currencyId + ":" + c.count));
        Assert.Equal(["Booster/magnet:2"], result.ItemRewards.Select(i => i.ItemGroup + "/" + i.ItemID + ":" + i.Count));
        // UseItems takes no flag and grants the rewards; the count shows both magnets arrived.
        Assert.Equal(2, w.Item("magnet", "Booster").Count);
        Assert.Empty(w.Items.UseItems(null).CurrencyRewards);
    }

    [Fact]
    public void Parameters_read_configuration_text_the_same_in_every_culture()
    {
        // German text uses a comma for decimals, so reading "0.5" by the current culture would not
        // give 0.5.
        using var culture = new CultureScope("de-DE");
        // "speed" is listed twice, and the asserts below expect the first value to win.
        var model = new ItemModel(Configured("x", custom: [("speed", "0.5"), ("speed", "9"), ("n", "12"), ("bad", "x"), ("cur", "hint"), ("place", "Shop"), ("odd", "Nowhere")]), "G");
        Assert.Equal("0.5", model.GetValue("speed"));
        Assert.Equal(0.5f, model.GetFloat("speed"));
        // Text that can't be read gives 0 as a float but -1 as an int; a missing key gives -1 as
        // well, so an int result can't tell the two apart.
        Assert.Equal(0f, model.GetFloat("bad"));
        Assert.Equal(12, model.GetInt("n"));
        Assert.Equal(-1, model.GetInt("bad"));
        Assert.Equal(-1, model.GetInt("none"));
        Assert.Null(model.GetValue("none"));
        // Names match without regard to case: "hint" finds Hint. A missing key gives null.
        Assert.Equal(CURRENCY.Hint, model.GetCurrency("cur"));
        Assert.Null(model.GetCurrency("none"));
        Assert.Equal(PLACE.Shop, model.GetPlacement("place"));
        // A name that is no known place falls back to Loading, while a missing key gives null.
        Assert.Equal(PLACE.Loading, model.GetPlacement("odd"));
        Assert.Null(model.GetPlacement("none"));
        // The address joins a folder chosen by the flag with group and id, so group G and id x
        // give G_x.
        Assert.Equal("ItemsBig/G_x", model.GetIconAddress(true));
        Assert.Equal("Items/G_x", model.GetIconAddress(false));
    }

    [Fact]
    public void Chest_records_are_read_from_shipped_files_by_kind()
    {
        // Asks for the base type; the "$type" field selects ChestConfig.
        var record = JsonRecords.FromJson<BaseItemDataConfig>("{\"$type\":\"ChestConfig\",\"iconKey\":\"gift_1\",\"dropTableId\":\"wood\"}");
        var chest = Assert.IsType<ChestConfig>(record);
        // The three icon paths come from iconKey plus a suffix, so gift_1 gives gift_1_open and so
        // on.
        Assert.Equal(("gift_1_open", "gift_1_opening", "gift_1_close", "wood"), (chest.IconOpenPath, chest.IconOpeningPath, chest.IconClosePath, chest.DropTableId));
    }
}
