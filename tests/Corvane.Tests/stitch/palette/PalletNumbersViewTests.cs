/*
 * Checks the palette bar as a whole: which colours it lists, which one is selected, and how both
 * change as colours are stitched and finished. Each test builds a small pattern, lets
 * PaletteFixture wire the bar to the game, then compares the view's colour lists with the swatches
 * on show. Finishing a colour changes the selection at once, but the colour leaves the list only
 * after its swatch has celebrated, so tests step time between the two checks. The list's view is
 * 300 pixels wide and shows three swatches, which decides what counts as out of view.
 */
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Palette;

public class PalletNumbersViewTests
{
    private static readonly Color32[] Six =
        [Red, Blue, Green, new(200, 200, 30), new(30, 200, 200), new(200, 30, 200)];

    /// <summary>A 4 × 4 grid whose cells take the palette indexes in turn (index = cell mod colours).</summary>
    private static Pattern Cycling(int colours, bool cutBackground = false)
    {
        var palette = Six.Take(colours).ToList();
        // The cut background takes the last index and its share of the cells: Cycling(3, true)
        // cycles through four indexes, so each gets 4 of the 16 cells.
        if (cutBackground)
            palette.Add(CutBackground);
        var pixels = Enumerable.Range(0, 16).Select(i => i % palette.Count).ToArray();
        return Make(Meta(4, pixels, [.. palette]));
    }

    private static void Finish(PaletteFixture f, params int[] colours)
    {
        foreach (var c in colours)
            f.StitchColor(c);
        // Two seconds outlast the 1.7 s celebration, so finished colours whose swatches are on
        // show have left the list on return.
        f.Host.StepSeconds(2f);
    }

    [Fact]
    public void ACutBackgroundGetsNoSwatchAndItsStitchesMoveNoBar()
    {
        using var host = new GameHost();
        var pattern = Cycling(3, cutBackground: true);
        var updates = new List<int>();
        var f = new PaletteFixture(host, pattern);
        f.View.UpdateColorPercentEvent += (c, _) => updates.Add(c);

        Assert.Equal([0, 1, 2], f.View.PalletColors);
        Assert.Equal([0, 1, 2], f.Swatches.Select(s => s.ColorIndex));
        // The cut background counts as fully coloured before anything is stitched, so it cannot
        // hold back completion.
        Assert.True(pattern.ProgressMetaData.IsAllSegmentsOfColorColored(3));
        // Reporting a stitch of the cut background directly must raise no update; the three
        // updates below come from colour 1, one for each of the 3 cells stitched out of 4.
        f.View.OnPixelStitched(3);
        f.StitchColor(1, leave: 1);
        Assert.Equal([1, 1, 1], updates);
        Assert.Equal(0, f.Game.ActiveColorKey);
    }

    [Fact]
    public void AResumedPatternSelectsTheColourBegunAndBringsItToTheMiddle()
    {
        using var host = new GameHost();
        var pattern = Cycling(6);
        pattern.Init(false);
        // With six colours, cells 0, 6 and 12 are the whole of colour 0, and cell 4 is one of
        // colour 4's two cells (4 and 10). Colour 0 is therefore left out of the list and colour 4
        // is the one begun.
        foreach (var cell in new[] { 0, 6, 12, 4 })
            pattern.ProgressMetaData.AddColoredPixel(cell);

        var f = new PaletteFixture(host, pattern);

        Assert.Equal([1, 2, 3, 4, 5], f.View.PalletColors);
        Assert.Equal(4, f.View.SelectedColorIndex);
        Assert.Equal(4, f.Game.ActiveColorKey);
        // Colour 4 starts 300 pixels into the list: moved back by half the 300-pixel view.
        Assert.Equal(-150f, f.List.ScrollRect!.Content!.AnchoredPosition.X, 3);
        Assert.Equal([true], f.Swatches.Where(s => s.ColorIndex == 4).Select(s => s.SelectedStatus));
        Assert.Equal(0.5f, f.SwatchOf(4)._progressBarImage!.FillAmount);
    }

