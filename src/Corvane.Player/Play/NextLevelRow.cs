using System.Globalization;
using System.Text.Json;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The next-level row's draws weighed against what the row may offer: the always-open entries (closed for day -1
/// in the catalog's configuration) of the row's category that have no folder in the data folder's content/, the
/// patterns the player has started or finished. Its refresh button shows when some lock kind has as many such
/// entries as the row's template asks; while it shows, the player draws again a few times and every draw is read.
/// </summary>
internal static class NextLevelRow
{
    // Enough draws that a row drawing from a wider set than it may shows it, few enough to stay a glance.
    private const int Redraws = 8;

    public static void Check(PlaySession session, ChooseNextLevelPanelView chooser)
    {
        var (may, kinds) = MayOffer(session, chooser._contentCategory);
        var list = may.Count == 0 ? "none" : string.Join(", ", may.Keys);
        var draws = new List<List<string>> { Offered(chooser) };
        var refresh = chooser._buttonRefresh;
        var shown = refresh is not null && refresh.ActiveInHierarchy;
        if (shown && refresh!.GetComponent<Engine.UI.Button>() is { } button)
            for (var i = 0; i < Redraws; i++)
            {
                session.Tap(PatternPlayer.CentreOf(button));
                draws.Add(Offered(chooser));
            }
        var others = draws.SelectMany(d => d).Where(id => !may.ContainsKey(id)).Distinct().ToList();
        PlaySession.Expect("patterns offered by the next-level row over its draws (as the popup showed" + (draws.Count > 1 ? ", then " + (draws.Count - 1) + " by its refresh button" : "")
            + ") that it may not offer (started or finished, in the data folder's content/, or not always open; it may offer " + list + ")",
            "none", others.Count == 0 ? "none" : string.Join(", ", others));
        var twice = draws.SelectMany(d => d.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key)).Distinct().ToList();
        PlaySession.Expect("patterns offered twice in one draw of the next-level row", "none", twice.Count == 0 ? "none" : string.Join(", ", twice));
        Filled(chooser, may, kinds, list, draws);
        if (refresh is null)
            return;
        var minimum = chooser._minContentCount;
        var reached = Enumerable.Range(0, kinds.Length).Any(k => k < minimum.Length && kinds[k] >= minimum[k]);
        PlaySession.Expect("the next-level row's refresh button with " + kinds[0] + " free, " + kinds[1] + " ad-locked and " + kinds[2]
            + " purchase-locked patterns it may offer (" + list + "; the row asks for " + string.Join(", ", minimum) + ")",
            reached ? "shown" : "hidden", shown ? "shown" : "hidden");
    }

    // Each slot takes an entry of its lock kind, a purchase slot falling back to an ad-locked one and then a free one,
    // an ad slot to a free one: the row fills as many slots as that leaves entries for, and draws its entries of a
    // kind at random, so over enough draws each is offered.
    private const int PickTries = 10;

    private static void Filled(ChooseNextLevelPanelView chooser, Dictionary<string, int> may, int[] kinds, string list, List<List<string>> draws)
    {
        var left = (int[])kinds.Clone();
        var taken = new int[3];
        // A pick gives up after ten random tries that each meet an entry already chosen: a slot whose list is mostly
        // taken may stay empty by chance, so the row may show fewer than it could.
        var chancy = 0;
        foreach (var slot in chooser._levelViews)
        {
            for (var k = (int)slot.Lock; k >= 0; k--)
            {
                if (left[k] == 0)
                    continue;
                if (Math.Pow((double)taken[k] / kinds[k], PickTries * draws.Count) >= 1e-4)
                    chancy++;
                left[k]--;
                taken[k]++;
                break;
            }
        }
        var most = draws.Max(d => d.Count);
        var full = taken.Sum();
        PlaySession.Expect("patterns the next-level row's " + chooser._levelViews.Count + " slots (" + string.Join(", ", chooser._levelViews.Select(v => v.Lock)) + ") showed " + (draws.Count == 1 ? "in its one draw" : "at most over its " + draws.Count + " draws")
            + ", with " + kinds[0] + " free, " + kinds[1] + " ad-locked and " + kinds[2] + " purchase-locked it may offer (" + list + "; a pick gives up after " + PickTries + " tries)",
            chancy == 0 ? full.ToString(CultureInfo.InvariantCulture) : (full - chancy) + " to " + full,
            most >= full - chancy && most <= full ? (chancy == 0 ? full.ToString(CultureInfo.InvariantCulture) : (full - chancy) + " to " + full) : most.ToString(CultureInfo.InvariantCulture));
        if (draws.Count < 2)
            return;
        // Only a kind whose entries would each show over these draws but for a one in ten thousand chance is weighed.
        var seen = draws.SelectMany(d => d).ToHashSet();
        var never = may.Where(e => taken[e.Value] > 0 && Math.Pow(1 - (double)taken[e.Value] / kinds[e.Value], draws.Count) < 1e-4 && !seen.Contains(e.Key)).Select(e => e.Key).ToList();
        PlaySession.Expect("patterns the next-level row may offer that none of its " + draws.Count + " draws offered (" + list + ")", "none", never.Count == 0 ? "none" : string.Join(", ", never));
    }

    private static List<string> Offered(ChooseNextLevelPanelView chooser) =>
        [.. chooser._levelViews.Select(v => v.View).Where(t => t is not null && t.SceneObject.ActiveInHierarchy && t.ContentInfo is not null).Select(t => t!.ContentInfo!.ID)];

    // The entries the row may offer and their count by lock kind (free, ad-locked, purchase-locked).
    private static (Dictionary<string, int> Ids, int[] Kinds) MayOffer(PlaySession session, string category)
    {
        var config = ServiceConfigFile.Read("ContentCatalogMonolithService");
        var rows = config.TryGetProperty("Content", out var content) && content.ValueKind == JsonValueKind.Array ? content.EnumerateArray().ToList() : [];
        // The catalog's category "All" lists every entry of the catalog.
        IEnumerable<string> ids = rows.Select(r => ServiceConfigFile.Text(r, "ID"));
        if (category != "All")
            ids = ServiceConfigFile.Row(config, "Categories", "ID", category) is { } listed && listed.TryGetProperty("ContentList", out var names) && names.ValueKind == JsonValueKind.Array
                ? names.EnumerateArray().Select(n => n.GetString() ?? "").ToList() : [];
        var may = new Dictionary<string, int>(StringComparer.Ordinal);
        var kinds = new int[3];
        foreach (var id in ids)
        {
            if (ServiceConfigFile.Row(config, "Content", "ID", id) is not { } row || ServiceConfigFile.Number(row, "ClosedForDay") != -1
                || Directory.Exists(Path.Combine(session.Host.DataFolder, "content", id)) || may.ContainsKey(id))
                continue;
            var kind = True(row, "BlockedPurchase") ? 2 : True(row, "BlockedAd") ? 1 : 0;
            may[id] = kind;
            kinds[kind]++;
        }
        return (may, kinds);
    }

    private static bool True(JsonElement row, string field) => row.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.True;
}
