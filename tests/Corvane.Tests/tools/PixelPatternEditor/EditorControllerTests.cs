/*
 * Checks what edits do to the pixel pattern editor's used-colour list, its counts and its undo
 * history. A test builds its own PixelEditorHarness, loads a picture written as rows of letters,
 * edits through the canvas, the colour panel or the controller, and compares the outcome with
 * Counts, Rows and the history steps. Rows are written top first while stroke points count y
 * upward, so (0, 0) is the bottom-left pixel. The history hangs on a static member, so harnesses
 * must not work side by side. The last test applies the same rules to random edit sequences.
 */
using Corvane.Engine;
using Corvane.Stitch.PixelPatternEditor;
using CsCheck;
using static Corvane.Tests.Tools.PixelPatternEditor.PixelEditorHarness;

namespace Corvane.Tests.Tools.PixelPatternEditor;

public class EditorControllerTests
{
    [Fact]
    public void LoadingCountsTheColoursMostUsedFirstAndEmptiesTheHistory()
    {
        using var e = new PixelEditorHarness();
        e.Load("AB", "BB");
        e.Refs.Mask.IsOn = false;
        e.Paint('A', (0, 0));
        Assert.True(e.Refs.Undo.Interactable);

        e.Load("hAC", "CCh", "CCC");

        // The second picture alone is counted: C has 1 + 2 + 3 pixels, h has 2 and A has 1. B is
        // gone, and the earlier stroke no longer leaves anything to undo.
        Assert.Equal("C6 h2 A1", e.Counts());
        Assert.Equal("3", e.Refs.ColorCountLabel.text);
        Assert.Empty(History.Steps);
        Assert.False(e.Refs.Undo.Interactable);
        Assert.False(e.Refs.Redo.Interactable);
        // The first colour is selected, highlighted and painted with.
        Assert.Same(e.Entry('C'), e.Panel.SelectedColor);
        Assert.Equal(C('C'), e.Canvas.SelectedMaskColor);
        Assert.Equal(C('C'), e.Canvas.PaintingColor);
    }

    [Theory]
    [InlineData(new[] { "ABC", "AAA" }, 'B', "A4 C1")] // a middle entry
    [InlineData(new[] { "ACB", "AAA" }, 'B', "A4 C1")] // the last entry
    public void PaintingOverAColoursLastPixelRemovesItAndUndoPutsItBackWhereItWas(string[] picture, char gone, string after)
    {
        using var e = new PixelEditorHarness();
        e.Load(picture);
        // The text follows list order, so comparing it after the undo checks the entry's position
        // as well as its count.
        var before = e.Counts();
        e.Refs.Mask.IsOn = false;
        var at = picture[0].IndexOf(gone, StringComparison.Ordinal);

        // In a two-row picture y = 1 is the top row, where the colour's one pixel lies.
        e.Paint('A', (at, 1));

        // The case data gives the count before the stroke. The stroke adds one pixel to A, so "A4
        // C1" is compared as "A5 C1".
        Assert.Equal(after.Replace("A4", "A5", StringComparison.Ordinal), e.Counts());
        Assert.Equal("2", e.Refs.ColorCountLabel.text);
        var step = History.Steps.Single();
        // The removal of the entry belongs to the same step as the pixel change, after it, so a
        // single undo brings back both.
        Assert.Equal([EditStepType.ReplaceColor, EditStepType.RemoveColor], step.Select(a => a.StepType));

        e.Controller.OnPressUndoStep();
        Assert.Equal(before, e.Counts());
        Assert.Equal("3", e.Refs.ColorCountLabel.text);
        Assert.Equal(picture, e.Rows());

        e.Controller.OnPressRepeatStep();
        Assert.Equal(after.Replace("A4", "A5", StringComparison.Ordinal), e.Counts());
    }

    [Fact]
    public void MergingFiveIntoSevenIsOneStepThatOneUndoTakesBack()
    {
        using var e = new PixelEditorHarness();
        e.Load("BBBBB", "BBAAA", "AACCC");
        Assert.Equal("B7 A5 C3", e.Counts());

        // A merge takes two calls: this one marks A as the colour to give up, and the next
        // selection names the colour that receives its pixels. B then holds 7 + 5 = 12.
        e.Panel.MergeColorButtonPress(e.Entry('A'));
        e.Panel.SelectColor(e.Entry('B'));

        Assert.Equal("B12 C3", e.Counts());
        Assert.Equal(["BBBBB", "BBBBB", "BBCCC"], e.Rows());
        Assert.Single(History.Steps);

        e.Controller.OnPressUndoStep();
        Assert.Equal("B7 A5 C3", e.Counts());
        Assert.Equal(["BBBBB", "BBAAA", "AACCC"], e.Rows());
        Assert.False(e.Refs.Undo.Interactable);
        Assert.True(e.Refs.Redo.Interactable);
    }