    [Theory]
    [InlineData(new int[0], 2, 2, 3)]
    [InlineData(new[] { 2 }, 3, 3, 1)]
    [InlineData(new int[0], 1, 2, 1)]
    public void FinishingAColourMovesTheSelectionOnlyWhenItWasSelected(int[] finishedBefore, int selected, int finished, int expected)
    {
        using var host = new GameHost();
        var pattern = Cycling(4);
        var f = new PaletteFixture(host, pattern);
        // Colour 0 is finished in every case, so the choice is among 1 to 3. Finishing the
        // selected 2 moves on to 3; finishing 3 when only 1 is left goes back to 1; finishing 2
        // while 1 is selected changes nothing.
        Finish(f, [0, .. finishedBefore]);
        f.View.SelectColorByColorIndex(selected);

        f.StitchColor(finished);

        // Checked before any time passes: the selection does not wait for the celebration.
        Assert.Equal(expected, f.View.SelectedColorIndex);
        Assert.Equal(expected, f.Game.ActiveColorKey);
        f.Host.StepSeconds(2f);
        Assert.DoesNotContain(finished, f.View.PalletColors);
        Assert.Equal(f.View.PalletColors, f.Swatches.Select(s => s.ColorIndex));
        Assert.Equal([expected], f.Swatches.Where(s => s.SelectedStatus).Select(s => s.ColorIndex));
    }

    [Fact]
    public void FinishingTheLastColourClearsTheActiveColourAndSlidesTheBarAwayASecondAfterTheAnimation()
    {
        using var host = new GameHost();
        var pattern = Cycling(2);
        var f = new PaletteFixture(host, pattern);
        var completed = new List<int>();
        f.Game.OnCompleteColorAction += completed.Add;
        Finish(f, 0);
        var y = f.View.Transform.LocalPosition.Y;

        f.StitchColor(1);
        // -1 stands for no active colour, and it is set as soon as the last cell is stitched.
        Assert.Equal(-1, f.Game.ActiveColorKey);
        Assert.Equal([0, 1], completed);
        // The swatch celebrates for 0.5 + 1 + 0.2 s, then the bar waits 1 s and slides for 0.3 s.
        host.StepSeconds(2.6f);
        Assert.Equal(y, f.View.Transform.LocalPosition.Y);
        // This reaches 3.1 s, past the end of the slide at 1.7 + 1 + 0.3 = 3 s.
        host.StepSeconds(0.5f);
        Assert.Equal(y - 120f - 100f, f.View.Transform.LocalPosition.Y, 2);
        Assert.Empty(f.View.PalletColors);
        Assert.Equal(["Light", "Light"], f.Haptics.Played);
    }

