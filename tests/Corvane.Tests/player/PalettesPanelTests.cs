/*
 * Drives the palettes panel from the lobby, as taps would, and checks it through its texts, its
 * icons and the pixels on the screen. Each test gets a booted game from Lobby, opens the panel
 * from the skins button and steps the game half a second before looking. The caller disposes the
 * game that Lobby returns.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>The palettes panel as a player meets it from the lobby: what each element says and how the evening switch looks.</summary>
public class PalettesPanelTests
{
    private static BootedGame Lobby()
    {
        var pattern = new SamplePattern("panel8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);
        var game = new BootedGame(pattern, tutorialDone: true);
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        game.Session.StepSeconds(1);
        // Popups may come one after another, so each is closed and the game stepped a second
        // before asking again. The loop ends at the first null and gives up after five.
        for (var i = 0; i < 5 && popups.GetCurrentPopup() is { } open; i++)
        {
            open.Close();
            game.Session.StepSeconds(1);
        }
        return game;
    }

    private static string[] Texts(SceneObject root) =>
        [.. root.GetComponentsInChildren<TextGraphic>().Where(t => t.IsActiveAndEnabled && t.text.Length > 0).Select(t => t.text)];

    [Fact]
    public void APricedPaletteShowsItsPriceAndItsCurrency()
    {
        using var game = Lobby();
        var panel = LobbyTaps.OpenPanel(game.Session, LobbyButtons.Skins, 10)!;
        game.Session.StepSeconds(0.5f);

        // Keyed by skin name, so two elements for the same skin would throw here.
        var elements = panel.GetComponentsInChildren<SkinsShopElement>().ToDictionary(e => e.Skin!.name);
        Assert.Contains("Buy for 25 Hint", Texts(elements["Pastel"].SceneObject));
        Assert.DoesNotContain("Buy for 25 Hint", Texts(elements["Classic"].SceneObject));
        // The icons beside the price and the palette's own: the price's currency, and the palette's tile, never another currency's.
        var icons = elements["Pastel"].SceneObject.GetComponentsInChildren<IconLoader>().Where(l => l.SceneObject.ActiveInHierarchy)
            .Select(l => l.SceneObject.Children.FirstOrDefault()?.Name).ToList();
        // The order counts as well as the names. A loader for another currency left active would
        // add a third entry, and one without a child would add a null; either fails the
        // comparison.
        Assert.Equal(["SkinIcon", "HintIcon"], icons);
    }

    [Fact]
    public void TheEveningSwitchDrawsOnAndOffApart()
    {
        using var game = Lobby();
        var panel = LobbyTaps.OpenPanel(game.Session, LobbyButtons.Skins, 10)!;
        game.Session.StepSeconds(0.5f);
        var tumbler = panel.GetComponentInChildren<SkinSwitchTumbler>()!;

        // The pixels are read before the first tap, so the test relies on the evening look being
        // off at the start. The comparison with the picture after the second tap confirms it.
        var off = ScreenPixels.Read(game.Host).Under(tumbler.SceneObject);
        game.Session.Tap(PatternPlayer.CentreOf(tumbler.GetComponent<Button>()!));
        game.Session.StepSeconds(0.5f);
        Assert.Equal(SkinsShopTemplates.EveningSkin, SkinsManager.GetActiveSkinIndex(SkinsShopTemplates.InterfaceGroup));
        var on = ScreenPixels.Read(game.Host).Under(tumbler.SceneObject);
        game.Session.Tap(PatternPlayer.CentreOf(tumbler.GetComponent<Button>()!));
        game.Session.StepSeconds(0.5f);
        var offAgain = ScreenPixels.Read(game.Host).Under(tumbler.SceneObject);

        Assert.True(tumbler.IsEnabled is false);
        Assert.NotEqual(off, on);
        Assert.Equal(off, offAgain);
        // On shows the evening look's accent over the track.
        var accent = (Color32)SkinsManager.GetSkinItem(SkinsShopTemplates.AccentItem, SkinsShopTemplates.InterfaceGroup, "Evening")!.GetColor();
        // More than a quarter of the pixels must match the accent exactly: of 4000 pixels, at
        // least 1001. The off picture must hold none.
        Assert.True(on.Count(p => p == accent) > on.Length / 4, "the on track shows the accent");
        Assert.DoesNotContain(accent, off);
    }
}
