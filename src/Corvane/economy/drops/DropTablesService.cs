/*
 * Turns configured drop tables into summed rewards and, when asked, grants them through the
 * currency manager and the items service. Openings by id and currency exchanges look a table up
 * and end in OpenDropTable, which chooses the rows and hands each to GiveReward, where both the
 * summing and the granting happen. The openings share one picker that is emptied and refilled each
 * time, so they must not overlap. The config has to be in place before any lookup.
 */
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Items;

/// <summary>
/// Opens configured drop tables: every guaranteed row (weight exactly 1), then rows drawn by weight without
/// repetition until the table's count is given, all summed and granted when asked.
/// </summary>
[ServiceBind(typeof(DropTablesService))]
public class DropTablesService : ServiceWithConfig
{
    /// <summary>
    /// Null is tolerated: currency amounts are then summed but not granted, and nothing is logged.
    /// </summary>
    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected IItemsService? _itemsService;

    /// <summary>The shared picker; the one on the service's own object when not set.</summary>
    [Serialized]
    internal LootDropTable? _lootDropTable;

    public override Type ConfigType => typeof(DropTableConfig);

    /// <summary>
    /// The null-forgiving cast checks nothing, so a lookup made while _serviceConfig is still null
    /// throws.
    /// </summary>
    private DropTableConfig Config => (DropTableConfig)_serviceConfig!;

    /// <summary>
    /// Kept after the first use, so a component is added only if none was set or found.
    /// </summary>
    private LootDropTable Picker => _lootDropTable ??= GetComponent<LootDropTable>() ?? SceneObject.AddComponent<LootDropTable>();

    public override void Load()
    {
        Log.Info("DropTablesService: Load", SceneObject);
        LoadServiceConfig();
        ServiceLoadingComplete();
    }

    /// <summary>
    /// Unlike the opening methods, this answers an unknown id with an empty table and logs no
    /// error.
    /// </summary>
    public DropTableData GetDropTable(string id) => Find(id) ?? new DropTableData();

    /// <summary>
    /// The first match wins when ids repeat; a missing list or a null entry counts as no match.
    /// </summary>
    private DropTableData? Find(string id) => Config.DropTables?.Find(t => t is not null && t.Id == id);

    /// <summary>Opens the table; false, with an error and an empty result, when it is not configured.</summary>
    public bool TryOpenDropTableById(string tableId, bool applyRewards, out DropTableRewardData rewards)
    {
        if (Find(tableId) is not { } table)
        {
            NotFound(tableId);
            rewards = new DropTableRewardData();
            return false;
        }
        rewards = OpenDropTable(table, applyRewards);
        return true;
    }

    /// <summary>The table's sum; empty, never none, for an unknown table.</summary>
    public DropTableRewardData OpenDropTableById(string tableId, bool applyRewards)
    {
        TryOpenDropTableById(tableId, applyRewards, out var rewards);
        return rewards;
    }

    /// <summary>
    /// This is a real draw with the granting switched off, so two calls can differ and neither
    /// foretells a later opening.
    /// </summary>
    public DropTableRewardData GetDropTableContent(string tableId) => OpenDropTableById(tableId, false);

    /// <summary>Every row once, listed and not granted.</summary>
    public DropTableRewardData GetAllDropTableRewardsSum(string tableId)
    {
        // Weights and the table's count play no part here, and the picker is left untouched.
        var sum = new DropTableRewardData();
        if (Find(tableId) is not { } table)
        {
            NotFound(tableId);
            return sum;
        }
        foreach (var row in table.Items ?? [])
            if (row is not null)
                GiveReward(row, sum, false, table.Id);
        return sum;
    }

    private void NotFound(string tableId) =>
        Log.Error("DropTablesService: Table with id " + tableId + " does not exists in config", this);

