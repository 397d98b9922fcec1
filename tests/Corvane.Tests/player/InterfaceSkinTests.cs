using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>
/// The lobby and its panels as drawn in each interface skin: the skin reaches every part of them, and every text
/// stands out from the pixels behind it.
/// </summary>
public class InterfaceSkinTests
{
    private const double MinContrast = 4.5;

    // A part the skin missed shows the other look's colour over a strip, a button or a backdrop; a few pixels of
    // a text's soft edge may meet one by chance.
    private const int StrayPixels = 200;

    private static readonly string[] Panels = [LobbyButtons.Shop, LobbyButtons.Offers, LobbyButtons.Skins, LobbyButtons.Rewards];

    private static double Luminance(Color32 c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color32 a, Color32 b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Each visible text whose colour stands out less than 4.5 : 1 from what is drawn behind it: the commonest
    /// colour of its box apart from its own ink.
    /// </summary>
    private static IEnumerable<string> FaintTexts(ScreenPixels screen, string where, SceneObject? panel)
    {
        // The texts on top: the open panel's (or, with none, the lobby's) and the HUD's over it.
        bool OnTop(SceneObject obj) => panel is null ? !Roots(obj).Any(r => r.Name.EndsWith("Panel", StringComparison.Ordinal)) : Roots(obj).Any(r => r == panel || r.Name == "Hud");
        foreach (var text in SceneManager.FindAll<TextGraphic>().Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text) && t.DrawnColor.A > 0 && OnTop(t.SceneObject)))
        {
            var box = screen.Under(text.SceneObject);
            if (box.Length == 0)
                continue;
            var drawn = text.DrawnColor;
            var ink = (Color32)drawn with { A = 255 };
            // A text another screen or panel covers shows none of its ink.
            if (!box.Any(p => Distance(p, ink) <= 30))
                continue;
            var behind = box.Where(p => Distance(p, ink) > 60).ToArray();
            var backdrop = (behind.Length > 0 ? behind : box).GroupBy(p => p).MaxBy(g => g.Count())!.Key;
            // A see-through text shows its colour mixed with what is behind.
            var shown = (Color32)new Color(
                drawn.R * drawn.A + backdrop.R / 255f * (1 - drawn.A),
                drawn.G * drawn.A + backdrop.G / 255f * (1 - drawn.A),
                drawn.B * drawn.A + backdrop.B / 255f * (1 - drawn.A), 1f);
            var ratio = Contrast(shown, backdrop);
            if (ratio < MinContrast)
                yield return $"{where}: \"{text.text}\" ({text.SceneObject.Name}) {ratio:0.0} : 1, {shown} on {backdrop}";
        }
    }

    private static IEnumerable<SceneObject> Roots(SceneObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
            yield return at;
    }

    // The colours the other skin gives the interface, as the screen's pixels would show them.
    private static Color32[] ColoursOf(string skin) =>
        [.. SkinsManager.GetAllSkinsByGroupID(SkinsShopTemplates.InterfaceGroup).Single(s => s.name == skin).themeItems
            .Where((_, i) => SkinsManager.Config!.Groups[SkinsShopTemplates.InterfaceGroup].Ids[i].skinType == SkinType.Color)
            .Select(item => (Color32)item.GetColor()).Distinct()];

    [Theory]
    [InlineData("Linen", "Evening")]
    [InlineData("Evening", "Linen")]
    public void TheLobbyAndItsPanelsTakeTheSkinWholeAndKeepEveryTextReadable(string skin, string other)
    {
        var pattern = new SamplePattern("look8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);
        using var game = new BootedGame(pattern, tutorialDone: true);
        var (host, session) = (game.Host, game.Session);
        var popups = ServiceLocator.Get<IPopupsManager>()!;
        session.StepSeconds(1);
        for (var i = 0; i < 5 && popups.GetCurrentPopup() is { } open; i++)
        {
            open.Close();
            session.StepSeconds(1);
        }
        SkinsManager.SetActiveSkin(skin, SkinsShopTemplates.InterfaceGroup);
        session.StepSeconds(0.5f);
        // A colour both skins give (one's text, the other's backdrop) tells nothing.
        var otherColours = ColoursOf(other).Except(ColoursOf(skin)).ToArray();
        var faults = new List<string>();

        void Look(string where, SceneObject? panel)
        {
            var screen = ScreenPixels.Read(host);
            faults.AddRange(FaintTexts(screen, where, panel));
            var stray = screen.Pixels.Count(p => otherColours.Contains(p with { A = 255 }));
            if (stray > StrayPixels)
                faults.Add($"{where}: {stray} pixels in {other}'s colours: " + string.Join(", ", screen.Pixels.Where(p => otherColours.Contains(p with { A = 255 }))
                    .GroupBy(p => p).Select(g => g.Key + " x" + g.Count())));
        }

        Look("lobby", null);
        foreach (var button in Panels)
        {
            var panel = LobbyTaps.OpenPanel(session, button, 10);
            Assert.True(panel is not null, button + " opened no panel");
            session.StepSeconds(1);
            Look(panel!.Name, panel);
            Assert.True(LobbyTaps.ClosePanel(session, panel, 10), panel.Name + " did not close");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void TheHeadersOrnamentShowsTheLookAndATapPutsOnTheOther()
    {
        var pattern = new SamplePattern("sun8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);
        using var game = new BootedGame(pattern, tutorialDone: true);
        var session = game.Session;
        session.StepSeconds(1);
        var ornament = SceneManager.FindAll<ThemePrefabBehaviour>().Single(t => t.SceneObject.Name == "Ornament" && t.IsActiveAndEnabled);

        string Shown() => ornament.SceneObject.Children.Single(c => !c.IsDestroyed).Name;
        Assert.Equal("Sun", Shown());
        foreach (var (look, shown) in new[] { ("Evening", "Moon"), ("Linen", "Sun") })
        {
            session.Tap(PatternPlayer.CentreOf(ornament.SceneObject.Children.Single().GetComponent<Button>()!));
            session.StepSeconds(0.5f);
            Assert.Equal(look, SkinsManager.GetActiveSkin(SkinsShopTemplates.InterfaceGroup)!.name);
            Assert.Equal(shown, Shown());
            // What the ornament draws stays inside it.
            var drawn = ornament.SceneObject.Children.Single(c => !c.IsDestroyed);
            var outline = RectTransform.Of(drawn).WorldRect;
            foreach (var part in drawn.Children)
            {
                var rect = RectTransform.Of(part).WorldRect;
                Assert.True(rect.XMin >= outline.XMin && rect.XMax <= outline.XMax && rect.YMin >= outline.YMin && rect.YMax <= outline.YMax,
                    shown + "'s " + part.Name + " " + rect + " lies outside it " + outline);
            }
        }
    }
}
