using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Palette;

/// <summary>
/// An area booster's use records its cells in one run, and the palette is told only of some of them: its bar
/// and swatches end as they do after the same cells stitched one by one.
/// </summary>
public class PaletteRunTests
{
    // 4 × 4, the cells taking the given palette indexes in turn; Red twice when asked, a second entry of one value.
    private static Pattern Cycling(bool twoReds)
    {
        Color32[] palette = twoReds ? [Red, Blue, Red] : [Red, Blue];
        return Make(Meta(4, [.. Enumerable.Range(0, 16).Select(i => i % palette.Length)], palette));
    }

    private static string State(PaletteFixture f) =>
        string.Join("; ", f.Swatches.Select(s =>
            $"{s.ColorIndex}: fill {s._progressBarImage!.FillAmount} bar {s._progressBar!.Color} done {s.Completed} selected {s.SelectedStatus}"))
        + $" | to use {string.Join(",", f.View.PalletColorsToUse)} shown {string.Join(",", f.View.PalletColors)}"
        + $" selected {f.View.SelectedColorIndex} active {f.Game.ActiveColorKey}";

    // The state right after the cells, after a few frames (a bar's fade) and after the completion's animation.
    private static List<string> Play(bool twoReds, int[] before, int[] cells, bool asOneRun)
    {
        using var host = new GameHost();
        var pattern = Cycling(twoReds);
        var f = new PaletteFixture(host, pattern);
        var meta = pattern.MetaData;
        Vector2Int At(int i) => new(meta.GetPixelX(i), meta.GetPixelY(i));
        foreach (var i in before)
            f.Game.ColorPixels([new PixelColorCommand(At(i).X, At(i).Y, meta.GetPixelColor(i))], true);
        host.StepSeconds(1f);

        if (asOneRun)
            f.Game.ColorCells([.. cells.Select(At)], Red, true);
        else
            foreach (var i in cells)
                f.Game.ColorPixels([new PixelColorCommand(At(i).X, At(i).Y, meta.GetPixelColor(i))], true);

        var states = new List<string> { State(f) };
        host.StepFrames(3);
        states.Add(State(f));
        host.StepSeconds(3f);
        states.Add(State(f));
        Assert.Equal(before.Length + cells.Length, pattern.ProgressMetaData.PixelsColoredHistory.Count);
        return states;
    }

    [Theory]
    // Part of a colour begun in the run (its bar fades in when told of one stitch only).
    [InlineData(false, new int[0], new[] { 0, 2, 4 })]
    // One stitch, and a run that goes on with a colour begun before.
    [InlineData(false, new int[0], new[] { 6 })]
    [InlineData(false, new[] { 0, 2 }, new[] { 4, 6, 8 })]
    // The selected colour finished by the run: the selection moves on.
    [InlineData(false, new int[0], new[] { 0, 2, 4, 6, 8, 10, 12, 14 })]
    // Two entries of one value in turn, the second finished within the run while the first goes on.
    [InlineData(true, new int[0], new[] { 0, 2, 3, 5, 6, 8, 9, 11, 12, 14 })]
    [InlineData(true, new[] { 3 }, new[] { 2, 5, 0, 8, 11, 14 })]
    public void ARunEndsThePaletteAsStitchingEachCellDoes(bool twoReds, int[] before, int[] cells)
    {
        var oneByOne = Play(twoReds, before, cells, asOneRun: false);
        var oneRun = Play(twoReds, before, cells, asOneRun: true);

        Assert.Equal(oneByOne, oneRun);
    }
}
