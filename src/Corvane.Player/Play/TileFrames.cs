using System.Text.Json;
using Corvane.ContentApp;

namespace Corvane.Player.Play;

/// <summary>
/// The frame a lobby tile wears tells the entry's lock kind as the catalog configuration sets it: gold for a
/// purchase-locked entry, else silver for an ad-locked one, else the default frame. It follows the configuration,
/// not the lock's state, so an entry bought or unlocked by an ad keeps its frame.
/// </summary>
internal static class TileFrames
{
    public static void Expect(string page, string id, ContentCatalogItemView tile)
    {
        if (tile._borderDefault is null || tile._borderSilver is null || tile._borderGold is null
            || ServiceConfigFile.Row(ServiceConfigFile.Read("ContentCatalogMonolithService"), "Content", "ID", id) is not { } row)
            return;
        bool Set(string flag) => row.TryGetProperty(flag, out var value) && value.ValueKind == JsonValueKind.True;
        var (bought, ad) = (Set("BlockedPurchase"), Set("BlockedAd"));
        var locks = bought && ad ? "BlockedPurchase and BlockedAd" : bought ? "BlockedPurchase" : ad ? "BlockedAd" : "no lock";
        var shown = new[] { (tile._borderDefault, "default"), (tile._borderSilver, "silver"), (tile._borderGold, "gold") }
            .Where(f => f.Item1.ActiveInHierarchy).Select(f => f.Item2).ToList();
        PlaySession.Expect("the frame of " + id + "'s tile on the lobby page " + page + " (" + locks + " in ContentCatalogMonolithService.json)",
            bought ? "gold" : ad ? "silver" : "default", shown.Count == 0 ? "none" : string.Join(" and ", shown));
    }

    /// <summary>
    /// A tile whose preview is drawn has done loading it: its loading visual is hidden then. A tile still waiting
    /// for its preview is not weighed.
    /// </summary>
    public static void ExpectPreviewDone(string page, string id, ContentCatalogItemView tile)
    {
        if (tile._contentPreview is { Texture: not null } preview && preview.SceneObject.ActiveInHierarchy && tile._loadingVisual is { } loading)
            PlaySession.Expect("the loading visual of " + id + "'s tile on the lobby page " + page + " with its preview drawn",
                "hidden", loading.ActiveInHierarchy ? "shown" : "hidden");
    }
}