    // The screen is kept for the pattern opened next: its bar is initialised again, after a finished pattern
    // (the bar slid away) or one left with colours whose swatches were never shown (still listed).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABarInitialisedAgainShowsOnlyTheNextPatternAndFollowsItsStitches(bool firstFinished)
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Cycling(firstFinished ? 2 : 6));
        var rest = f.View.Transform.LocalPosition;
        if (firstFinished)
        {
            Finish(f, 0, 1);
            host.StepSeconds(2f);
            Assert.NotEqual(rest.Y, f.View.Transform.LocalPosition.Y);
        }
        else
        {
            // Colour 5 lies outside the three visible swatches, so it stays listed after it is
            // finished and would show up in the next pattern's bar if the lists were not rebuilt.
            f.StitchColor(5);
            host.StepSeconds(3f);
        }

        var next = Make(Meta(4, [.. Enumerable.Range(0, 16).Select(i => i % 3)], Green, Red, Blue), id: "p2");
        f.Game.Init(next);
        host.StepSeconds(2f);

        Assert.Equal(rest, f.View.Transform.LocalPosition);
        Assert.Equal([0, 1, 2], f.View.PalletColors);
        Assert.Equal([0, 1, 2], f.View.PalletColorsToUse);
        Assert.Equal([0, 1, 2], f.Swatches.Select(s => s.ColorIndex));
        Assert.Equal([Green, Red, Blue], f.Swatches.Select(s => (Color32)s._imageComponent!.Color));
        Assert.Empty(host.Logs.Messages(LogLevel.Exception));
        Assert.Equal(0, f.Game.ActiveColorKey);
        var stitched = Enumerable.Range(0, 16).First(i => next.MetaData.Pixels[i] == 1);
        f.Game.ColorPixels([new PixelColorCommand(next.MetaData.GetPixelX(stitched), next.MetaData.GetPixelY(stitched), Red)], true);
        host.StepSeconds(1f);
        // Colour 1 of the new pattern has five cells (1, 4, 7, 10 and 13), so one stitch fills a
        // fifth of the bar.
        Assert.Equal(0.2f, f.SwatchOf(1)._progressBarImage!.FillAmount, 3);
    }

    [Fact]
    public void TwoColoursFinishedWithinATenthOfASecondRefreshTheListOnce()
    {
        using var host = new GameHost();
        var pattern = Cycling(4);
        // Speed 1000 cuts the celebration to a few milliseconds, so the timing of the list's
        // refresh is what the test measures.
        var f = new PaletteFixture(host, pattern, animationSpeed: 1000f);
        var counts = new List<int>();

        f.StitchColor(1);
        host.StepFrames(3);
        f.StitchColor(2);
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            // Only changes of the count are recorded. A refresh for each colour would give 4, 3,
            // 2; a shared one goes straight from 4 to 2.
            if (counts.Count == 0 || counts[^1] != f.List.ItemTotalCount)
                counts.Add(f.List.ItemTotalCount);
        }

        Assert.Equal([4, 2], counts);
        Assert.Equal([0, 3], f.Swatches.Select(s => s.ColorIndex));
    }

    [Fact]
    public void AColourFinishedOutOfViewKeepsItsPlaceUntilItsSwatchIsShownAndCelebrates()
    {
        using var host = new GameHost();
        var pattern = Cycling(6);
        var f = new PaletteFixture(host, pattern);
        Assert.Equal([0, 1, 2], f.Swatches.Select(s => s.ColorIndex));

        f.StitchColor(5);
        host.StepSeconds(3f);
        Assert.Equal([0, 1, 2, 3, 4, 5], f.View.PalletColors);
        // A finished colour drops out of the colours to use at once, while the listed colours keep
        // its place for the celebration still to come.
        Assert.DoesNotContain(5, f.View.PalletColorsToUse);

        // Scrolling the swatch into view is what starts its celebration, and only then does the
        // colour leave.
        f.List.MovePanelToItemIndex(5, 0);
        host.Step();
        Assert.True(f.SwatchOf(5).Completed);
        host.StepSeconds(2f);
        Assert.Equal([0, 1, 2, 3, 4], f.View.PalletColors);
    }

    [Theory]
    [InlineData(255, 255, 255, 0f)]
    [InlineData(255, 0, 0, 1f)]
    public void TheDigitIsDarkOnLightDiscsAndLightOnDarkOnes(byte r, byte g, byte b, float digit)
    {
        using var host = new GameHost();
        var pattern = Make(Meta(2, [0, 0, 0, 1], new Color32(r, g, b), Blue));
        var f = new PaletteFixture(host, pattern);

        Assert.Equal(new Color(digit, digit, digit), f.SwatchOf(0)._colorIndexIcon!.Color);
    }

    [Fact]
    public void APaletteLongerThanTheDigitIconsShowsSwatchesWithoutDigits()
    {
        using var host = new GameHost();
        var f = new PaletteFixture(host, Cycling(4), icons: 2);

        Assert.NotNull(f.SwatchOf(1)._colorIndexIcon!.Sprite);
        Assert.Null(f.SwatchOf(2)._colorIndexIcon!.Sprite);
        // The warning names colour 3 as well, although its swatch is outside the three on show.
        Assert.Contains("PalletNumbersView : no digit icon under StitchDigits/ for 2, 3", host.Logs.Messages(LogLevel.Warning));
    }
}