    public DropTableRewardData OpenDropTable(DropTableData tableData, bool applyRewards)
    {
        ArgumentNullException.ThrowIfNull(tableData);
        var sum = new DropTableRewardData();
        var picker = Picker;
        // The picker still holds the previous opening's entries, whose ids are row indexes of that
        // table, so they must go first.
        picker.ClearDropTable();
        var rows = tableData.Items ?? [];
        var guaranteed = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            // The comparison is exact: 1 marks a guaranteed row, while 0.999 or 2 goes to the
            // draw. Null rows fail the pattern here and in the next loop. Guaranteed rows are
            // given even when they outnumber giveItemCount.
            if (rows[i] is { Weight: 1f } row)
            {
                GiveReward(row, sum, applyRewards, tableData.Id);
                guaranteed++;
            }
        }
        for (var i = 0; i < rows.Count; i++)
            if (rows[i] is { } row && row.Weight != 1f)
                picker.AddLootItem(i, row.Weight);
        // New entries cover no range until this call. With weights 1, 3 and 2 and giveItemCount 2,
        // row 0 is given outright, rows 1 and 2 get the ranges 0 to 3 and 3 to 5, and the one
        // remaining draw, rolling 4, gives row 2.
        picker.RecalculateWeights();
        for (var draw = guaranteed; draw < tableData.giveItemCount; draw++)
        {
            // A table with no drawable row has nothing left to give.
            if (picker.Count == 0)
            {
                // DropItem would return -1 for an empty picker, and indexing rows with that would
                // throw.
                Log.Error("DropTablesService: Table with id " + tableData.Id + " has no drawable row for its remaining " + (tableData.giveItemCount - draw) + " draws", this);
                break;
            }
            GiveReward(rows[picker.DropItem()], sum, applyRewards, tableData.Id);
        }
        return sum;
    }

    /// <summary>Adds one row to the sum, granting it when asked; the row's currency amounts drive the loop.</summary>
    public DropTableRewardData GiveReward(DropTableItemData row, DropTableRewardData rewards, bool applyRewards, string tableId)
    {
        var currencies = row.Rewards ?? [];
        var items = row.ItemRewards ?? [];
        // Item i is handled only alongside currency amount i: a null amount skips the item at its
        // index, and items past the last amount are not read.
        for (var i = 0; i < currencies.Length; i++)
        {
            var amount = currencies[i];
            if (amount is null)
                continue;
            // The sum gets new reward objects, so adding to it later cannot change the configured
            // row.
            var summed = rewards.CurrencyRewards.Find(c => c.CurrencyType == amount.CurrencyType);
            if (summed is null)
                rewards.CurrencyRewards.Add(new CurrencyReward(amount.currencyId, amount.count));
            else
                summed.count += amount.count;
            var item = i < items.Length ? items[i] : null;
            if (item is not null)
            {
                var summedItem = rewards.ItemRewards.Find(r => r.ItemGroup == item.ItemGroup && r.ItemID == item.ItemID);
                if (summedItem is null)
                    rewards.ItemRewards.Add(new ItemReward { ItemGroup = item.ItemGroup, ItemID = item.ItemID, Count = item.Count });
                else
                    summedItem.Count += item.Count;
            }
            if (!applyRewards)
                continue;
            // Grants this row's own amount; granting the running sum would pay earlier rows again.
            _currencyManager?.AddCurrency(amount.CurrencyType, amount.count, REASON.Project, tableId, PLACE.Project);
            if (item is null)
                continue;
            // The item is already in the sum by now, so a failed grant shows only in the log.
            if (_itemsService is null)
                Log.Error("Failed to add item. The project does not have an ItemsService. " + SceneObject.Name, this);
            else if (_itemsService.GetItem(item.ItemID, item.ItemGroup) is { } model)
                model.Count += item.Count;
            else
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to add item. There is no such item in the ItemsService. ItemId: {0} ItemGroup: {1}", item.ItemID, item.ItemGroup) + " " + SceneObject.Name, this);
        }
        return rewards;
    }

    public ExchangeDropTableData GetExchangeConfig(CURRENCY? currency) =>
        (currency is null ? null : Config.ExchangeConfig?.Find(e => e is not null && e.PriceCurrency == currency)) ?? new ExchangeDropTableData();

    /// <summary>Opens the table a currency is exchanged for; charges no price of its own.</summary>
    public DropTableRewardData? ExchangeCurrency(CURRENCY? currency)
    {
        var exchange = currency is null ? null : Config.ExchangeConfig?.Find(e => e is not null && e.PriceCurrency == currency);
        if (exchange is null)
        {
            Log.Error("DropTablesService: There is no exchange for currency " + currency, this);
            return null;
        }
        // An exchange type other than Droptable gives null without an error, whereas an unknown
        // table id gives an empty result.
        return exchange.ExchangeType == EXCHANGE_TYPE.Droptable ? OpenDropTableById(exchange.ReceiveDropTableId, true) : null;
    }
}
