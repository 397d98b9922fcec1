/*
 * Drives a StitchController over small in-memory patterns and compares the three places a stitch
 * shows up: the progress picture, the progress record and the stitch events. Most tests go through
 * Open, which builds the pattern, listens for stitches and then hands the pattern to the field.
 * Cells are numbered row by row, so cell (x, y) of a grid is y * width + x in the records and
 * events. A GameHost has to be alive before a fixture is made, which is why each test that opens a
 * field creates one first.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class StitchControllerTests
{
    /// <summary>
    /// The listener is attached between the two Init calls: the pattern's own Init makes the record
    /// available, and the field's Init may already stitch background cells, whose events would be
    /// missed by a later subscription.
    /// </summary>
    private static (FieldFixture<StitchController> Fixture, Pattern Pattern, List<int> Stitched) Open(PatternMetaData meta, string? progress = null)
    {
        var fixture = new FieldFixture<StitchController>();
        var pattern = Make(meta, progress);
        pattern.Init(false);
        var stitched = new List<int>();
        pattern.ProgressMetaData.PixelStitchedEvent += stitched.Add;
        fixture.Field.Init(pattern);
        return (fixture, pattern, stitched);
    }

    [Fact]
    public void AFreshCutBackgroundIsStitchedFirstAndDrawn()
    {
        // The last palette colour is the cut background, here index 2, held by cells 0, 2, 4 and 8
        // of the 3x3 grid. Opening the field must stitch exactly those, in cell order. Pixel (2,
        // 0) is cell 2 and so painted, (1, 0) is cell 1 and still black, and digit map pixel (0,
        // 1) is cell 3, which carries the key of colour 1.
        using var host = new GameHost();
        var (fixture, pattern, stitched) = Open(Meta(3, [2, 0, 2, 1, 2, 0, 0, 1, 2], Red, Blue, CutBackground));
        var field = fixture.Field;

        Assert.Equal([0, 2, 4, 8], stitched);
        Assert.Equal([0, 2, 4, 8], pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.Equal(new Color32(250, 250, 240), field.ProgressTexture!.GetPixel32(2, 0));
        Assert.Equal(Color32.Black, field.ProgressTexture.GetPixel32(1, 0));
        var material = field.StitchMaterial!;
        Assert.Equal(3, material.GetInt(StichConstants.PatternWidth));
        Assert.Equal(1f, material.GetFloat(StichConstants.CutBackground));
        Assert.Equal(StitchController.ColorKey(2), material.GetColor(StichConstants.BackgroundColor));
        Assert.Same(field.ProgressTexture, material.GetTexture(StichConstants.ProgressTex));
        Assert.Equal((Color32)StitchController.ColorKey(1), field.DigitsMapTexture!.GetPixel32(0, 1));
        Assert.Same(material, fixture.Renderer.SharedMaterial);
        // Opening the field also makes it the one the service locator hands out.
        Assert.Same(field, ServiceLocator.Get<StitchController>());
    }

    // The colouring screen's field is kept from one pattern to the next: its last colour is one to stitch, not cut.
    [Fact]
    public void APatternWithoutACutBackgroundAfterOneWithKeepsItsLastColour()
    {
        using var host = new GameHost();
        var (fixture, _, _) = Open(TwoByTwoCut());
        // Cells 2 and 3 use the last colour. If the cut flag of the first pattern survived the
        // second Init, they would be stitched as background and appear in the history.
        var next = Make(Meta(2, [0, 1, 2, 2], Red, Blue, Red with { G = 200 }), id: "p2");
        next.Init(false);

        fixture.Field.Init(next);

        Assert.Equal(0f, fixture.Field.StitchMaterial!.GetFloat(StichConstants.CutBackground));
        Assert.Empty(next.ProgressMetaData.PixelsColoredHistory);
    }

    [Fact]
    public void ARecordedBackgroundIsNotStitchedAgain()
    {
        using var host = new GameHost();
        // The third list belongs to colour 2, the background, and already holds cell 3, so Init
        // has nothing left to stitch and raises no event.
        var (fixture, _, stitched) = Open(TwoByTwoCut(), """{"_pixelsColored":[{"PixelsID":[]},{"PixelsID":[]},{"PixelsID":[3]}],"_pixelsColoredHistory":[3]}""");

        Assert.Empty(stitched);
        // The picture follows the record, which has the background cell.
        Assert.Equal(TestPatterns.CutBackground with { A = 255 }, fixture.Field.ProgressTexture!.GetPixel32(1, 1));
        Assert.Equal(Color32.Black, fixture.Field.ProgressTexture.GetPixel32(0, 0));
    }

    [Fact]
    public void AProgressPictureThatDisagreesWithItsRecordIsRedrawnFromIt()
    {
        using var host = new GameHost();
        var black = new Color32(0, 0, 0);
        var meta = Meta(2, [0, 1, 0, 2], Red, Blue, black);
        var pattern = Make(meta, """{"_pixelsColored":[{"PixelsID":[0]},{"PixelsID":[]},{"PixelsID":[3]}],"_pixelsColoredHistory":[0,3]}""");
        // Cell 0 stitched but blank, cell 1 shown but not stitched, cell 3 stitched in black: blank either way.
        var picture = new Texture2D(2, 2, TextureFormat.RGB24);
        picture.SetPixel32(1, 0, Blue);
        pattern.AddTextureToContent(picture, new FileProperties(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true));
        pattern.Init(false);
        var fixture = new FieldFixture<StitchController>();

        fixture.Field.Init(pattern);

        var shown = fixture.Field.ProgressTexture!;
        // The supplied texture is corrected in place, so the field goes on with the same object.
        Assert.Same(picture, shown);
        Assert.Equal([Red with { A = 255 }, Color32.Black, Color32.Black, Color32.Black], shown.GetPixels32());
        // The two cells are 0, recorded but blank, and 1, painted but not recorded. Cell 3 is not
        // counted, because its black stitch looks the same as an empty cell.
        Assert.Contains(host.Logs.Messages(), m => m.Contains("disagreed with its record on 2 cells", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(5, 5 / 6f, 0f)]
    [InlineData(6, 0f, 1 / 6f)]
    [InlineData(35, 5 / 6f, 5 / 6f)]
    [InlineData(-1, -1 / 6f, -1 / 6f)]
    public void ColourKeysAddressTheDigitAtlas(int index, float red, float green)
    {
        // The atlas has six keys a row: red is the column over 6 and green the row over 6, so 35 =
        // 5 * 6 + 5 gives 5/6 in both. Index -1 gives negative parts, and the way back through
        // bytes is checked for real indexes only.
        var key = StitchController.ColorKey(index);
        Assert.Equal((red, green, 0f, 1f), (key.R, key.G, key.B, key.A));
        if (index >= 0)
            Assert.Equal(index, StitchFieldShader.KeyIndex((Color32)key));
    }

    [Fact]
    public void ListWritesSkipWhatIsAlreadyStitched()
    {
        using var host = new GameHost();
        var (fixture, pattern, stitched) = Open(Meta(2, [0, 0, 1, 1], Red, Blue));
        var field = fixture.Field;

        // The returned count covers new stitches only: 2, then 0 for the same cells. The last call
        // gives 2 for three cells, since (0, 0) is already stitched and is not of colour 1 either.
        Assert.Equal(2, field.ColorPixel([new(0, 0), new(1, 0)], false, true));
        Assert.Equal(0, field.ColorPixel([new(0, 0), new(1, 0)], false, true));
        Assert.Equal(2, field.ColorPixel([new(0, 0), new(0, 1), new(1, 1)], 1, (Color)Blue, false, true));

        Assert.Equal([0, 1, 2, 3], stitched);
        Assert.Equal(1f, pattern.GetProgress());
    }

    [Fact]
    public void WritesWithoutSaveOnlyPaint()
    {
        using var host = new GameHost();
        var (fixture, pattern, stitched) = Open(Meta(2, [0, 0, 1, 1], Red, Blue));

        fixture.Field.ColorPixels([new PixelColorCommand(1, 1, (Color)Blue)], false);

        Assert.Equal(Blue, fixture.Field.ProgressTexture!.GetPixel32(1, 1));
        // IsStitchedAsDrawn follows the picture, so it is true here although the record below
        // stays empty.
        Assert.True(fixture.Field.IsStitchedAsDrawn(1, 1));
        Assert.Empty(stitched);
        Assert.Empty(pattern.ProgressMetaData.PixelsColoredHistory);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    [InlineData(0, -1)]
    public void WritesOutsideTheGridAreRefused(int x, int y)
    {
        // Each case lies one step past an edge. The check has to be made on x and y, not on the
        // cell number: (2, 0) in a grid 2 wide would come out as cell 2, which is really (0, 1).
        // All four ways of writing are tried, and none may touch the picture, the record or the
        // events.
        using var host = new GameHost();
        var (fixture, pattern, stitched) = Open(Meta(2, [0, 0, 1, 1], Red, Blue));
        var field = fixture.Field;
        var before = field.ProgressTexture!.GetPixels32();

        field.ColorPixel(x, y, (Color)Red, true);
        field.ColorPixels([new PixelColorCommand(x, y, (Color)Red)], true);
        Assert.Equal(0, field.ColorPixel([new Vector2Int(x, y)], true, true));
        Assert.Equal(0, field.ColorPixel([new Vector2Int(x, y)], 0, (Color)Red, true, true));

        Assert.Empty(stitched);
        Assert.Empty(pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.Equal(before, field.ProgressTexture.GetPixels32());
        Assert.True(host.Logs.Contains($"StitchController : cell ({x}, {y}) outside the 2x2 grid refused", LogLevel.Warning));
    }

    // 3 × 3: colour 1 at cells 2, 5 and 6. A use's cells: two twice, two outside the grid ((3, 0) would land on
    // cell 3), one of the other colour, and cell 1 stitched before the use.
    private static readonly Vector2Int[] UseCells =
        [new(1, 1), new(0, 0), new(1, 0), new(1, 0), new(3, 0), new(0, 1), new(2, 2), new(0, -1), new(1, 1), new(0, 2), new(2, 0)];

    // What the picture, the record, the per-stitch events and the log hold after the cells, as one use or one by one.
    private static string AfterUse(bool asOneUse, bool withSave, bool eachStitchRaised)
    {
        // Returns the whole outcome as one string, so that a single comparison of two runs covers
        // everything and a failure shows which part differs.
        using var host = new GameHost();
        var fixture = new FieldFixture<StitchController>();
        var pattern = Make(Meta(3, [0, 0, 1, 0, 0, 1, 1, 0, 0], Red, Blue));
        pattern.Init(false);
        fixture.Field.Init(pattern);
        var field = fixture.Field;
        var record = pattern.ProgressMetaData;
        // Cell 1 is painted and recorded beforehand, whereas cell 5 is painted only, so picture
        // and record already differ when the use begins.
        field.ColorPixels([new PixelColorCommand(1, 0, (Color)Red)], true);
        field.ColorPixels([new PixelColorCommand(2, 1, (Color)Blue)], false);
        // Listening starts after the preparation, so the list holds nothing but the stitches of
        // the use itself.
        var raised = new List<int>();
        if (eachStitchRaised)
            record.PixelStitchedEvent += raised.Add;

        // Both branches must get the same cells in the same order. With saving on, the new records
        // are 4, 0, 3, 8, 6, 2; the repeats of 1 and 4 add nothing, and (3, 0) and (0, -1) each
        // leave a warning.
        if (asOneUse)
            field.ColorCells(UseCells, (Color)Green, withSave);
        else
            foreach (var c in UseCells)
                field.ColorPixels([new PixelColorCommand(c.X, c.Y, (Color)Green)], withSave);

        var warnings = host.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
        return $"picture {string.Join(" ", field.ProgressTexture!.GetPixels32())} | record {record.ToJson()} | raised {string.Join(" ", raised)}"
            + $" | done {record.IsAllSegmentsColored()} | log {string.Join("; ", warnings)}";
    }

    // A use paints and records in one pass over its cells: each in-grid cell painted, the stitched one again,
    // each new one recorded once in order, each outside refused.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void AUsePaintsAndRecordsItsCellsAsOneByOneWould(bool withSave, bool eachStitchRaised) =>
        Assert.Equal(AfterUse(false, withSave, eachStitchRaised), AfterUse(true, withSave, eachStitchRaised));

    // A large area's stitches go into the record's lists grown as the pattern opened: the tap that stitches them
    // makes no large arrays, whose allocation brought on full collections in the tap.
    [Fact]
    public void AUseOverAWholeLargePatternGrowsNoListOfTheRecord()
    {
        using var host = new GameHost();
        const int width = 256;
        var fixture = new FieldFixture<StitchController>();
        var pattern = Make(Meta(width, new int[width * width], Red));
        fixture.Field.Init(pattern);
        var all = Enumerable.Range(0, width * width).ToArray();

        // Measuring starts after the field has opened and the cell array exists, so neither
        // counts. The history is compared only after the second reading, for the same reason.
        var before = GC.GetAllocatedBytesForCurrentThread();
        fixture.Field.ColorCellIndexes(all, (Color)Red, true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(all, pattern.ProgressMetaData.PixelsColoredHistory);
        // Each of the two lists of the whole area is 256 KB.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated in the use");
    }

    /// <summary>
    /// Distance is measured from the centre and cells off the 4x4 grid are dropped: radius 1 around
    /// (3, 3), cell 15, leaves 11, 14 and 15. Radius 0 stitches the centre alone, (1, 2) being 2 *
    /// 4 + 1 = 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "0 1 4")]
    [InlineData(3, 3, 1, "11 14 15")]
    [InlineData(9, 9, 2, "")]
    [InlineData(1, 2, 0, "9")]
    public void DiscsStitchOnlyTheirInGridCells(int cx, int cy, int radius, string cells)
    {
        using var host = new GameHost();
        var (fixture, _, stitched) = Open(Meta(4, new int[16], Red));

        var commands = fixture.Field.PlayExplosionEffect(new Vector2Int(cx, cy), radius, 0.5f);

        // Sorted before comparing, so the order in which a disc stitches its cells is left open.
        Assert.Equal(cells, string.Join(" ", stitched.Order()));
        Assert.Equal(stitched.Count, commands.Count);
        // This holds for the disc at (9, 9) as well: a zone without a single cell in the grid
        // counts as fully coloured.
        Assert.True(fixture.Field.AllPixelColoredInRadiusZone(new Vector2Int(cx, cy), radius));
    }

    [Fact]
    public void NoActiveColourMatchesNoCell()
    {
        using var host = new GameHost();
        var (fixture, _, _) = Open(Meta(2, [0, 1, 1, 0], Red, Blue));
        var activated = new List<int>();
        fixture.Field.OnSetActiveColor += activated.Add;

        fixture.Field.SetActiveColorKey(1);
        fixture.Field.UnSetActiveColor();

        // Clearing the colour raises the same event as choosing one, with -1, so listeners need to
        // accept that value.
        Assert.Equal([1, -1], activated);
        Assert.Equal(-1, fixture.Field.ActiveColorKey);
        // The material's key must decode to neither palette index, otherwise the shader would go
        // on highlighting the cells of a colour.
        var key = StitchFieldShader.KeyIndex(fixture.Field.StitchMaterial!.GetColor(StichConstants.ActiveColorKey));
        Assert.DoesNotContain(key, new[] { 0, 1 });
    }

    [Fact]
    public void AnExactBlackColourCountsAsStitchedFromTheStart()
    {
        // Unstitched cells are black in the progress picture, so a cell whose own colour is exact
        // black cannot be told from a stitched one by looking at the picture. Cell (1, 0) is blue
        // and shows the normal case.
        using var host = new GameHost();
        var (fixture, _, _) = Open(Meta(2, [0, 1, 1, 0], new Color32(0, 0, 0), Blue));
        Assert.True(fixture.Field.IsStitchedAsDrawn(0, 0));
        Assert.False(fixture.Field.IsStitchedAsDrawn(1, 0));
    }

    /// <summary>
    /// 90 s is 1.5 minutes and 150 s is 2.5, and both round to the even 2. The second save, 20 s
    /// later, must add 0: time is counted from the previous save, and what rounding dropped is not
    /// carried over, or 20 + 20 s would give 1.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(40, 1)]
    [InlineData(90, 2)]
    [InlineData(150, 2)]
    public void SavesCountWholeMinutesRoundedHalfToEven(int seconds, int minutes)
    {
        using var host = new GameHost();
        var (fixture, pattern, _) = Open(Meta(2, [0, 1, 1, 0], Red, Blue));

        host.StepSeconds(seconds, 0.5f);
        fixture.Field.SaveCurrentProgress();
        host.StepSeconds(20, 0.5f);
        fixture.Field.SaveCurrentProgress();

        Assert.Equal(minutes, pattern.ProgressMetaData.ColoredMinutes);
    }

    [Fact]
    public void SavingHandsTheProgressFilesToTheItem()
    {
        using var host = new GameHost();
        var (fixture, pattern, _) = Open(Meta(2, [0, 1, 1, 0], Red, Blue));
        fixture.Field.ColorPixel(1, 0, (Color)Blue, true);

        fixture.Field.SaveCurrentProgress();
        // Saving twice shows that the files are replaced, not added again: the list below still
        // has one of each. Meta comes first and is skipped in the check for progress files.
        fixture.Field.SaveCurrentProgress();

        Assert.Same(fixture.Field.ProgressTexture, pattern.TextureSavedProgress);
        Assert.Equal(
            ["meta", "progress.png", "progressmeta"],
            pattern.Manifest!.FilesList.Select(f => f.FileName));
        Assert.All(pattern.Manifest.FilesList.Skip(1), f => Assert.True(f.ProgressFile));
        Assert.Contains("\"_pixelsColoredHistory\":[1]", System.Text.Encoding.UTF8.GetString(pattern.GetBinary("progressmeta")!));
    }

    [Fact]
    public void ScreenPointsOverCellsFindTheirTextureCoordinates()
    {
        using var host = new GameHost();
        var (fixture, _, _) = Open(Meta(4, new int[16], Red));

        foreach (var (x, y) in new[] { (0, 0), (3, 1), (2, 3) })
        {
            // The coordinates run from 0 to 1 over the quad, so times 4 and cut to whole numbers
            // they name the cell.
            var uv = fixture.Field.RaycastAndGetUVCoords(fixture.ScreenOf(x, y));
            Assert.Equal((x, y), ((int)(uv.X * 4), (int)(uv.Y * 4)));
        }
        // A screen point that misses the quad gives (-1, -1), which callers can tell from any real
        // coordinate.
        Assert.Equal(new System.Numerics.Vector2(-1, -1), fixture.Field.RaycastAndGetUVCoords(new System.Numerics.Vector2(5, 5)));
    }
}
