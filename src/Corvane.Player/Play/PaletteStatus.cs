using System.Text.Json;
using Corvane.Engine;
using Corvane.Skins;

namespace Corvane.Player.Play;

/// <summary>
/// What a palette of the palettes shop says of itself, as drawn (its status line: "In use", "Use", its price, or
/// the level that unlocks it), weighed against what the player owns: the one the save keeps in use, the ones the
/// save keeps unlocked or the configuration gives (not locked in SkinsManager.json, offered without a price in
/// SkinsShopService.json), the priced ones for sale, the rest locked.
/// </summary>
internal static class PaletteStatus
{
    public const string InUse = "in use", Owned = "owned", ForSale = "for sale", Locked = "locked";

    /// <summary>The status a palette is due from the save on the disk and the configuration.</summary>
    public static string Due(PlaySession session, string skin, int group)
    {
        var skins = ServiceConfigFile.Read(nameof(SkinsManager)).GetProperty("_groups")[group].GetProperty("Skins").EnumerateArray().ToList();
        // A save without the record starts each group on its first skin.
        var active = SaveOnDisk.Record(session.Host.DataFolder, SkinsManager.SaveKey) is { ValueKind: JsonValueKind.Object } record
            && record.TryGetProperty("Groups", out var groups) && groups.ValueKind == JsonValueKind.Array
            && groups.EnumerateArray().FirstOrDefault(g => g.TryGetProperty("GroupIndex", out var i) && i.ValueKind == JsonValueKind.Number && i.GetInt32() == group) is { ValueKind: JsonValueKind.Object } saved
            && saved.TryGetProperty("ActiveSkinIndex", out var index) && index.ValueKind == JsonValueKind.Number
            ? index.GetInt32() : 0;
        if (active >= 0 && active < skins.Count && ServiceConfigFile.Text(skins[active], "name") == skin)
            return InUse;
        var configured = skins.FirstOrDefault(s => ServiceConfigFile.Text(s, "name") == skin);
        var locked = configured.ValueKind == JsonValueKind.Object && configured.TryGetProperty("isLocked", out var l) && l.ValueKind == JsonValueKind.True;
        var row = ServiceConfigFile.Row(ServiceConfigFile.Read(nameof(SkinsShopService)), "_skins", "SkinID", skin);
        if (!locked || SaveOnDisk.UnlockedSkins(session.Host.DataFolder, group).Contains(skin)
            || row is { } free && free.TryGetProperty("UnlockByTotalValue", out var total) && total.ValueKind == JsonValueKind.True)
            return Owned;
        return row is { } priced && priced.TryGetProperty("CurrencyPrice", out var price) && ServiceConfigFile.Text(price, "currencyId").Length > 0
            ? ForSale : Locked;
    }

    /// <summary>The status an element's drawn texts say, its name left out; its texts themselves when they say none.</summary>
    public static string Drawn(SceneObject element)
    {
        var name = element.FindChild("Name") is { } label ? ShownAmounts.Drawn(label) : [];
        // A currency icon draws its one letter.
        var texts = ShownAmounts.Drawn(element).Where(t => !name.Contains(t) && t.Length > 1).ToList();
        var price = ShownAmounts.English("SkinPrice");
        var level = ShownAmounts.English("CompleteLevel");
        var said = texts.Select(t => t switch
        {
            "In use" => InUse,
            "Use" => Owned,
            _ when t.StartsWith(level, StringComparison.Ordinal) => Locked,
            _ when PriceLike(t, price) => ForSale,
            _ => "\"" + t + "\"",
        }).Distinct().ToList();
        return said.Count == 0 ? "nothing" : string.Join(" + ", said);
    }

    /// <summary>Every palette listed, its drawn status against its due one.</summary>
    public static void Expect(PlaySession session, IReadOnlyList<Corvane.Skins.SkinsShopElement> elements, int group, string when)
    {
        var listed = elements.Where(e => e.SceneObject.FindChild("Name") is { } n && ShownAmounts.Drawn(n) is [_, ..]).ToList();
        string NameOf(Corvane.Skins.SkinsShopElement e) => ShownAmounts.Drawn(e.SceneObject.FindChild("Name")!)[0];
        // The names drawn are the skins' localised names.
        var skins = ServiceConfigFile.Read(nameof(SkinsManager)).GetProperty("_groups")[group].GetProperty("Skins").EnumerateArray()
            .Select(s => ServiceConfigFile.Text(s, "name")).ToList();
        string SkinOf(string drawnName) => skins.FirstOrDefault(s => ShownAmounts.English(s) == drawnName) ?? drawnName;
        PlaySession.Expect("what each palette " + when + " draws as its status (the save's palette in use and unlocked ones, SkinsManager.json's locks, SkinsShopService.json's prices)",
            string.Join(", ", listed.Select(e => NameOf(e) + " " + Due(session, SkinOf(NameOf(e)), group))),
            string.Join(", ", listed.Select(e => NameOf(e) + " " + Drawn(e.SceneObject))));
    }

    // The price term with its numbers and currency filled in: its fixed words around them.
    private static bool PriceLike(string text, string term)
    {
        var words = term.Split(["{0}", "{1}"], StringSplitOptions.None);
        return words.Length > 1 && text.StartsWith(words[0], StringComparison.Ordinal) && text.Any(char.IsAsciiDigit);
    }
}
