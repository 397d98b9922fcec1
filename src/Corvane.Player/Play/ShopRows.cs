using Corvane.Engine;
using Corvane.Shops;

namespace Corvane.Player.Play;

/// <summary>
/// The shop's category rows on an opening, once they are all in: one row for each category its configuration file
/// lists, each opening alike (a row of an earlier opening left behind shows as one too many).
/// </summary>
internal static class ShopRows
{
    public static void Expect(PlaySession session, SceneObject shop, string opening, float boundSeconds)
    {
        var configured = ServiceConfigFile.Read("ShopService").TryGetProperty("ShopCategories", out var rows) && rows.ValueKind == System.Text.Json.JsonValueKind.Array
            ? rows.EnumerateArray().Count(r => ServiceConfigFile.Text(r, "PrefabResourceName").Length > 0)
            : 0;
        if (shop.GetComponentsInChildren<Shop>(includeInactive: true).FirstOrDefault()?.Container is not { } list)
            throw new FactMismatch("the shop's list of categories on " + opening, "a list", "none");
        // A row still being made arrives a few frames on: the count is read once it stops growing.
        session.StepUntil(() => Rows(list).Count >= configured && Rows(list).All(r => r.IsLoaded), boundSeconds);
        session.StepSeconds(1f);
        PlaySession.Expect("the shop's category rows on " + opening + " (the categories of ShopService.json)", configured, Rows(list).Count);
    }

    /// <summary>Hides the open shop and shows it again, as a screen kept for a later opening is; its rows are built anew.</summary>
    public static void ExpectShownAgain(PlaySession session, SceneObject shop, float boundSeconds)
    {
        shop.SetActive(false);
        session.StepSeconds(0.1f);
        shop.SetActive(true);
        Expect(session, shop, "its opening again (hidden and shown)", boundSeconds);
    }

    private static List<IShopCategory> Rows(SceneObject list) =>
        [.. list.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<IShopCategory>()).OfType<IShopCategory>()];
}