    [Fact]
    public void AStrokeOverItsOwnColourIsAStepThatChangesNothingWhenUndone()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAB");
        // A is the most used colour and so the highlighted one, which lets the stroke reach these
        // pixels with the mask on. It paints A on A: a step is recorded although no pixel changes,
        // and undoing it must not shift any count.
        e.Paint('A', (0, 0), (1, 0));

        Assert.Single(History.Steps);
        e.Controller.OnPressUndoStep();
        Assert.Equal("A2 B1", e.Counts());
        Assert.Equal(["AAB"], e.Rows());
    }

    [Fact]
    public void UndoAndRedoOfAStrokeThatPaintedAPixelTwiceKeepTheCountsRight()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAAB");
        e.Refs.Mask.IsOn = false;
        // The second visit to (0, 0) finds B already there, so the stroke records A to B, A to B
        // and B to B. Undo must still end at A for that pixel, and redo must count it once: A1 B3,
        // not B4.
        e.Paint('B', (0, 0), (1, 0), (0, 0));

        e.Controller.OnPressUndoStep();
        Assert.Equal("A3 B1", e.Counts());
        e.Controller.OnPressRepeatStep();
        Assert.Equal("A1 B3", e.Counts());
        Assert.Equal(["BBAB"], e.Rows());
    }

    [Fact]
    public void ARepairThatPaintsAColourTheListLacksGivesItAnEntry()
    {
        using var e = new PixelEditorHarness();
        // The top-left pixel's neighbours all differ and it has none above: it becomes black, which the list lacks.
        e.Load("CAAB", "DEEB", "DEEB");
        e.Controller.ShowSingleColorSelectPanel();
        e.Canvas.FindSinglePixels(0);
        // Pixels are indexed from the bottom row up, so the top-left one of this 4 x 3 picture is
        // 0 + 2 * 4 = 8. The other colours form connected groups and are not reported.
        Assert.Equal([8], e.Canvas.SinglePixels);

        e.Canvas.MergeSinglePixels();

        Assert.Equal('K', e.Rows()[0][0]);
        Assert.Equal(1, e.Entry('K').pCount);
        // The repaired pixel was the last C, so its entry has to go while the one for K arrives.
        Assert.DoesNotContain(e.Controller.UsedColors, c => c.pCount <= 0);
        Assert.Equal(e.Controller.UsedColors.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Refs.ColorCountLabel.text);
        // The counts must add up to the 4 * 3 pixels of the picture.
        Assert.Equal(12, e.Controller.UsedColors.Sum(c => c.pCount));
    }

    [Fact]
    public void TheIsolatedPixelPanelCancelsAPendingMergeAndGivesTheHighlightBackWhenClosed()
    {
        using var e = new PixelEditorHarness();
        // From the bottom row up the pixels are A B B A A B. With A highlighted, the mask alphas
        // are therefore 0, 0.75, 0.75, 0, 0, 0.75, which is what closing the panel must restore.
        e.Load("AAB", "ABB");
        e.Panel.MergeColorButtonPress(e.Entry('B'));
        Assert.Equal(PatternEditMode.PickColorToMerge, e.Canvas.EditMode);
        // Leaves a step begun but not finished, so that opening the panel has one to drop.
        History.AddStepAction(EditStepType.AddMainColor, C('A'));

        e.Controller.ShowSingleColorSelectPanel();

        Assert.True(e.Controller.SingleColorPanelOpen);
        Assert.Null(e.Panel.ColorForMerge);
        Assert.Null(History.CurrentStep);
        Assert.Equal(PatternEditMode.EditSinglePixels, e.Canvas.EditMode);
        Assert.False(e.Canvas.MaskEnabled);
        Assert.False(e.Controller._baseCanvas!.Interactable);
        Assert.False(e.Refs.Gallery.Interactable);

        e.Canvas.FindSinglePixels(8);
        // The same call closes the panel when it is open, and must clear what the search above
        // left in SinglePixels.
        e.Controller.ShowSingleColorSelectPanel();

        Assert.Equal(PatternEditMode.Default, e.Canvas.EditMode);
        Assert.True(e.Canvas.MaskEnabled);
        Assert.Empty(e.Canvas.SinglePixels);
        // The mask shows the highlighted colour again.
        Assert.Equal([0f, 0.75f, 0.75f, 0f, 0f, 0.75f], e.Canvas.MaskPixels.ToArray().Select(m => MathF.Round(m.A, 2)));
        Assert.True(e.Refs.Gallery.Interactable);
    }

    [Fact]
    public void TheGalleryButtonAsksFirstWhenAPictureIsOpen()
    {
        using var e = new PixelEditorHarness();
        // With no picture open there is nothing to lose, so the button shows the list directly
        // instead of asking.
        e.Refs.FileList.Close();
        e.Controller.OnPressGoToGalleryButton();
        Assert.True(e.Refs.FileList.SceneObject.ActiveSelf);
        Assert.False(e.Refs.QuitPanel.ActiveSelf);

        e.Load("AB");
        e.Controller.OnPressGoToGalleryButton();
        Assert.True(e.Refs.QuitPanel.ActiveSelf);
        Assert.False(e.Refs.FileList.SceneObject.ActiveSelf);
    }

    private enum Edit
    {
        Stroke,
        Merge,
        Undo,
        Redo,
        MainColor,
    }

    /// <summary>
    /// Each sample makes a random picture and up to 14 edits, checks the counts after every edit,
    /// then undoes everything. It runs on one thread because the history is reached through a
    /// static member that parallel samples would share.
    /// </summary>
    [Fact]
    public void UndoingEveryStepOfAnyEditSequenceGivesBackTheLoadedPictureAndCounts()
    {
        var letters = "ABCDE";
        var genPicture = Gen.Int[2, 5].SelectMany(w => Gen.Int[1, 4].SelectMany(h =>
            Gen.Char[letters].Array[w * h].Select(cells => Enumerable.Range(0, h).Select(r => new string(cells, r * w, w)).ToArray())));
        // The two numbers from 0 to 63 are raw choices. They are reduced by modulo to the colours
        // and pixels at hand, so any drawn value is usable with any picture.
        var genEdit = Gen.Select(Gen.Enum<Edit>(), Gen.Int[0, 63], Gen.Int[0, 63], Gen.Int[1, 4]);
        Gen.Select(genPicture, genEdit.Array[1, 14]).Sample((picture, edits) =>
        {
            using var e = new PixelEditorHarness();
            e.Load(picture);
            var startCounts = e.Counts();
            e.Refs.Mask.IsOn = false;
            var w = picture[0].Length;
            var h = picture.Length;
            foreach (var (kind, a, b, length) in edits)
            {
                // Read afresh for each edit, because the edits before it may have added, removed
                // or reordered entries.
                var colors = e.Controller.UsedColors;
                switch (kind)
                {
                    case Edit.Stroke:
                        e.Panel.PanelSetUsedColor(colors[a % colors.Count]);
                        // The stroke runs diagonally and wraps at the edges. With w = 5, h = 3 and
                        // b = 7 it visits (2, 1), (3, 2), (4, 0) and (0, 1).
                        e.Stroke([.. Enumerable.Range(0, length).Select(i => ((b + i) % w, (b / w + i) % h))]);
                        break;
                    // With a single colour there is no other to merge into, and the modulo by
                    // Count - 1 below would divide by zero, so the edit is skipped.
                    case Edit.Merge when colors.Count > 1:
                        var from = colors[a % colors.Count];
                        // The offset from the first colour lies between 1 and Count - 1, so the
                        // two differ. With 3 colours, a = 4 and b = 5, from is entry 1 and to is
                        // entry (4 + 1 + 1) % 3 = 0.
                        var to = colors[(a + 1 + b % (colors.Count - 1)) % colors.Count];
                        e.Panel.MergeColorButtonPress(from);
                        e.Panel.SelectColor(to);
                        break;
                    case Edit.Undo:
                        e.Controller.OnPressUndoStep();
                        break;
                    case Edit.Redo:
                        e.Controller.OnPressRepeatStep();
                        break;
                    case Edit.MainColor:
                        e.Panel.OnPressSelectMainColorToggle(colors[a % colors.Count], b % 2 == 0);
                        break;
                }
                // The counts always match the pixels.
                var actual = e.Rows().SelectMany(r => r).GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
                // Both sides are sorted by letter, so this compares the counts and leaves list
                // order aside.
                Assert.Equal(actual.OrderBy(p => p.Key), e.Controller.UsedColors.Where(c => c.pCount > 0).Select(c => KeyValuePair.Create(Letter(c.pColor), c.pCount)).OrderBy(p => p.Key));
            }
            // Twenty presses exceed the 14 edits at most, so the spare ones also check that undo
            // at the start of the history does nothing.
            for (var i = 0; i < 20; i++)
                e.Controller.OnPressUndoStep();

            Assert.True(picture.SequenceEqual(e.Rows()), string.Join("/", picture) + " " + string.Join(",", edits) + " -> " + string.Join("/", e.Rows()));
            // Unlike the check inside the loop, this one includes the order of the list.
            Assert.Equal(startCounts, e.Counts());
            Assert.Empty(e.Panel.UsedColorsPanel.Colors);
        }, iter: 60, threads: 1);
    }
}
