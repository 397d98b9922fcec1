/*
 * Draws a cloth image through the game's own picture composer and compares the pixels with the
 * thread grid computed here. One test fills the screen, the other places a small patch at several
 * offsets to show that the grid belongs to the screen. Both use a thread colour and a cloth colour
 * that are easy to tell apart.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Ui;

namespace Corvane.Tests.Player;

/// <summary>The cloth backdrop as drawn: a thread every few pixels across and down, the plain cloth between them.</summary>
public class ClothBackdropTests
{
    [Fact]
    public void AFullScreenBackdropShowsItsThreadsOnTheGridAndItsClothBetween()
    {
        using var host = new GameHost();
        var weave = new Color(0.2f, 0.3f, 0.9f, 1f);
        var cloth = new Color(0.9f, 0.8f, 0.7f, 1f);
        var root = UiKit.Root("Cloth", null, 0);
        // The material's colour is drawn as the threads and the image's own colour as the cloth
        // between them.
        root.AddComponent<Engine.UI.Image>(i => (i.Material, i.Color) = (new Material(SkinLook.ClothShader.Instance) { Color = weave }, cloth));
        root.SetActive(true);

        var picture = ScreenPictures.Compose(host);

        var pixels = picture.GetPixels32();
        var (thread, plain) = ((Color32)weave, (Color32)cloth);
        // Pixels lie row by row, so index i is column i % Width and row i / Width: at a width of
        // 100, index 205 is column 5 of row 2. A thread is expected where either is a multiple of
        // Cell. Take keeps a failure message to five positions.
        var wrong = Enumerable.Range(0, pixels.Length)
            .Where(i => pixels[i] != ((i % picture.Width) % SkinLook.ClothShader.Cell == 0 || (i / picture.Width) % SkinLook.ClothShader.Cell == 0 ? thread : plain))
            .Select(i => (i % picture.Width, i / picture.Width)).Take(5).ToList();
        // The picture must span more than two cells each way, otherwise the repeat of the grid
        // would not be tested.
        Assert.True(picture.Width > 2 * SkinLook.ClothShader.Cell && picture.Height > 2 * SkinLook.ClothShader.Cell);
        Assert.Empty(wrong);
    }

    // A patch of cloth that starts off the grid (as a clipped or a placed backdrop does) keeps its threads on the
    // screen's grid, not its own.
    [Theory]
    [InlineData(5)]
    [InlineData(24)]
    [InlineData(37)]
    public void APatchStartingOffTheGridKeepsItsThreadsOnTheScreensGrid(int left)
    {
        using var host = new GameHost();
        var weave = new Color(0.2f, 0.3f, 0.9f, 1f);
        var cloth = new Color(0.9f, 0.8f, 0.7f, 1f);
        var root = new SceneObject("Cloth", null, active: false);
        root.AddComponent<Engine.UI.Canvas>();
        UiKit.Stretch(root);
        var patch = new SceneObject("Patch", root);
        // With anchors and pivot at zero, the position is the offset of the patch's corner from
        // the canvas's corner. For a left of 5, the patch spans columns 5 to 104.
        var rect = Engine.UI.RectTransform.Of(patch);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 60), new Vector2(left, 30));
        patch.AddComponent<Engine.UI.Image>(i => (i.Material, i.Color) = (new Material(SkinLook.ClothShader.Instance) { Color = weave }, cloth));
        root.SetActive(true);

        var picture = ScreenPictures.Compose(host);

        var pixels = picture.GetPixels32();
        var (thread, plain) = ((Color32)weave, (Color32)cloth);
        // The patch is found by its two colours, not by its place, so the rest of the screen must
        // show neither of them.
        var covered = Enumerable.Range(0, pixels.Length).Where(i => pixels[i] == thread || pixels[i] == plain).ToList();
        var wrong = covered
            .Where(i => pixels[i] != ((i % picture.Width) % SkinLook.ClothShader.Cell == 0 || (i / picture.Width) % SkinLook.ClothShader.Cell == 0 ? thread : plain))
            .Select(i => (i % picture.Width, i / picture.Width)).Take(5).ToList();
        // The count of 6000 pixels proves that the patch was drawn whole. Without it, a patch that
        // was not drawn would leave nothing to be wrong.
        Assert.Equal(100 * 60, covered.Count);
        Assert.Empty(wrong);
    }
}
