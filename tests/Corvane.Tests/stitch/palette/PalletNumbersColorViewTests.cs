/*
 * Drives single palette swatches through a running GameHost and checks what they show: scale when
 * selected, the progress bar's fade, the completion animation and reuse for another colour.
 * PaletteFixture builds the palette around a pattern, StitchColor advances a colour, and time is
 * stepped before the swatch's components are read. Several waits end just before or just after a
 * phase of the animation, so a change to a duration or to the animation speed means working them
 * out again.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Palette;

public class PalletNumbersColorViewTests
{
    // 4 × 4, four colours: cell i has colour i mod 4.
    private static Pattern Four() => Make(Meta(4, Enumerable.Range(0, 16).Select(i => i % 4).ToArray(), Red, Blue, Green, new Color32(200, 200, 30)));

    private static float Scale(PalletNumbersColorView swatch) => swatch._imageComponent!.Transform.LocalScale.X;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SelectingAnotherColourShrinksTheOldSwatchAndGrowsTheNewOne(bool coil)
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Four(), coil);
        host.StepSeconds(2f);
        // Colour 0 is selected as the palette opens, without a click, so its swatch has already
        // grown.
        Assert.InRange(Scale(f.SwatchOf(0)), 1.2f, 1.25f);

        f.SwatchOf(2).OnButtonClick();
        host.StepSeconds(2f);

        Assert.Equal(2, f.Game.ActiveColorKey);
        Assert.InRange(Scale(f.SwatchOf(0)), 1f, 1.05f);
        Assert.InRange(Scale(f.SwatchOf(2)), 1.2f, 1.25f);
        if (coil)
        {
            var selected = (PalletNumbersColorViewCoil)f.SwatchOf(2);
            var other = (PalletNumbersColorViewCoil)f.SwatchOf(0);
            Assert.Equal((1f, 0f), (selected._coilBorder!.Color.A, other._coilBorder!.Color.A));
            Assert.InRange(selected._coil!.LocalScale.X, 1.2f, 1.25f);
            Assert.InRange(other._coil!.LocalScale.X, 1f, 1.05f);
        }
    }

    [Fact]
    public void TheFirstStitchOfAColourFadesItsBarInOverAboutASecondOfRealTime()
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Four());
        var bar = f.SwatchOf(1)._progressBar!;
        Assert.Equal(0f, bar.Color.A);

        f.StitchColor(1, leave: 3);
        // A fade that ran on scaled time would now stay at alpha 0, so the rise checked below
        // proves that it follows real time.
        Time.TimeScale = 0f;
        host.StepSeconds(0.5f);
        Assert.InRange(bar.Color.A, 0.3f, 0.5f);
        // One of the colour's four cells is stitched: 1 / 4 = 0.25.
        Assert.Equal(0.25f, f.SwatchOf(1)._progressBarImage!.FillAmount);

        host.StepSeconds(30f);
        Assert.Equal(new Color(0.2f, 0.8f, 0.2f, 1f), bar.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCompletionPunchesShowsTheMarkPausesAndShrinksThenTheColourLeaves(bool coil)
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Four(), coil, animationSpeed: 2f);
        var swatch = f.SwatchOf(1);

        f.StitchColor(1);
        Assert.False(swatch._button!.Interactable);
        host.StepSeconds(0.2f);
        // Speed 2 halves the 0.5 s punch to 0.25 s: the mark is still hidden at 0.2 s and showing
        // at 0.3 s.
        Assert.False(swatch._progressCompleted!.SceneObject.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.True(swatch._progressCompleted.SceneObject.ActiveSelf);
        // The pause is 0.5 s of real time, the last phase 0.1 s.
        host.StepSeconds(0.4f);
        // At 0.7 s the pause, which ends at 0.25 + 0.5 = 0.75 s, still holds the colour in the
        // list. The shrink ends at 0.85 s, before the next check at 0.9 s.
        Assert.Contains(1, f.View.PalletColors);
        host.StepSeconds(0.2f);
        Assert.DoesNotContain(1, f.View.PalletColors);
        if (coil)
            Assert.Equal(0f, ((PalletNumbersColorViewCoil)swatch)._coil!.LocalScale.X, 3);
    }

    [Fact]
    public void InCheatModeAFinishedColourLeavesWithoutAnimation()
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Four());
        f.Game.EnableCheatMode();

        f.StitchColor(1);

        // No frame has been stepped since the stitch, so the colour has to leave within that call.
        Assert.DoesNotContain(1, f.View.PalletColors);
        Assert.False(f.SwatchOf(1)._progressCompleted!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASwatchReusedForAnotherColourDuringItsCelebrationEndsWithThatColoursLook()
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Four());
        var swatch = f.SwatchOf(1);

        f.StitchColor(1);
        host.StepSeconds(0.6f);
        // The list gives the object to colour 3 while colour 1 still celebrates.
        swatch.Init(3, 0f, null, new Color32(200, 200, 30), f.View);
        f.View.SelectColorByColorIndex(3);
        host.StepSeconds(3f);

        // Colour 1 must still leave although its swatch was taken over in mid-celebration;
        // otherwise a finished colour would stay listed.
        Assert.DoesNotContain(1, f.View.PalletColors);
        var shown = f.SwatchOf(3);
        Assert.True(shown.SelectedStatus);
        Assert.InRange(Scale(shown), 1.2f, 1.25f);
        Assert.Equal(new Color(200 / 255f, 200 / 255f, 30 / 255f), shown._imageComponent!.Color);
    }
}
