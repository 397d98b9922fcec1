using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Player.Play;

/// <summary>
/// The count the items service holds of each item ItemsService.json configures, keyed as a reward cell names an
/// item (group_id): after a grant each item holds what it held before plus what the grant showed of it.
/// </summary>
internal sealed class HeldItems
{
    private readonly List<(string Group, string Id)> _configured = [];

    /// <summary>The items ItemsService.json configures, read once.</summary>
    public HeldItems()
    {
        if (ServiceConfigFile.Read("ItemsService").TryGetProperty("ItemGroups", out var groups) && groups.ValueKind == JsonValueKind.Array)
            foreach (var group in groups.EnumerateArray())
                if (group.TryGetProperty("Items", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var item in list.EnumerateArray())
                        _configured.Add((ServiceConfigFile.Text(group, "Id"), ServiceConfigFile.Text(item, "_id")));
    }

    /// <summary>Each configured item's held count, null where the service has no such item.</summary>
    public Dictionary<string, int?> Counts()
    {
        var items = ServiceLocator.Get<IItemsService>(true);
        return _configured.ToDictionary(c => c.Group + "_" + c.Id, c => items?.GetItem(c.Id, c.Group)?.Count, StringComparer.Ordinal);
    }

    /// <summary>Ends the run when the inventory after a grant is not the one before plus the items the grant showed.</summary>
    public void ExpectGained(string what, IReadOnlyDictionary<string, int?> before, IEnumerable<(string Key, int Count)> shown)
    {
        var gained = shown.Where(s => before.ContainsKey(s.Key)).GroupBy(s => s.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Sum(s => s.Count));
        PlaySession.Expect(what, Text(before.ToDictionary(b => b.Key, b => b.Value + gained.GetValueOrDefault(b.Key))), Text(Counts()));
    }

    private static string Text(IReadOnlyDictionary<string, int?> counts) => string.Join(" ", counts.OrderBy(c => c.Key, StringComparer.Ordinal)
        .Select(c => c.Key + "=" + (c.Value is { } n ? n.ToString(CultureInfo.InvariantCulture) : "none")));
}
