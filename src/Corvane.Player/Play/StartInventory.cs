/*
 * Compares two strings built from one walk over the configured item groups: the count the
 * configuration gives each item and the count the item service holds. It must run before play
 * changes a count, since the service is read live.
 */
using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Player.Play;

/// <summary>What a new player holds of each configured item once the game has booted.</summary>
internal static class StartInventory
{
    /// <summary>Each item of ItemsService.json holds its StartItems count (0 when not listed) at a first start's boot.</summary>
    public static void Expect()
    {
        var items = ServiceLocator.Get<IItemsService>(true);
        var config = ServiceConfigFile.Read("ItemsService");
        var start = new Dictionary<(string Group, string Id), int>();
        // On a repeated group and id pair, TryAdd keeps the first row's count.
        if (config.TryGetProperty("StartItems", out var listed) && listed.ValueKind == JsonValueKind.Array)
            foreach (var row in listed.EnumerateArray())
                start.TryAdd((ServiceConfigFile.Text(row, "_group"), ServiceConfigFile.Text(row, "_id")), ServiceConfigFile.Number(row, "_count"));
        var promised = new List<string>();
        var held = new List<string>();
        if (config.TryGetProperty("ItemGroups", out var groups) && groups.ValueKind == JsonValueKind.Array)
            foreach (var group in groups.EnumerateArray())
                if (group.TryGetProperty("Items", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var item in list.EnumerateArray())
                    {
                        var (groupId, id) = (ServiceConfigFile.Text(group, "Id"), ServiceConfigFile.Text(item, "_id"));
                        // An unlisted pair falls back to int's default, 0; a pair listed with 3
                        // gives "group/id=3".
                        promised.Add(groupId + "/" + id + "=" + start.GetValueOrDefault((groupId, id)).ToString(CultureInfo.InvariantCulture));
                        // "none" stands for a missing service or unknown item, so it never equals
                        // a promised 0. Both lists grow together, which keeps their entries
                        // aligned.
                        held.Add(groupId + "/" + id + "=" + (items?.GetItem(id, groupId) is { } model ? model.Count.ToString(CultureInfo.InvariantCulture) : "none"));
                    }
        PlaySession.Expect("the items a new player holds at a first start's boot (StartItems of ItemsService.json)", string.Join(" ", promised), string.Join(" ", held));
    }
}
