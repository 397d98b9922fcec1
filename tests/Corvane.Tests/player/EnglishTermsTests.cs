/*
 * Boots the game on a small two-colour pattern and walks it through the lobby, four panels, the
 * popups listed in the asset catalogue and the colouring screen, scanning the visible texts at
 * each stop. RawKeys makes one scan; its findings gather in one list that is asserted only at the
 * end, so a single run reports all it met. A second list records what was opened, so that a walk
 * that skipped its stops can't pass. Popups are closed before the panels are tapped and after each
 * popup's scan.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Rewards;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>Every screen, panel and popup the game builds, opened in the booted game: no text shows a raw key.</summary>
public class EnglishTermsTests
{
    private static readonly string[] Panels = [LobbyButtons.Shop, LobbyButtons.Offers, LobbyButtons.Skins, LobbyButtons.Rewards];

    // The texts the game hands the popups that it opens with keys.
    private static readonly Dictionary<POPUP, object?[]> Keys = new()
    {
        [POPUP.PurchaseSuccess] = ["purchasedTitle", "purchasedDesc", null],
        [POPUP.PurchaseFailed] = ["purchaseFailedTitle", "purchaseFailedDesc"],
    };

    // What the screen shows now: a text that starts with "!" (or holds a word that does, "1 !Hint") is a key
    // without its term.
    private static IEnumerable<string> RawKeys(string where)
    {
        // Two kinds of text component are read, and only active ones: a hidden label is not
        // reported until a stop at which it shows.
        var texts = SceneManager.FindAll<TextGraphic>().Where(t => t.IsActiveAndEnabled).Select(t => (t.SceneObject, Text: t.text))
            .Concat(SceneManager.FindAll<TextMesh>().Where(t => t.IsActiveAndEnabled).Select(t => (t.SceneObject, t.Text)));
        // Inside a text the mark counts only after white space and before a letter, so "1 !Hint"
        // is caught while "Well done! Next" and "Go !" are not.
        return texts.Where(t => t.Text.StartsWith('!') || System.Text.RegularExpressions.Regex.IsMatch(t.Text, @"\s!\p{L}"))
            .Select(t => where + ": " + t.SceneObject.Name + " shows \"" + t.Text + "\"");
    }

    [Fact]
    public void NoScreenPanelOrPopupShowsAKeyWithoutItsEnglishTerm()
    {
        // Integer division gives cells 0 to 31 colour 0 and cells 32 to 63 colour 1, four rows of
        // 8 each.
        var pattern = new SamplePattern("terms8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);
        using var game = new BootedGame(pattern, tutorialDone: true);
        var (host, session) = (game.Host, game.Session);
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        var raw = new List<string>();
        var seen = new List<string>();

        void CloseAll()
        {
            // Closing one popup may leave another current, so the question is asked again each
            // round; the limit of five keeps a popup that keeps coming back from looping forever.
            for (var i = 0; i < 5 && popups.GetCurrentPopup() is { } open; i++)
            {
                open.Close();
                session.StepUntil(() => !open.IsShowing, 5);
                session.StepSeconds(0.5f);
            }
        }

        session.StepSeconds(1);
        raw.AddRange(RawKeys("start"));
        CloseAll();
        raw.AddRange(RawKeys("lobby"));
        seen.Add("Screens/Lobby");

        foreach (var button in Panels)
        {
            var panel = LobbyTaps.OpenPanel(session, button, 10);
            Assert.True(panel is not null, button + " opened no panel");
            session.StepSeconds(1);
            raw.AddRange(RawKeys(panel!.Name));
            Assert.True(LobbyTaps.ClosePanel(session, panel, 10), panel.Name + " did not close");
            seen.Add(panel.Name);
        }

        foreach (var address in Addressables.Catalog.Addresses.Where(a => a.StartsWith(PopupsManager.ADDRESS_PREFIX, StringComparison.Ordinal)))
        {
            // What follows the prefix must be the name of a POPUP member; an address without one
            // throws here and fails the test.
            var id = Enum.Parse<POPUP>(address[PopupsManager.ADDRESS_PREFIX.Length..]);
            // OpenReward goes through its own ShowAsync because it is given data, not keys; an id
            // missing from Keys is shown with null arguments.
            Task showing = id == POPUP.OpenReward
                ? OpenRewardPopup.ShowAsync(new OpenRewardPopupData { IconPath = "ItemsBig/Chest_chest_wood", CanCollectReward = true })
                : popups.ShowPopupAsync(id, PopupShow.STACK, Keys.GetValueOrDefault(id));
            session.StepUntil(() => showing.IsCompleted, 10);
            session.StepSeconds(1);
            raw.AddRange(RawKeys(address));
            seen.Add(address);
            CloseAll();
        }

        Assert.Null(new OpenPatternStep(pattern.Id).Run(session));
        session.StepSeconds(1);
        raw.AddRange(RawKeys("Screens/Coloring"));
        seen.Add("Screens/Coloring");

        // A catalogue without popup addresses would skip the loop above without failing, so one
        // known popup and one known panel must be among those opened.
        Assert.Contains(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus, seen);
        Assert.Contains("SkinsShopPanel", seen);
        Assert.True(raw.Count == 0, string.Join("\n", raw));
    }
}
