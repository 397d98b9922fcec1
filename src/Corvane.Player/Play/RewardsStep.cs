using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Skins;

namespace Corvane.Player.Play;

/// <summary>
/// After the pattern: opens one wooden chest (the bundled start item, or one granted as the stage reward does
/// when it was used up before) and reports what it gave; then switches the interface skin and checks that the
/// lobby's themed backdrop took it.
/// </summary>
internal sealed class RewardsStep(int? seed) : IPlayStep
{
    public const string Chest = "chest_wood";
    public const string SwitchedSkin = "Evening";

    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.RewardLines;

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IItemsService>(true) is not ItemsService items)
            return "no items service is bound";
        if (items.GetItem(Chest, ItemsService.ChestGroup) is not { } chest)
            return "the chest " + Chest + " is not configured";
        if (chest.Count < 1)
            chest.Count += 1;
        if (seed is { } s)
            EngineRandom.InitState(s);
        var gave = items.UseItem(chest, true);
        if (gave.CurrencyRewards.Count == 0 && gave.ItemRewards.Count == 0)
            return "the chest " + Chest + " gave nothing";
        var lines = session.Report.RewardLines;
        lines.Add("chest " + Chest + " gave: " + string.Join(" ",
            gave.CurrencyRewards.Select(c => c.currencyId + " " + c.count.ToString(CultureInfo.InvariantCulture))
                .Concat(gave.ItemRewards.Select(i => i.ItemGroup + "/" + i.ItemID + " " + i.Count.ToString(CultureInfo.InvariantCulture)))));
        lines.Add("inventory: " + string.Join(" ", items.SaveData.items.Select(r => r.itemGroup + "/" + r.itemId + "=" + r.ItemCount.ToString(CultureInfo.InvariantCulture))));

        if (ServiceLocator.Get<SkinsManager>(true) is not { IsLoaded: true })
            return "the skins manager is not loaded";
        var backdrop = SceneManager.FindAll<ThemeColorBehaviour>().FirstOrDefault(t => t.ID == "Background" && t.IsActiveAndEnabled);
        if (backdrop?.GetComponent<Image>() is not { } image)
            return "no themed backdrop is on screen";
        SkinsManager.SetActiveSkin(SwitchedSkin, 0);
        session.Host.Step();
        var expected = SkinsManager.GetSkinItem("Background", 0)?.GetColor();
        if (SkinsManager.GetActiveSkin(0)?.name != SwitchedSkin || image.Color != expected)
            return "the lobby backdrop did not take the skin " + SwitchedSkin;
        Log.Info("Play: skin " + SwitchedSkin + " applied to " + backdrop.SceneObject.Name);
        var groups = SkinsManager.Config?.Groups.Count ?? 0;
        lines.Add("active skins: " + string.Join(", ", Enumerable.Range(0, groups).Select(g =>
            "group " + g.ToString(CultureInfo.InvariantCulture) + " " + (SkinsManager.GetActiveSkin(g)?.name ?? "none"))));
        return null;
    }
}
