/*
 * Boots the game twice, once with the skin left alone and once with Pastel active, and compares
 * the two colouring screens pixel by pixel. Frame does the work: it opens a generated pattern,
 * steps the game on, reads the screen back and reports where the palette bar ends. The test cuts
 * both pictures at that height, expecting equal pixels above it and different ones below.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Skins;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>The booted game's colouring screen as drawn: the palette skin's swatches reach the stitch game.</summary>
public class PaletteSkinFrameTests
{
    private const int Width = 16;

    // A pattern of four colours in bands, opened on the colouring screen with a palette skin active.
    private static (Color32[] Pixels, int Width, int BarTop, PalletNumbersView Bar) Frame(string? skin)
    {
        var palette = new[] { new Color32(200, 40, 40, 255), new Color32(40, 160, 60, 255), new Color32(40, 60, 200, 255), new Color32(230, 200, 40, 255) };
        // Row times 4 over 16 gives each colour a band of four rows: rows 0 to 3 take colour 0,
        // rows 4 to 7 colour 1, and so on.
        var cells = Enumerable.Range(0, Width * Width).Select(i => i / Width * palette.Length / Width).ToArray();
        var pattern = new SamplePattern("bands" + Width, Width, palette, cells);
        using var game = new BootedGame(pattern, tutorialDone: true);
        var (host, session) = (game.Host, game.Session);
        if (skin is not null)
        {
            // The skin is made active before the pattern is opened, so the colouring screen is
            // built with it.
            SkinsManager.UnlockSkin(skin, ColoringTemplates.PaletteSkinGroup);
            SkinsManager.SetActiveSkin(skin, ColoringTemplates.PaletteSkinGroup);
        }
        Assert.Null(new OpenPatternStep(pattern.Id).Run(session));
        session.StepSeconds(1);
        var bar = SceneManager.FindAll<PalletNumbersView>().Single(v => v.IsActiveAndEnabled);
        var screen = new Texture2D(host.Screen.Width, host.Screen.Height, TextureFormat.RGB24);
        // With no render texture active, ReadPixels takes its pixels from the screen.
        RenderTexture.Active = null;
        screen.ReadPixels(new Rect(0, 0, screen.Width, screen.Height), 0, 0);
        // Rounded up, so a row the bar covers only in part still counts as the bar's.
        var top = (int)MathF.Ceiling(Engine.UI.RectTransform.Of(bar.SceneObject).WorldRect.YMax);
        return (screen.GetPixels32(), screen.Width, top, bar);
    }

    [Fact]
    public void ThePastelPaletteDrawsItsOwnSwatchesInTheStitchGame()
    {
        var classic = Frame(null);
        var pastel = Frame("Pastel");
        Assert.Equal(4, classic.Bar.PalletColors.Count);
        Assert.Equal(4, pastel.Bar.PalletColors.Count);
        Assert.Equal(classic.BarTop, pastel.BarTop);
        // Keeps both slices below non-empty, since the upper bound is the screen's height less
        // one.
        Assert.InRange(classic.BarTop, 1, classic.Pixels.Length / classic.Width - 1);

        // Only the palette bar differs, and there Pastel's tiles show behind the colour discs.
        var split = classic.BarTop * classic.Width;
        // Pixels run row by row from the bottom, so the bar's rows come first. One split serves
        // both pictures because their bar tops were found equal.
        Assert.Equal(classic.Pixels[split..], pastel.Pixels[split..]);
        Assert.NotEqual(classic.Pixels[..split], pastel.Pixels[..split]);
        var tile = (Color32)ColoringTemplates.PastelTile;
        // Finding no such pixel in the classic bar is what makes the count on the next line
        // evidence of Pastel's tiles.
        Assert.DoesNotContain(tile, classic.Pixels[..split]);
        Assert.True(pastel.Pixels[..split].Count(p => p == tile) > 1000, "Pastel's swatch tiles are drawn");
        // The bar's discs show the pattern's colours in both looks.
        foreach (var colour in new[] { new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255) })
        {
            Assert.Contains(colour, classic.Pixels[..split]);
            Assert.Contains(colour, pastel.Pixels[..split]);
        }
    }
}
