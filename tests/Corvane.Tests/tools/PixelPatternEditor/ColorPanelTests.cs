/*
 * Tests the pixel editor's colour panel, its main-colour list and its colour picker through a
 * PixelEditorHarness that each test makes and disposes. Load takes the pattern as rows of letters,
 * a letter standing for a colour, and Counts gives the pixels per colour, such as "A4 C4". Tests
 * press buttons or call the panel's handlers, then read the painting, selected and merge colours,
 * the canvas's edit mode and the recorded steps. The picker's tests work on its text fields and
 * palette without a loaded pattern.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch.PixelPatternEditor;
using static Corvane.Tests.Tools.PixelPatternEditor.PixelEditorHarness;

namespace Corvane.Tests.Tools.PixelPatternEditor;

public class ColorPanelTests
{
    private static EditorPixelColorButton Button(PixelEditorHarness e, char letter)
    {
        var entry = e.Entry(letter);
        // Matches the entry by reference, not by equal colour, and Single fails the test if no
        // button or more than one shows it.
        return e.Panel.Grid!.ShownItems.Select(i => i.SceneObject.GetComponent<EditorPixelColorButton>()!).Single(b => ReferenceEquals(b.ButtonColorData, entry));
    }

    [Fact]
    public void ChoosingAColourToMergeAndPressingAnotherMergesIt()
    {
        using var e = new PixelEditorHarness();
        // The pattern holds A4 B3 C1. Merging B into C moves three pixels, which gives the C4
        // expected below.
        e.Load("AAAC", "BBAB");

        Button(e, 'B').OnPressMerge();
        Assert.Equal(PatternEditMode.PickColorToMerge, e.Canvas.EditMode);
        // While a merge is pending, only the chosen colour keeps its merge control; the others
        // come back once it is done.
        Assert.Equal([false, true, false], new[] { 'A', 'B', 'C' }.Select(c => Button(e, c).MergeControlShown));
        Assert.True(Button(e, 'B').OverShown);

        // The colour pressed second survives: B disappears, and C becomes both the painting and
        // the selected colour.
        Button(e, 'C').OnPressColor();

        Assert.Equal("A4 C4", e.Counts());
        Assert.Same(e.Entry('C'), e.Panel.UsedColor);
        Assert.Same(e.Entry('C'), e.Panel.SelectedColor);
        Assert.Null(e.Panel.ColorForMerge);
        Assert.Equal(PatternEditMode.Default, e.Canvas.EditMode);
        Assert.All(e.Panel.Grid!.ShownItems.Select(i => i.SceneObject.GetComponent<EditorPixelColorButton>()!), b => Assert.True(b.MergeControlShown));
        Assert.Equal("4", Button(e, 'C').CounterText);
    }

    [Theory]
    [InlineData("the same merge control again")]
    [InlineData("the chosen colour's own button")]
    [InlineData("a main-colour toggle switched on")]
    public void AMergeChoiceIsCancelledOrLeftAloneWithoutMerging(string press)
    {
        using var e = new PixelEditorHarness();
        e.Load("AAB", "BCC");
        var before = e.Counts();
        e.Panel.MergeColorButtonPress(e.Entry('B'));

        // The merge control pressed again cancels the choice, the chosen colour's own button
        // leaves it pending, and a main-colour toggle cancels it and selects the toggled colour.
        switch (press)
        {
            case "the same merge control again":
                e.Panel.MergeColorButtonPress(e.Entry('B'));
                Assert.Null(e.Panel.ColorForMerge);
                break;
            case "the chosen colour's own button":
                e.Panel.SelectColor(e.Entry('B'));
                Assert.Same(e.Entry('B'), e.Panel.ColorForMerge);
                break;
            default:
                e.Panel.OnPressSelectMainColorToggle(e.Entry('C'), true);
                Assert.Null(e.Panel.ColorForMerge);
                Assert.Same(e.Entry('C'), e.Panel.SelectedColor);
                break;
        }
        Assert.Equal(before, e.Counts());
        // A merge is recorded as ReplaceColor actions, so none may be in the history.
        Assert.DoesNotContain(History.Steps, s => s.Any(a => a.StepType == EditStepType.ReplaceColor));
    }

    [Fact]
    public void MainColourTogglesRecordStepsThatUndoAndRedoReplay()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAB", "BCC");

        e.Panel.OnPressSelectMainColorToggle(e.Entry('B'), true);
        Assert.Equal([C('B')], e.Panel.UsedColorsPanel.Colors);
        Assert.Single(e.Panel.UsedColorsPanel.Buttons);
        e.Panel.OnPressSelectMainColorToggle(e.Entry('B'), false);
        Assert.Empty(e.Panel.UsedColorsPanel.Colors);
        Assert.Equal([EditStepType.AddMainColor, EditStepType.RemoveMainColor], History.Steps.Select(s => s.Single().StepType));

        // Undoing the removal brings B back, undoing the addition empties the list, and the redo
        // adds B again. Both steps stay in the history throughout, as the count of 2 shows; only
        // the position in it moves.
        e.Controller.OnPressUndoStep();
        Assert.Equal([C('B')], e.Panel.UsedColorsPanel.Colors);
        e.Controller.OnPressUndoStep();
        Assert.Empty(e.Panel.UsedColorsPanel.Colors);
        e.Controller.OnPressRepeatStep();
        Assert.Equal([C('B')], e.Panel.UsedColorsPanel.Colors);
        Assert.Equal(2, History.Steps.Count);
        Assert.True(e.Logged("REMOVE COLOR", LogLevel.Error));
    }

    [Fact]
    public void AColourWhoseCountReachesZeroLosesItsMainMarkAndStopsBeingThePaintingColour()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAAB", "BCCA");
        e.Refs.Mask.IsOn = false;
        e.Panel.OnPressSelectMainColorToggle(e.Entry('B'), true);
        e.Panel.PanelSetUsedColor(e.Entry('B'));
        e.Canvas.PickColor(C('C'));

        // Rows count from the bottom here: (0, 0) is the first B of "BCCA" and (3, 1) the last
        // letter of "AAAB". Both B pixels turn into C and B's count reaches 0.
        e.Stroke((0, 0), (3, 1));

        Assert.Empty(e.Panel.UsedColorsPanel.Colors);
        Assert.Same(e.Controller.UsedColors[0], e.Panel.UsedColor);
        var step = History.Steps[^1];
        // The order matters for undo, which replays from last to first: the colour returns before
        // its main mark, and the mark before the pixels.
        Assert.Equal([EditStepType.ReplaceColor, EditStepType.ReplaceColor, EditStepType.RemoveMainColor, EditStepType.RemoveColor], step.Select(a => a.StepType));

        e.Controller.OnPressUndoStep();
        Assert.Equal([C('B')], e.Panel.UsedColorsPanel.Colors);
        Assert.Equal("A4 B2 C2", e.Counts());
    }

    [Fact]
    public void APendingMergeChoiceIsDroppedByTheNextLoad()
    {
        using var e = new PixelEditorHarness();
        e.Load("AB", "BB");
        e.Panel.MergeColorButtonPress(e.Entry('A'));

        e.Load("AAC", "CBC");

        // Had the pending A survived, the selection of a colour during the load could have merged
        // it; rows and counts equal to the loaded pattern show it did not. C, with the most
        // pixels, is the one selected.
        Assert.Equal(["AAC", "CBC"], e.Rows());
        Assert.Equal("C3 A2 B1", e.Counts());
        Assert.Null(e.Panel.ColorForMerge);
        Assert.Equal(PatternEditMode.Default, e.Canvas.EditMode);
        Assert.Same(e.Entry('C'), e.Panel.SelectedColor);
    }

    [Fact]
    public void AColourFromThePickerJoinsTheListAndBecomesThePaintingColour()
    {
        using var e = new PixelEditorHarness();
        e.Load("AB");
        e.Refs.PickPanel.Show();
        e.Refs.PickPanel.OnPickColor(C('E'));
        // Picking only sets the picker's colour. This call commits it: the colour joins the list
        // with 0 pixels, becomes the painting colour, and the picker closes.
        e.Refs.PickPanel.SelectColor();

        Assert.Equal("A1 B1 E0", e.Counts());
        Assert.Same(e.Entry('E'), e.Panel.UsedColor);
        Assert.Equal(C('E'), e.Canvas.PaintingColor);
        Assert.False(e.Refs.PickPanel.SceneObject.ActiveSelf);
        Assert.Equal(3, e.Panel.Grid!.ShownItemCount);

        // A colour already in the list is not added twice.
        e.Panel.AddColor(C('E'));
        Assert.Equal("A1 B1 E0", e.Counts());
    }

    /// <summary>
    /// 300 and -5 are clamped to 255 and 0, giving FF0080FF. One field that is no number holds back
    /// all three: the red 12 would give 0C0000FF, but the hex stays 000000FF and the texts stay as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("300", "-5", "128", "255", "0", "128", "FF0080FF")]
    [InlineData("12", "x", "0", "12", "x", "0", "000000FF")]
    public void NumbersTypedForAColourAreClampedAndWrittenBack(string r, string g, string b, string er, string eg, string eb, string hex)
    {
        using var e = new PixelEditorHarness();
        var panel = e.Refs.PickPanel;
        panel.Show();
        Assert.Equal("000000FF", panel._colorHex!.text);
        // Set without notifying, so that the single update below sees the three values together.
        panel._colorR!.SetTextWithoutNotify(r);
        panel._colorG!.SetTextWithoutNotify(g);
        panel._colorB!.SetTextWithoutNotify(b);

        panel.UpdateColorRGB();

        Assert.Equal([er, eg, eb], new[] { panel._colorR.text, panel._colorG.text, panel._colorB.text });
        Assert.Equal(hex, panel._colorHex!.text);
    }

    /// <summary>
    /// 0.5 * 255 is 127.5: the number field cuts it to 127, the hex rounds it to 128, which is 80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "255", "127", "0", "FF8000FF")]
    [InlineData(0f, 0f, 0f, 0f, "0", "0", "0", "00000000")]
    public void APickedColourShowsTruncatedNumbersAndRoundedHex(float r, float g, float b, float a, string er, string eg, string eb, string hex)
    {
        using var e = new PixelEditorHarness();
        var panel = e.Refs.PickPanel;
        panel.OnPickColor(new Color(r, g, b, a));

        Assert.Equal([er, eg, eb, hex], new[] { panel._colorR!.text, panel._colorG!.text, panel._colorB!.text, panel._colorHex!.text });
    }

    /// <summary>
    /// The leading # is optional and case does not matter; hex 80 is 128, hence 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("FF8000FF", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("not a colour", 0f, 0f, 0f, 0f)]
    public void HexTextReplacesTheColourAndBadTextGivesTransparentBlack(string text, float r, float g, float b, float a)
    {
        using var e = new PixelEditorHarness();
        var panel = e.Refs.PickPanel;
        panel._colorHex!.SetTextWithoutNotify(text);

        panel.UpdateColorHex();

        Assert.Equal(new Color(r, g, b, a), panel.SelectedColor);
        // The typed text is left as it is, even when it could not be read.
        Assert.Equal(text, panel._colorHex.text);
        Assert.Equal(((int)(r * 255)).ToString(System.Globalization.CultureInfo.InvariantCulture), panel._colorR!.text);
    }

    /// <summary>
    /// Positions count from the palette's centre, so the texel is the position plus 128: -128 gives
    /// 0, and 128 gives 256, held at 255.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 128, 128)] // the centre of the 256-texel palette
    [InlineData(128f, 128f, 255, 255)] // its top-right edge, kept inside
    [InlineData(-128f, -128f, 0, 0)]
    public void APressOnThePaletteReportsTheTexelUnderIt(float x, float y, int tx, int ty)
    {
        using var e = new PixelEditorHarness();
        e.Refs.PickPanel.Show();
        var palette = e.Refs.Palette._colorPallete!;
        // Nullable, so that an event that never came differs from a picked black.
        Color? picked = null;
        e.Refs.Palette.OnSelecetColor += c => picked = c;

        e.Refs.Palette.PickAt(new Vector2(x, y));

        Assert.Equal(palette.GetPixel(tx, ty), picked);
    }
}
