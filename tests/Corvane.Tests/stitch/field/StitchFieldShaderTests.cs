using System.Numerics;
using Corvane.ContentApp;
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

    public static TheoryData<int, bool, int, float, int, bool, string, int> RowCases => new()
    {
        // material variant, preview, target side in pixels, quad rotation in degrees, picture side, quad
        // filling the target, picture sampling, side of the digit map (0: one texel a cell)
        { 1, false, 96, 0, 12, false, "bilinear", 0 },
        { 1, true, 96, 0, 12, false, "bilinear", 0 },
        { 0, false, 96, 0, 12, false, "bilinear", 0 },
        { 1, false, 3, 0, 12, false, "bilinear", 0 },
        { 1, false, 37, 0, 12, false, "bilinear", 0 },
        { 0, true, 250, 0, 12, false, "bilinear", 0 },
        { 1, false, 80, 30, 12, false, "bilinear", 0 },
        { 0, true, 80, 30, 12, false, "bilinear", 0 },
        // A pixel on every texel centre, two pixels a texel, and the picture's other samplings.
        { 0, true, 16, 0, 16, true, "bilinear", 0 },
        { 1, true, 16, 0, 16, true, "bilinear", 0 },
        { 0, true, 32, 0, 16, true, "bilinear", 0 },
        { 0, true, 96, 0, 12, false, "repeat", 0 },
        { 0, true, 16, 0, 16, true, "repeat", 0 },
        { 0, true, 96, 0, 12, false, "point", 0 },
        // The replay's digit map of one texel, which only the preview without a cut background can ignore.
        { 0, true, 96, 0, 12, false, "bilinear", 1 },
        { 0, true, 16, 0, 16, true, "bilinear", 1 },
        { 0, true, 96, 0, 12, false, "point", 1 },
        { 0, true, 80, 30, 12, false, "bilinear", 1 },
        { 1, true, 96, 0, 12, false, "bilinear", 1 },
        { 1, false, 96, 0, 12, false, "bilinear", 1 },
        { 0, false, 96, 0, 12, false, "bilinear", 6 },
        // A picture of flat blocks drawn larger than itself: most pixels blend four texels of one colour.
        { 0, true, 96, 0, 12, false, "blocks", 0 },
        { 0, true, 250, 0, 12, false, "blocks", 1 },
        { 0, true, 80, 30, 12, false, "blocks", 1 },
        { 1, true, 96, 0, 12, false, "blocks", 1 },
    };

    /// <summary>Runs a shader's per-pixel colour for every pixel, as a draw without a row path would.</summary>
    private sealed class PerPixel(Shader inner) : Shader("Test/PerPixel")
    {
        public override BlendMode Blend => inner.Blend;

        public override PixelProgram Prepare(Material material, Texture mainTexture)
        {
            var program = inner.Prepare(material, mainTexture);
            return PixelProgram.From(f => program.Shade(f));
        }
    }

    [Theory]
    [MemberData(nameof(RowCases))]
    public void WholeRowsDrawThePixelsOfThePerPixelColour(int material, bool preview, int side, float degrees, int pictureSide, bool fill, string sampling, int digitsSide)
    {
        using var host = new GameHost();
        var fixture = new FieldFixture<StitchController>(material);
        // 3x3: three colours and a cut background, over a picture of 4 x 4 pixels a cell.
        var pattern = Make(Meta(3, [0, 1, 2, 1, 3, 0, 2, 2, 1], Red, Blue, Green, CutBackground));
        var picture = new Texture2D(pictureSide, pictureSide, TextureFormat.RGB24)
        {
            WrapMode = sampling == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp,
            FilterMode = sampling == "point" ? FilterMode.Point : FilterMode.Bilinear,
        };
        for (var i = 0; i < pictureSide * pictureSide; i++)
        {
            int x = i % pictureSide, y = i / pictureSide;
            picture.SetPixel32(x, y, sampling == "blocks"
                ? ((x / 3 + y / 3) % 2 == 0 ? new Color32(200, 40, 40, 255) : new Color32(30, 90, 220, 255))
                : new Color32((byte)(i * 7), (byte)(255 - i), (byte)(i * 13 % 256), 255));
        }
        picture.Apply();
        pattern.AddTextureToContent(picture, new FileProperties(StichConstants.TextureOriginal, FileFormat.TextureJPG, DownloadPriority.Critical, false));
        fixture.Field.Init(pattern);
        fixture.Field.ColorPixel(0, 0, (Color)Red, true);
        fixture.Field.ColorPixel(2, 1, (Color)Red, true);
        fixture.Field.SetActiveColorKey(1);
        if (digitsSide > 0)
        {
            var keys = new Texture2D(digitsSide, digitsSide, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
            for (var i = 0; i < digitsSide * digitsSide; i++)
                keys.SetPixel32(i % digitsSide, i / digitsSide, new Color32((byte)(i % 3 * 40), 0, 0, 255));
            keys.Apply();
            fixture.Field.StitchMaterial!.SetTexture(StichConstants.DigitsMapTex, keys);
        }
        fixture.Field.SetPreviewMode(preview);
        fixture.Field.ChangeImageAlpha(0.6f);
        fixture.Field.ChangeDigitsAlpha(1);
        fixture.Renderer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        var shoot = Shooter(side, FieldFixture<StitchController>.QuadSize / 2 + (fill ? 0 : 1));

        var rows = shoot();
        var shader = fixture.Field.StitchMaterial!.Shader;
        fixture.Field.StitchMaterial.Shader = new PerPixel(shader);
        var pixels = shoot();

        Assert.Equal(pixels, rows);
        Assert.True(rows.Distinct().Count() > (side <= 3 ? 1 : sampling == "blocks" ? 3 : 8), "the field drew");
    }

    // A material's program is bound again for every draw, keeping its scratch rows: a picture changed between
    // two previews is drawn as it is now, as a material drawn for the first time would draw it. A picture of one
    // row gives every row of both draws the same two picture rows.
    [Fact]
    public void APreviewDrawnAgainAfterItsPictureChangedShowsTheNewPicture()
    {
        using var host = new GameHost();
        var fixture = new FieldFixture<StitchController>();
        var pattern = Make(Meta(3, [0, 1, 2, 1, 0, 0, 2, 2, 1], Red, Blue, Green));
        var picture = new Texture2D(12, 1, TextureFormat.RGB24);
        void Paint(int seed)
        {
            for (var x = 0; x < 12; x++)
                picture.SetPixel32(x, 0, new Color32((byte)(x * seed * 19), (byte)(255 - x * seed), (byte)(x * 13), 255));
            picture.Apply();
        }
        Paint(7);
        pattern.AddTextureToContent(picture, new FileProperties(StichConstants.TextureOriginal, FileFormat.TextureJPG, DownloadPriority.Critical, false));
        fixture.Field.Init(pattern);
        fixture.Field.ColorPixel(1, 1, (Color)Red, true);
        fixture.Field.SetPreviewMode(true);
        var shoot = Shooter(96, FieldFixture<StitchController>.QuadSize / 2);
        Color32[] Shoot(Material material)
        {
            fixture.Renderer.SharedMaterial = material;
            return shoot();
        }
        var drawn = fixture.Field.StitchMaterial!;
        var before = Shoot(drawn);

        Paint(3);
        var again = Shoot(drawn);

        Assert.Equal(Shoot(new Material(drawn)), again);
        Assert.NotEqual(before, again);
    }

    // A preview of the picture's own size lies on its texel centres, whose greys a material keeps from shot to shot:
    // a picture changed since, applied or not, is shot as a material drawing it for the first time shoots it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APreviewOfThePicturesOwnSizeShotAgainAfterThePictureChangedShowsTheNewPicture(bool applied)
    {
        using var host = new GameHost();
        var (fixture, Paint, picture, Shoot) = PaintedPreview(keepRows: false, 12, FieldFixture<StitchController>.QuadSize / 2);
        var drawn = fixture.Field.StitchMaterial!;
        Shoot(drawn);
        var before = Shoot(drawn);

        Paint(3);
        if (applied)
            picture.Apply();
        var again = Shoot(drawn);

        Assert.Equal(Shoot(new Material(drawn) { Name = "fresh" }), again);
        Assert.NotEqual(before, again);
    }

    // The pause shoots its preview again and again with the rows of the last shot kept: whatever changed since,
    // the shot is the one a material drawing for the first time makes.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a cell stitched")]
    [InlineData("a cell stitched twice between shots")]
    [InlineData("the picture applied")]
    [InlineData("the picture changed, not applied")]
    [InlineData("the field moved")]
    [InlineData("another progress picture")]
    [InlineData("a shot of another size between")]
    public void APreviewShotAgainWithItsRowsKeptIsTheShotOfAFreshDraw(string change)
    {
        using var host = new GameHost();
        var (fixture, Paint, picture, Shoot) = PaintedPreview(keepRows: true, 96, FieldFixture<StitchController>.QuadSize / 2 + 1);
        var drawn = fixture.Field.StitchMaterial!;
        Shoot(drawn);
        var before = Shoot(drawn);

        switch (change)
        {
            case "a cell stitched":
                fixture.Field.ColorPixel(2, 0, (Color)Green, true);
                break;
            case "a cell stitched twice between shots":
                fixture.Field.ColorPixel(0, 2, (Color)Green, true);
                Shoot(drawn);
                fixture.Field.ColorPixel(1, 2, (Color)Green, true);
                break;
            case "the picture applied":
                Paint(3);
                picture.Apply();
                break;
            case "the picture changed, not applied":
                Paint(3);
                break;
            case "the field moved":
                fixture.Renderer.Transform.Position += new Vector3(0.37f, -0.21f, 0);
                break;
            case "another progress picture":
                var progress = (Texture2D)drawn.GetTexture(StichConstants.ProgressTex)!;
                var other = new Texture2D(progress.Width, progress.Height, TextureFormat.RGB24) { FilterMode = progress.FilterMode, WrapMode = progress.WrapMode };
                other.SetPixels32(progress.GetPixels32());
                other.SetPixel32(0, 0, Blue);
                other.Apply();
                drawn.SetTexture(StichConstants.ProgressTex, other);
                break;
            case "a shot of another size between":
                // As the replay's recording and its view draw one material into two targets.
                var small = Shooter(64, FieldFixture<StitchController>.QuadSize / 2 + 1);
                fixture.Renderer.SharedMaterial = drawn;
                var between = small();
                fixture.Renderer.SharedMaterial = new Material(drawn) { Name = "fresh" };
                Assert.Equal(small(), between);
                break;
        }
        var again = Shoot(drawn);

        Assert.Equal(Shoot(new Material(drawn) { Name = "fresh" }), again);
        Assert.Equal(change is "nothing" or "a shot of another size between", again.SequenceEqual(before));
    }

    // A field over a painted 12 x 12 picture with one cell stitched, in preview mode, and a shot of it through a
    // given material; Paint repaints the picture (without applying it).
    private static (FieldFixture<StitchController> Fixture, Action<int> Paint, Texture2D Picture, Func<Material, Color32[]> Shoot) PaintedPreview(bool keepRows, int side, float orthographicSize)
    {
        var fixture = new FieldFixture<StitchController>();
        var pattern = Make(Meta(3, [0, 1, 2, 1, 0, 0, 2, 2, 1], Red, Blue, Green));
        var picture = new Texture2D(12, 12, TextureFormat.RGB24);
        void Paint(int seed)
        {
            for (var i = 0; i < 144; i++)
                picture.SetPixel32(i % 12, i / 12, new Color32((byte)(i * seed * 19), (byte)(255 - i * seed), (byte)(i * 13), 255));
        }
        Paint(7);
        picture.Apply();
        pattern.AddTextureToContent(picture, new FileProperties(StichConstants.TextureOriginal, FileFormat.TextureJPG, DownloadPriority.Critical, false));
        fixture.Field.Init(pattern);
        fixture.Field.ColorPixel(1, 1, (Color)Red, true);
        fixture.Field.SetPreviewMode(true, keepRows: keepRows);
        var shoot = Shooter(side, orthographicSize);
        Color32[] Shoot(Material material)
        {
            fixture.Renderer.SharedMaterial = material;
            return shoot();
        }
        return (fixture, Paint, picture, Shoot);
    }

    // A camera over the field rendering into a square target, and a shot of it read back.
    private static Func<Color32[]> Shooter(int side, float orthographicSize)
    {
        var camera = new SceneObject("Shot") { Transform = { Position = new Vector3(0, 0, -10) } }.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = orthographicSize;
            c.BackgroundColor = Clear;
            c.TargetTexture = new RenderTexture(side, side);
        });
        return () =>
        {
            camera.Render();
            var shot = new Texture2D(side, side);
            RenderTexture.Active = camera.TargetTexture;
            shot.ReadPixels(new Rect(0, 0, side, side), 0, 0);
            RenderTexture.Active = null;
            return shot.GetPixels32();
        };
    }
}
