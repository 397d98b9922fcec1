/*
 * Checks the canvas of the pixel pattern editor: how a picture is laid out and zoomed, which
 * pixels the mask lets a stroke reach, and what the mouse buttons do in the different edit modes.
 * Most tests call the canvas directly with points in picture units, where a pixel's centre lies at
 * its index plus one half. A few send mouse input through the host instead, and must step it
 * before the effect shows. After a load the most used colour is highlighted, and with the mask on
 * the other colours are covered.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Content;
using Corvane.Stitch.PixelPatternEditor;
using static Corvane.Tests.Tools.PixelPatternEditor.PixelEditorHarness;

namespace Corvane.Tests.Tools.PixelPatternEditor;

public class EditorPixelPatternTests
{
    [Fact]
    public void APictureTwiceTheViewportFillsItAtFactorOne()
    {
        using var e = new PixelEditorHarness();
        var wide = new Texture2D(2000, 10);
        e.Load(wide);

        // A width of 2000 at scale 0.5 gives the viewport's 1000. The height shrinks by the same
        // scale, from 10 to 5, and the picture's corner sits at minus half of that size.
        Assert.Equal(0.5f, e.Canvas.BaseScale);
        Assert.Equal(PixelEditorScene.ViewportSize.X, e.Canvas.Transform.LocalScale.X * 2000, 3);
        Assert.Equal(new Vector2(1000, 5), RectTransform.Of(e.Refs.ScrollView.Content!.SceneObject).SizeDelta);
        // The picture is centred on the content.
        Assert.Equal(new Vector3(-500, -2.5f, 0), e.Canvas.Transform.LocalPosition);
    }

    [Fact]
    public void ZoomStopsAtTheEndsOfTheListAndAReloadStartsAtItsFirstEntry()
    {
        using var e = new PixelEditorHarness();
        e.Load("AB", "BA");
        var baseScale = e.Canvas.BaseScale;
        Assert.True(e.Refs.ZoomIn.Interactable);
        Assert.False(e.Refs.ZoomOut.Interactable);
        Assert.False(e.Refs.ZoomNormal.Interactable);

        // Already at the first entry, so the index must stay 0 instead of going negative.
        e.Canvas.ScaleDown();
        Assert.Equal(0, e.Canvas.CurrentScaleIndex);
        // Presses beyond the last entry must leave the index there, where the factor is 8.
        for (var i = 0; i < 5; i++)
            e.Canvas.ScaleUp();
        Assert.Equal(PixelEditorScene.ZoomFactors.Length - 1, e.Canvas.CurrentScaleIndex);
        Assert.Equal(8, e.Canvas.CurrentScale);
        Assert.False(e.Refs.ZoomIn.Interactable);
        Assert.True(e.Refs.ZoomOut.Interactable);

        e.Load("AB", "BA");

        Assert.Equal(1, e.Canvas.CurrentScale);
        Assert.Equal(baseScale, e.Canvas.Transform.LocalScale.X);
        Assert.True(e.Refs.ZoomIn.Interactable);
        Assert.False(e.Refs.ZoomOut.Interactable);
        Assert.False(e.Refs.ZoomNormal.Interactable);
    }

    [Fact]
    public void AReloadWhileTheFirstFactorIsInUseLaysThePictureOutAtThatFactor()
    {
        // The list is replaced before the editor starts, so the zoom begins at factor 2 and not 1.
        using var e = new PixelEditorHarness(r => r.Canvas._scaleList = [2f, 4f]);
        e.Load("AB", "BA");
        // The zoom is already at its first entry here, so a layout done just when the factor
        // changes would keep the size of the old picture. The 3 x 3 picture must fill 1000 at its
        // base scale and 2000 at factor 2.
        e.Load("ABA", "BAB", "ABA");

        var baseScale = e.Canvas.BaseScale;
        Assert.Equal(2, e.Canvas.CurrentScale);
        Assert.Equal(baseScale * 2, e.Canvas.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector2(2000, 2000), RectTransform.Of(e.Refs.ScrollView.Content!.SceneObject).SizeDelta);
    }

    [Fact]
    public void AnEmptyZoomListRefusesTheLoad()
    {
        // Without an entry there is no factor to lay the picture out at, so the load is refused as
        // a whole: no pattern and no colours, just the logged error.
        using var e = new PixelEditorHarness(r => r.Canvas._scaleList = []);
        e.Load("AB");

        Assert.False(e.Canvas.HasPattern);
        Assert.Empty(e.Controller.UsedColors);
        Assert.True(e.Logged("EditorPixelPattern: the zoom list is empty", LogLevel.Error));
    }

    [Fact]
    public void TheWheelZoomsAboutThePointUnderTheCursor()
    {
        using var e = new PixelEditorHarness();
        e.Load("ABAB", "BABA", "ABAB", "BABA");
        // Taken before the zoom. Screen goes through the canvas transform, so the same pixel gives
        // the same point afterwards only if the zoom also shifted the picture.
        var at = e.Screen((3, 1));

        e.Host.Input.MouseMove(at);
        e.Host.Input.Scroll(1);
        e.Host.Step();

        Assert.Equal(2, e.Canvas.CurrentScale);
        var after = e.Screen((3, 1));
        Assert.Equal(at.X, after.X, 2);
        Assert.Equal(at.Y, after.Y, 2);
    }

    [Fact]
    public void TheMiddleButtonFlipsTheMaskExceptWhileEditingSinglePixels()
    {
        using var e = new PixelEditorHarness();
        e.Load("AB", "AA");
        Assert.True(e.Canvas.MaskEnabled);

        e.Host.Input.MouseDown(2, e.Screen((0, 0)));
        e.Host.Step();
        Assert.False(e.Canvas.MaskEnabled);
        Assert.False(e.Refs.Mask.IsOn);

        e.Canvas.EditMode = PatternEditMode.EditSinglePixels;
        // The button has to be released before a second press can count as a new one. A flip would
        // now turn the mask on, so seeing it still off shows the press was ignored.
        e.Host.Input.MouseUp(2, e.Screen((0, 0)));
        e.Host.Input.MouseDown(2, e.Screen((0, 0)));
        e.Host.StepFrames(2);
        Assert.False(e.Canvas.MaskEnabled);
    }

    /// <summary>
    /// The stroke's y runs upward while the expected rows are top first. In the second case (0, 0)
    /// and (1, 0) turn to B, (2, 0) is covered and skipped, and (2, 1) in the top row turns to B,
    /// which shows that a drag goes on past a covered pixel.
    /// </summary>
    public static TheoryData<string, (int, int)[], string[]> MaskedStrokes => new()
    {
        // A (the most used colour) is highlighted: only its pixels can be painted.
        { "a press on a covered pixel", [(2, 0)], ["AAA", "AAB"] },
        { "a drag across covered pixels", [(0, 0), (1, 0), (2, 0), (2, 1)], ["AAB", "BBB"] },
    };

    [Theory]
    [MemberData(nameof(MaskedStrokes))]
    public void WithTheMaskOnPaintingReachesOnlyUncoveredPixels(string what, (int, int)[] stroke, string[] expected)
    {
        using var e = new PixelEditorHarness();
        e.Load("AAA", "AAB");
        // Choosing B as the paint does not move the highlight, so A's pixels stay the uncovered
        // ones.
        e.Paint('B', stroke);

        Assert.True(expected.SequenceEqual(e.Rows()), what + ": " + string.Join("/", e.Rows()));
        // A stroke that painted nothing must not leave an empty step in the history.
        Assert.Equal(expected.SequenceEqual(["AAA", "AAB"]) ? 0 : 1, History.Steps.Count);
        Assert.False(e.Canvas.Drawing);
    }

    [Fact]
    public void APaintedPixelOfAnotherColourIsCoveredAtOnce()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAB");
        e.Paint('B', (0, 0));

        // The pixel turned to B while A is highlighted, so its mask goes to 0.75 during the
        // stroke. Its neighbour is still A and stays clear.
        Assert.Equal(0.75f, e.Canvas.MaskPixels[0].A, 3);
        Assert.Equal(0, e.Canvas.MaskPixels[1].A);
        // The texture must have received the change too, not just the array behind it.
        Assert.Equal(0.75f, e.Canvas.MaskTexture!.GetPixel(0, 0).A, 2);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 2)]
    public void AStrokeThatComesBackToAPixelPaintsItAgainOnlyWhileItIsUncovered(bool maskOn, int actions)
    {
        using var e = new PixelEditorHarness();
        e.Load("AAAB");
        e.Refs.Mask.IsOn = maskOn;
        // With the mask on, the first visit turns (0, 0) into B and thereby covers it, so the
        // return is skipped and two actions remain. With the mask off the return is recorded as a
        // third. The picture ends the same.
        e.Paint('B', (0, 0), (1, 0), (0, 0));

        Assert.Equal(actions, History.Steps.Single().Count(a => a is MergeColorStep));
        Assert.Equal(["BBAB"], e.Rows());
    }

    [Fact]
    public void TheRightButtonPicksOnReleaseAndMarksMainColoursWhileHeld()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAC", "ABB");
        e.Refs.Mask.IsOn = false;

        e.Canvas.PointerUp(Center((2, 1)), PointerButton.Right);
        Assert.Equal(C('C'), e.Canvas.PaintingColor);

        // The point lies outside the 3 x 2 picture and must leave the paint as it is.
        e.Canvas.PointerUp(new Vector2(5, 5), PointerButton.Right);
        e.Canvas.EditMode = PatternEditMode.EditSinglePixels;
        // This pixel is B, so the paint still being C shows that the release picks nothing in this
        // mode.
        e.Canvas.PointerUp(Center((1, 0)), PointerButton.Right);
        Assert.Equal(C('C'), e.Canvas.PaintingColor);
        e.Canvas.EditMode = PatternEditMode.Default;

        e.Canvas.SetRightButtonHeld(true);
        // While the right button is held, a left press marks the colour under it as a main colour
        // instead of painting. That is the one step in the history, so the picks above added none.
        e.Canvas.PointerLeftButtonDown(Center((1, 0)));

        Assert.Equal(["AAC", "ABB"], e.Rows());
        Assert.Equal([C('B')], e.Panel.UsedColorsPanel.Colors);
        Assert.Single(History.Steps);
    }

    [Fact]
    public void AMergeIsOneStepWithOneUploadAndTheCountInItsEvent()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAB", "BCB");
        var counts = new List<(Color, Color, int)>();
        e.Canvas.OnReplaceColorEvent += (a, b, n) => counts.Add((a, b, n));
        // Read after the load, whose own uploads must not count towards the merge.
        var uploads = e.Canvas.GetResultTexture()!.ApplyCount;

        // B has one pixel in the top row and two in the bottom row. All three share one step, one
        // event and one upload, and an upload per pixel would show up in ApplyCount.
        e.Canvas.MergeColor(C('B'), C('C'));

        Assert.Equal([(C('B'), C('C'), 3)], counts);
        Assert.Equal(uploads + 1, e.Canvas.GetResultTexture()!.ApplyCount);
        Assert.Equal(3, History.Steps.Single().Count(a => a is MergeColorStep));
        Assert.Equal(["AAC", "CCC"], e.Rows());
    }

    [Fact]
    public void EveryModeChangeTurnsTheSourceViewOffAndAPickReturnsToDefault()
    {
        using var e = new PixelEditorHarness();
        e.Load("AB");
        e.Refs.Source.IsOn = true;
        Assert.True(e.Canvas._patternSourceImage!.Enabled);

        // Switching the toggle changes the edit mode, which in turn switches the source view off.
        e.Refs.Pick.IsOn = true;
        Assert.Equal(PatternEditMode.PickColor, e.Canvas.EditMode);
        e.Canvas.PointerLeftButtonDown(Center((1, 0)));

        Assert.Equal(PatternEditMode.Default, e.Canvas.EditMode);
        Assert.False(e.Refs.Pick.IsOn);
        Assert.False(e.Refs.Source.IsOn);
        Assert.False(e.Canvas._patternSourceImage!.Enabled);
        Assert.Equal(C('B'), e.Canvas.PaintingColor);
        // The press that picks must not paint as well.
        Assert.Equal(["AB"], e.Rows());
    }

    [Fact]
    public void MousePressesRoutedByTheEventSystemPaintAStrokeAndARightReleasePicks()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAAA", "AAAA", "CCCC", "CCCC");
        e.Refs.Mask.IsOn = false;
        // The colour is set on the panel directly, as the stroke itself comes from real input and
        // not from Paint.
        e.Panel.PanelSetUsedColor(C('C'));
        var input = e.Host.Input;

        input.MouseDown(0, e.Screen((0, 3)));
        e.Host.Step();
        // The host is stepped after each move so that the event system handles the drag pixel by
        // pixel.
        foreach (var p in new[] { (1, 3), (2, 3), (3, 3) })
        {
            input.MouseMove(e.Screen(p));
            e.Host.Step();
        }
        input.MouseUp(0, e.Screen((3, 3)));
        e.Host.Step();

        Assert.Equal(["CCCC", "AAAA", "CCCC", "CCCC"], e.Rows());
        Assert.Single(History.Steps);
        // The stroke did not pan the view.
        Assert.Equal(Vector2.Zero, e.Refs.ScrollView.Content!.AnchoredPosition);

        // Row y = 2 still holds A while the paint is C, so a pick is visible as a change.
        input.MouseDown(1, e.Screen((0, 2)));
        input.MouseUp(1, e.Screen((0, 2)));
        e.Host.StepFrames(2);
        Assert.Equal(C('A'), e.Canvas.PaintingColor);
    }
}
