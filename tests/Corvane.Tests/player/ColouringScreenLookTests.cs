using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>The booted game's colouring screen as drawn: what its swatches and its progress bar show a player.</summary>
public class ColouringScreenLookTests
{
    private const int Width = 16;

    // A light colour takes the dark digit, a dark one the light digit.
    private static readonly Color32 Light = new(250, 170, 190, 255);
    private static readonly Color32 Dark = new(110, 20, 30, 255);

    private static void OnColouringScreen(Action<BootedGame> play)
    {
        var palette = new[] { Dark, Light };
        var cells = Enumerable.Range(0, Width * Width).Select(i => i / Width * palette.Length / Width).ToArray();
        var pattern = new SamplePattern("look" + Width, Width, palette, cells);
        using var game = new BootedGame(pattern, tutorialDone: true);
        Assert.Null(new OpenPatternStep(pattern.Id).Run(game.Session));
        game.Session.StepSeconds(1);
        play(game);
    }

    private static void OnColouringScreen(Action<GameHost, ScreenPixels> look) =>
        OnColouringScreen(game => look(game.Host, ScreenPixels.Read(game.Host)));

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static bool Near(Color32 a, Color32 b) => Distance(a, b) <= 24;

    [Fact]
    public void EverySwatchShowsItsDigitOnItsOwnColour()
    {
        OnColouringScreen((_, screen) =>
        {
            var swatches = SceneManager.FindAll<PalletNumbersColorView>().Where(v => v.IsActiveAndEnabled).ToArray();
            Assert.Equal(2, swatches.Length);
            foreach (var swatch in swatches)
            {
                var disc = (Color32)swatch._imageComponent!.Color;
                var digit = (Color32)swatch._colorIndexIcon!.Color;
                var under = screen.Under(swatch._colorIndexIcon.SceneObject);
                // Around the glyph the disc shows through; the glyph itself is drawn in the digit's colour.
                Assert.True(under.Count(p => Near(p, disc)) > under.Length / 3, "the disc " + disc + " shows around the digit");
                var glyph = under.Count(p => Distance(p, digit) < Distance(p, disc) / 2);
                Assert.True(glyph > under.Length / 100, "the digit is drawn in " + digit + ": " + glyph + " of " + under.Length + " pixels");
            }
        });
    }

    [Fact]
    public void TheProgressBarsGiftsStandClearOfTheHud()
    {
        OnColouringScreen((_, screen) =>
        {
            var bar = SceneManager.FindAll<ContentProgressRewardUI>().Single(u => u.IsActiveAndEnabled).SceneObject;
            var shown = bar.GetComponentsInChildren<Engine.UI.Image>()
                .Where(i => i.IsActiveAndEnabled && i.SceneObject.Name.StartsWith("Gift", StringComparison.Ordinal))
                .ToArray();
            Assert.NotEmpty(shown);
            foreach (var gift in shown)
            {
                var colour = (Color32)gift.Color;
                var under = screen.Under(gift.SceneObject);
                Assert.True(under.Count(p => Near(p, colour)) > under.Length * 9 / 10,
                    gift.SceneObject.Name + " is drawn whole: " + under.Count(p => Near(p, colour)) + " of " + under.Length + " pixels");
            }
        });
    }

    [Fact]
    public void TheAutoSelectToggleDrawsItsStateAndEachTapRedrawsIt()
    {
        OnColouringScreen(game =>
        {
            var toggle = SceneManager.FindAll<AutoSelectNextColorToggleButton>().Single(t => t.IsActiveAndEnabled);
            var looks = new List<Color32[]> { ScreenPixels.Read(game.Host).Under(toggle.SceneObject) };
            var states = new List<bool> { toggle.IsEnabled };
            for (var i = 0; i < 2; i++)
            {
                game.Session.Tap(PatternPlayer.CentreOf(toggle));
                game.Session.StepSeconds(0.2f);
                looks.Add(ScreenPixels.Read(game.Host).Under(toggle.SceneObject));
                states.Add(toggle.IsEnabled);
            }
            Assert.Equal([states[0], !states[0], states[0]], states);
            Assert.NotEqual(looks[0], looks[1]);
            Assert.Equal(looks[0], looks[2]);
        });
    }

    [Fact]
    public void TheRewardBubbleSaysWhatItsAdGivesAndFitsItsText()
    {
        OnColouringScreen(game =>
        {
            // Hidden until its cycle shows it.
            var bubble = Assert.IsType<AdsRewardBubble>(SceneManager.FindAll<RewardAdButtonController>().Single()._bubbleObjects.Single());
            var label = bubble.SceneObject.GetComponentsInChildren<AdsPlaceRewardedCounter>(true).Single()._label!;
            Assert.Equal("+2 Hint for an ad", label.text);
            // Shown as its cycle shows it, the text fits the bubble and reads on it.
            bubble.ShowBubble();
            game.Session.StepSeconds(0.1f);
            Assert.DoesNotContain(Engine.UI.ScreenLayoutCheck.Check(game.Host), f => f.What.Contains(bubble.SceneObject.Name, StringComparison.Ordinal));
        });
    }
}
