/*
 * Opens small configured drop tables through the drop tables service and checks the reward sum
 * that comes back against balances, item counts, analytics events and log text. Each service test
 * builds its tables with the statically imported helpers, starts an ItemsWorld on a temporary
 * folder and calls the service by table id. The second argument of OpenDropTableById decides
 * whether the rewards are granted or just listed, so tests of the drawing rules pass false. The
 * world clears the log once its services have loaded, so errors found later come from the calls
 * under test. Draws use the shared EngineRandom, which a test seeds itself when the order of draws
 * matters.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Economy.Items.ItemsWorld;

namespace Corvane.Tests.Economy.Items;

public class DropTablesServiceTests
{
    /// <summary>
    /// Currencies come first as id:count, then items as group/id:count, both in stored order, so
    /// comparing this text also checks the order of entries. A sum without entries gives empty
    /// text, which the Assert.Empty calls rely on.
    /// </summary>
    private static string Sum(DropTableRewardData sum) => string.Join(" ",
        sum.CurrencyRewards.Select(c => c.currencyId + ":" + c.count).Concat(sum.ItemRewards.Select(i => i.ItemGroup + "/" + i.ItemID + ":" + i.Count)));

    /// <summary>
    /// A tuple compares by value, so one assert covers the three balances before and after a call.
    /// </summary>
    private static (int Hint, int Bomb, int Fill) Balances(ItemsWorld w) =>
        (w.Currency.GetCurrency(CURRENCY.Hint), w.Currency.GetCurrency(CURRENCY.Bomb), w.Currency.GetCurrency(CURRENCY.Fill));

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void Guaranteed_rows_are_all_given_whatever_the_count(int give)
    {
        using var data = new TempFolder();
        // The two rows of weight 1 are guaranteed and the row of weight 0 can't be drawn. With a
        // count of 2 the guaranteed rows fill it exactly; with 1 or 0 they exceed it and are still
        // both given. No draw is tried in these cases, hence the empty error log.
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(Table("t", give, Row(1f, ("Hint", 1)), Row(1f, ("Bomb", 2)), Row(0f, ("Fill", 9)))));
        var sum = w.DropTables.OpenDropTableById("t", false);
        Assert.Equal("Hint:1 Bomb:2", Sum(sum));
        Assert.Empty(w.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Guaranteed_rows_then_weighted_rows_without_repetition_summed()
    {
        using var data = new TempFolder();
        // Rows near 1 are drawable; each drawable row gives its own item, so a repeat would show as a count of 2.
        var table = Table("t", 3,
            ItemRow(1f, [("Hint", 1)], Reward("Booster", "magnet", 1)),
            ItemRow(0.999f, [("Hint", 2)], Reward("Chest", "wood", 1)),
            ItemRow(1.001f, [("Bomb", 1)], Reward("Chest", "lost", 1)),
            ItemRow(4f, [("Hint", 4)], Reward("Chest", "bare", 1)));
        // One world serves the whole loop, so the weights must be back in place after each open
        // for the later seeds to work.
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(table));
        // Gathers the chests seen over the 40 seeds, to show at the end that each weighted row can
        // be drawn.
        var drawn = new HashSet<string>();
        for (var seed = 0; seed < 40; seed++)
        {
            // Seeding inside the loop ties each pass to its own number, so a failing pass can be
            // repeated alone.
            EngineRandom.InitState(seed);
            var sum = w.DropTables.OpenDropTableById("t", false);
            var chests = sum.ItemRewards.Where(i => i.ItemGroup == "Chest").ToList();
            // Three rows to give, less the one guaranteed, leaves two draws from the three
            // weighted rows.
            Assert.Equal(2, chests.Count);
            Assert.All(chests, c => Assert.Equal(1, c.Count));
            Assert.Contains(sum.ItemRewards, i => i is { ItemID: "magnet", Count: 1 });
            // The currencies are the sum of the rows given.
            var rows = table.Items.Where(r => r.Weight == 1f || chests.Any(c => c.ItemID == r.ItemRewards[0]!.ItemID)).ToList();
            // If wood and bare are drawn, Hint is 1 + 2 + 4 = 7. If lost and wood are drawn, it is
            // 1 + 2 = 3 and Bomb gets its own entry. The guaranteed row holds Hint, so Single
            // below finds an entry on each pass.
            var expectedHint = rows.SelectMany(r => r.Rewards).Where(c => c.currencyId == "Hint").Sum(c => c.count);
            Assert.Equal(expectedHint, sum.CurrencyRewards.Single(c => c.currencyId == "Hint").count);
            drawn.UnionWith(chests.Select(c => c.ItemID));
        }
        // Weights 0.999 and 1.001 were drawn as well, so a weight counts as guaranteed by an exact
        // 1 and not by being close to it.
        Assert.Equal(["bare", "lost", "wood"], drawn.Order());
        Assert.Empty(w.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_fixed_seed_opens_the_same_rows()
    {
        using var data = new TempFolder();
        // No row has weight 1, so both rows given come from the random draw.
        var table = Table("t", 2, Row(2f, ("Hint", 1)), Row(3f, ("Bomb", 1)), Row(5f, ("Fill", 1)), Row(7f, ("Hint", 10)));
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(table));
        EngineRandom.InitState(99);
        var first = Sum(w.DropTables.OpenDropTableById("t", false));
        // The same seed is not enough by itself: the rows taken by the first open must be drawable
        // again, or the second open would have to pick the other two.
        EngineRandom.InitState(99);
        Assert.Equal(first, Sum(w.DropTables.OpenDropTableById("t", false)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Applying_grants_currencies_and_items_and_listing_changes_nothing(bool apply)
    {
        using var data = new TempFolder();
        // The three rows all have weight 1, so they are given together although the count is 1.
        var table = Table("t", 1,
            ItemRow(1f, [("Hint", 2), ("Bomb", 1)], Reward("Booster", "magnet", 3)),
            // The item has no currency at its position: never given.
            ItemRow(1f, [], Reward("Booster", "lamp", 1)),
            ItemRow(1f, [("Fill", 1)], Reward("Booster", "unknown", 1)));
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(table));
        var before = Balances(w);
        w.Economy.Analytics.Events.Clear();
        var sum = w.DropTables.OpenDropTableById("t", apply);

        // The sum is the same whether or not it is applied. Lamp is absent because its row has no
        // currency at index 0, while the unconfigured item is still listed, since the lookup of
        // the item comes with granting.
        Assert.Equal("Hint:2 Bomb:1 Fill:1 Booster/magnet:3 Booster/unknown:1", Sum(sum));
        Assert.Equal(apply ? (before.Hint + 2, before.Bomb + 1, before.Fill + 1) : before, Balances(w));
        // StandardItems gets no start counts here, so magnet begins at 0 and the count is exactly
        // what was granted.
        Assert.Equal(apply ? 3 : 0, w.Item("magnet", "Booster").Count);
        Assert.Equal(0, w.Item("lamp", "Booster").Count);
        // The unknown item is logged and skipped; its currency is still granted.
        Assert.Equal(apply, w.Host.Logs.ContainsStart("Failed to add item. There is no such item in the ItemsService. ItemId: unknown ItemGroup: Booster", LogLevel.Error));
    }

    [Fact]
    public void Grants_report_the_project_reason_with_the_table_id()
    {
        using var data = new TempFolder();
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(Table("gift", 1, Row(1f, ("Hint", 2)))));
        var increases = new List<string>();
        // Subscribed after the world has started, so the list holds just the changes made by the
        // open below.
        w.Currency.BalanceIncreased += (c, v, p) => increases.Add($"{c} {v} {p}");
        w.DropTables.OpenDropTableById("gift", true);
        Assert.Equal(["Hint 2 3"], increases);
        // The table id and the reason must appear in one and the same event, not spread over two.
        Assert.Contains(w.Economy.Analytics.Events, e => e.Contains("gift", StringComparison.Ordinal) && e.Contains("Project", StringComparison.Ordinal));
    }

    [Fact]
    public void More_draws_than_rows_repeat_the_first_drawable_row_and_no_rows_stop_the_drawing()
    {
        using var data = new TempFolder();
        // In "over" two draws empty the pool and the third falls back to the first row, giving
        // Hint 1 + 1 = 2 beside Bomb 10. In "dry" the guaranteed row covers one of three, and
        // nothing is left for the other two.
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(
            Table("over", 3, Row(5f, ("Hint", 1)), Row(5f, ("Bomb", 10))),
            Table("dry", 3, Row(1f, ("Fill", 1)))));
        var over = w.DropTables.OpenDropTableById("over", false);
        // Sorted because the seed decides which of the two equal rows is drawn first.
        Assert.Equal(["Bomb:10", "Hint:2"], over.CurrencyRewards.Select(c => c.currencyId + ":" + c.count).Order());
        Assert.True(w.Host.Logs.Contains(GenericLootDropTable<LootDropItem>.PickFailed, LogLevel.Error));

        // Drops the pick error logged by "over", which would otherwise fail the last assert.
        w.Host.Logs.Clear();
        // With no weighted row the service logs its own error and stops before picking, so the
        // guaranteed reward is not repeated as a fallback.
        Assert.Equal("Fill:1", Sum(w.DropTables.OpenDropTableById("dry", false)));
        Assert.True(w.Host.Logs.ContainsStart("DropTablesService: Table with id dry has no drawable row", LogLevel.Error));
        Assert.False(w.Host.Logs.Contains(GenericLootDropTable<LootDropItem>.PickFailed, LogLevel.Error));
    }

    [Fact]
    public void Unknown_tables_give_an_empty_sum_with_an_error()
    {
        using var data = new TempFolder();
        using var w = new ItemsWorld(data.Path, StandardItems(), Tables(Table("t", 2, Row(1f, ("Hint", 1)), Row(3f, ("Bomb", 1)))));
        var before = Balances(w);
        // Passing true shows that an unknown id grants nothing; the three calls here log one error
        // each, which the exact count below checks.
        Assert.Empty(Sum(w.DropTables.OpenDropTableById("nope", true)));
        Assert.Empty(Sum(w.DropTables.GetDropTableContent("nope")));
        Assert.Empty(Sum(w.DropTables.GetAllDropTableRewardsSum("nope")));
        Assert.Equal(3, w.Host.Logs.Messages(LogLevel.Error).Count(m => m == "DropTablesService: Table with id nope does not exists in config"));
        Assert.Equal(before, Balances(w));
        // An unknown id gives a table object and not null, so callers can read its Id without a
        // null check.
        Assert.Equal("", w.DropTables.GetDropTable("nope").Id);
        // Sums both rows whatever their weight and the count, with no draw and, as the next assert
        // shows, no grant.
        Assert.Equal("Hint:1 Bomb:1", Sum(w.DropTables.GetAllDropTableRewardsSum("t")));
        Assert.Equal(before, Balances(w));
    }

    [Theory]
    [InlineData("Hint", "Hint:3")]
    [InlineData("hint", "Hint:2 hint:1")]
    public void Merge_adds_entries_of_the_same_text(string second, string expected)
    {
        // Items match on group and id together: Chest/wood becomes 1 + 2 = 3, while Booster/wood
        // is appended. Currency ids match by exact case, so "hint" gets an entry of its own behind
        // "Hint".
        var a = new DropTableRewardData { CurrencyRewards = [new CurrencyReward("Hint", 2)], ItemRewards = [Reward("Chest", "wood", 1)] };
        var b = new DropTableRewardData { CurrencyRewards = [new CurrencyReward(second, 1)], ItemRewards = [Reward("Chest", "wood", 2), Reward("Booster", "wood", 1)] };
        a.Merge(b);
        // Merging null must leave the sum as it is.
        a.Merge(null);
        Assert.Equal(expected + " Chest/wood:3 Booster/wood:1", Sum(a));
    }

    [Fact]
    public void Exchanges_open_their_table()
    {
        using var data = new TempFolder();
        var tables = Tables(Table("t", 1, Row(1f, ("Bomb", 1))));
        // Hint leads to a drop table; Fill has an entry of another type and names no table.
        tables.ExchangeConfig = [new ExchangeDropTableData { PriceCurrency = CURRENCY.Hint, ExchangeType = EXCHANGE_TYPE.Droptable, ReceiveDropTableId = "t" },
            new ExchangeDropTableData { PriceCurrency = CURRENCY.Fill, ExchangeType = EXCHANGE_TYPE.Currency }];
        using var w = new ItemsWorld(data.Path, StandardItems(), tables);
        var bomb = w.Currency.GetCurrency(CURRENCY.Bomb);
        Assert.Equal("Bomb:1", Sum(w.DropTables.ExchangeCurrency(CURRENCY.Hint)!));
        // The exchange grants what it returns, unlike an open with false.
        Assert.Equal(bomb + 1, w.Currency.GetCurrency(CURRENCY.Bomb));
        // Null comes back both for an exchange that isn't of the Droptable type and for a null
        // currency; the latter also logs the error below, whose text ends where the currency name
        // would stand.
        Assert.Null(w.DropTables.ExchangeCurrency(CURRENCY.Fill));
        Assert.Null(w.DropTables.ExchangeCurrency(null));
        Assert.True(w.Host.Logs.Contains("DropTablesService: There is no exchange for currency ", LogLevel.Error));
        // Bomb has no exchange entry, yet a record of type Droptable is returned, so neither null
        // nor the type tells a caller that the entry is missing.
        Assert.Equal(EXCHANGE_TYPE.Droptable, w.DropTables.GetExchangeConfig(CURRENCY.Bomb).ExchangeType);
        Assert.Equal("", w.DropTables.GetExchangeConfig(CURRENCY.Bomb).ReceiveDropTableId);
    }
}
