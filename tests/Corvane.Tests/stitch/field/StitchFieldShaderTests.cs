using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class StitchFieldShaderTests
{
    private static readonly Color32 Clear = new(10, 20, 30, 255);

    // 2x2 cells of 32 pixels: red, blue / red, background; cell (0, 0) stitched, blue active.
    private static (StitchController Field, Func<Texture2D> Shoot) Scene()
    {
        var fixture = new FieldFixture<StitchController>();
        var pattern = Make(Meta(2, [0, 1, 0, 2], Red, Blue, CutBackground));
        fixture.Field.Init(pattern);
        fixture.Field.ColorPixel(0, 0, (Color)Red, true);
        fixture.Field.SetActiveColorKey(1);
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(0, 0, -10);
        var camera = shot.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = FieldFixture<StitchController>.QuadSize / 2;
            c.BackgroundColor = Clear;
            c.TargetTexture = new RenderTexture(64, 64);
        });
        return (fixture.Field, () =>
        {
            camera.Render();
            var picture = new Texture2D(64, 64);
            RenderTexture.Active = camera.TargetTexture;
            picture.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            RenderTexture.Active = null;
            return picture;
        }
        );
    }

    private static Color32 CellCentre(Texture2D picture, int x, int y) => picture.GetPixel32(x * 32 + 16, y * 32 + 16);

    [Fact]
    public void StitchesShowTheirColourAndTheActiveColourIsHighlighted()
    {
        using var host = new GameHost();
        var (field, shoot) = Scene();
        field.ChangeImageAlpha(0);
        field.ChangeDigitsAlpha(0);

        var picture = shoot();

        Assert.Equal(Red, CellCentre(picture, 0, 0));
        Assert.NotEqual(CellCentre(picture, 0, 1), CellCentre(picture, 1, 0));
        Assert.Equal(Clear, CellCentre(picture, 1, 1));
    }

    [Fact]
    public void PreviewModeShowsStitchesWithoutHighlightOrDigits()
    {
        using var host = new GameHost();
        var (field, shoot) = Scene();
        field.ChangeDigitsAlpha(1);
        field.SetPreviewMode(true);

        var picture = shoot();

        Assert.Equal(Red, CellCentre(picture, 0, 0));
        Assert.Equal(CellCentre(picture, 0, 1), CellCentre(picture, 1, 0));
        Assert.Single(Cell(picture, 1, 0).Distinct());
    }

    [Fact]
    public void DigitsFadeWithTheirAlpha()
    {
        using var host = new GameHost();
        var (field, shoot) = Scene();

        field.ChangeDigitsAlpha(0);
        var hidden = Cell(shoot(), 0, 1).Distinct().Count();
        field.ChangeDigitsAlpha(1);
        var shown = Cell(shoot(), 0, 1).Distinct().Count();

        Assert.Equal(1, hidden);
        Assert.True(shown > 2, "the digit and the grid draw over the cell");
    }

    // The inner pixels of a cell, away from its grid lines.
    private static IEnumerable<Color32> Cell(Texture2D picture, int x, int y)
    {
        for (var py = y * 32 + 4; py < y * 32 + 28; py++)
            for (var px = x * 32 + 4; px < x * 32 + 28; px++)
                yield return picture.GetPixel32(px, py);
    }
}
