/*
 * Checks that a click on the test-complete button stitches a small pattern except for one cell,
 * left open so that the pattern is not finished. Cells already stitched and the cut background are
 * passed over. The field is set up first and the button added afterwards; the result is read from
 * the stitch events, the progress data and the progress texture.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Field;

public class TestCompleteButtonTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void StitchesAllButTheFirstCellThatIsNotTheCutBackground(bool cut, int leftOut)
    {
        using var host = new GameHost();
        var fixture = new FieldFixture<StitchController>();
        // 2 × 2; with a cut background cell 0 is the background, so cell 1 is left out. Cell 3 was stitched before.
        var meta = cut
            ? TestPatterns.Meta(2, [2, 0, 1, 0], TestPatterns.Red, TestPatterns.Blue, TestPatterns.CutBackground)
            : TestPatterns.Meta(2, [0, 0, 1, 0], TestPatterns.Red, TestPatterns.Blue);
        var pattern = TestPatterns.Make(meta);
        host.Step();
        fixture.Field.Init(pattern);
        var progress = pattern.ProgressMetaData;
        progress.AddColoredPixel(3);
        // Recording begins after cell 3 is added, so the list holds only what the click stitches:
        // cell 2 with a cut background, cells 1 and 2 without one.
        var stitched = new List<int>();
        progress.PixelStitchedEvent += stitched.Add;
        var buttonObject = new SceneObject("TestComplete");
        var button = buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<TestCompleteButton>();
        host.Step();

        button.OnClick.Invoke();

        var expected = Enumerable.Range(0, 4).Where(i => i != leftOut && i != 3 && !(cut && i == 0)).ToList();
        Assert.Equal(expected, stitched);
        Assert.False(progress.IsSegmentColored(leftOut));
        // The left-out cell is still black in the texture. Index i maps to (i % 2, i / 2), so cell
        // 3 is read at (1, 1).
        Assert.Equal(Color32.Black, fixture.Field.ProgressTexture!.GetPixel32(leftOut % 2, leftOut / 2));
        Assert.Equal(TestPatterns.Red, fixture.Field.ProgressTexture.GetPixel32(1, 1));
        Assert.False(fixture.Field.CheatModeEnabled);
    }
}
