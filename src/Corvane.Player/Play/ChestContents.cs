using System.Globalization;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// What one opening of a chest may give, from the bundled files: the chest's item file names its drop table
/// (DropTablesService.json); an opening gives every guaranteed row (weight exactly 1) and as many other rows,
/// each at most once, as make up the table's count. A row's item amounts go with its currency amounts by
/// position. Currencies are named by their id, items as group_id.
/// </summary>
internal static class ChestContents
{
    /// <summary>Ends the run when a chest's gift is none of the sums its drop table can give.</summary>
    public static void Expect(string what, string chestId, IEnumerable<(string Key, int Count)> gift)
    {
        var given = Text(gift);
        if (Table(chestId) is not { } table)
        {
            PlaySession.Expect(what + ": the drop table of " + chestId, "named in ItemData/" + chestId + ".json", "none");
            return;
        }
        var possible = Possible(table);
        PlaySession.Expect(what + " (" + chestId + ", drop table " + ServiceConfigFile.Text(table, "Id") + " in DropTablesService.json)",
            possible.Contains(given) ? given : "one of: " + string.Join(" | ", possible), given);
    }

    /// <summary>The drop table the chest's item file names; "none" when it names none.</summary>
    public static string TableId(string chestId)
    {
        var root = GameHost.RequireCurrent().ResourcesFolder;
        var file = root is null ? null : Path.Combine(root, "ItemData", chestId + ".json");
        if (file is null || !File.Exists(file))
            return "none";
        using var item = JsonDocument.Parse(File.ReadAllBytes(file));
        return item.RootElement.TryGetProperty("dropTableId", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "none";
    }

    private static JsonElement? Table(string chestId)
    {
        var id = TableId(chestId);
        return id == "none" ? null : ServiceConfigFile.Row(ServiceConfigFile.Read("DropTablesService"), "DropTables", "Id", id);
    }

    private static List<string> Possible(JsonElement table)
    {
        var rows = table.TryGetProperty("Items", out var items) && items.ValueKind == JsonValueKind.Array ? items.EnumerateArray().ToList() : [];
        var guaranteed = rows.Where(r => Weight(r) == 1f).ToList();
        var drawn = rows.Where(r => Weight(r) != 1f).ToList();
        var draws = Math.Clamp(ServiceConfigFile.Number(table, "giveItemCount") - guaranteed.Count, 0, drawn.Count);
        var sums = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var pick in Subsets(drawn.Count, draws))
            sums.Add(Text(guaranteed.Concat(pick.Select(i => drawn[i])).SelectMany(Amounts)));
        return [.. sums];
    }

    private static float Weight(JsonElement row) =>
        row.TryGetProperty("Weight", out var w) && w.ValueKind == JsonValueKind.Number ? w.GetSingle() : 0f;

    // A row's currency amounts, each with the item amount at its position.
    private static IEnumerable<(string Key, int Count)> Amounts(JsonElement row)
    {
        var currencies = row.TryGetProperty("Rewards", out var r) && r.ValueKind == JsonValueKind.Array ? r.EnumerateArray().ToList() : [];
        var items = row.TryGetProperty("ItemRewards", out var i) && i.ValueKind == JsonValueKind.Array ? i.EnumerateArray().ToList() : [];
        for (var at = 0; at < currencies.Count; at++)
        {
            yield return (ServiceConfigFile.Text(currencies[at], "currencyId"), ServiceConfigFile.Number(currencies[at], "count"));
            if (at < items.Count && items[at].ValueKind == JsonValueKind.Object)
                yield return (ServiceConfigFile.Text(items[at], "ItemGroup") + "_" + ServiceConfigFile.Text(items[at], "ItemID"), ServiceConfigFile.Number(items[at], "Count"));
        }
    }

    private static IEnumerable<int[]> Subsets(int of, int size)
    {
        if (size == 0)
        {
            yield return [];
            yield break;
        }
        for (var first = 0; first <= of - size; first++)
            foreach (var rest in Subsets(of - first - 1, size - 1))
                yield return [first, .. rest.Select(r => r + first + 1)];
    }

    private static string Text(IEnumerable<(string Key, int Count)> amounts)
    {
        var summed = amounts.GroupBy(a => a.Key, StringComparer.Ordinal).Select(g => (g.Key, Count: g.Sum(a => a.Count))).Where(a => a.Count != 0)
            .OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        return summed.Count == 0 ? "nothing" : string.Join(", ", summed.Select(a => a.Key + " " + a.Count.ToString(CultureInfo.InvariantCulture)));
    }
}
