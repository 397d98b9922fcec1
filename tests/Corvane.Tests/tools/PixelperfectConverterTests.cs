/*
 * Checks the converter that turns pixel pictures into pattern metadata, enlarged content pictures,
 * previews and source folders. Each test takes the converter from its own tools harness, sets the
 * fields of its current settings that matter, and calls one conversion step directly. The file
 * tests write into the raw folder first and then read back the settings, folders or log lines that
 * result. Pictures are given bottom row first, so position (0, 0) is the first pixel of the array.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Tests.Tools;

public sealed class PixelperfectConverterTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0);

    /// <summary>
    /// The escape is the Cyrillic capital Es, which looks just like a Latin C. Writing it as an
    /// escape keeps the difference visible; retyping the name with a Latin C would break the match
    /// with the cut-background state.
    /// </summary>
    private const string CutName = "PixelSettings\u0421utBG";

    private readonly ToolsHarness _h = new();

    // The converter's first frame has written the plain settings file already; each test starts from an empty raw folder.
    public PixelperfectConverterTests()
    {
        DataFiles.DeleteDirectory("RawContent");
        DataFiles.CreateDirectory("RawContent");
    }

    public void Dispose() => _h.Dispose();

    private StitchPixelperfectContentConverter Converter => _h.Converter;

    /// <summary>A picture from its pixels, bottom row first.</summary>
    private static Texture2D Picture(int width, params Color32[] pixels)
    {
        // The height is an integer division, so the pixel count must be a multiple of the width.
        var t = new Texture2D(width, pixels.Length / width, TextureFormat.RGBA32);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The cells are indices into the palette. When the background is removed its entry goes last
    /// with alpha 1, and the other colours number from 0: white, red, white, blue gives red 0, blue
    /// 1 and white 2, hence the cells 2, 0, 2, 1. Without removal the first pixel's colour is
    /// simply entry 0.
    /// </summary>
    public static TheoryData<Color32[], int, bool, bool, Color32[], int[]> MetadataCases => new()
    {
        // 2 x 1, red then blue.
        { [Red, Blue], 2, false, false, [Red, Blue], [0, 1] },
        { [Red, Blue], 2, true, false, [Blue, Red with { A = 1 }], [1, 0] },
        // The bottom-left colour is the background wherever it appears.
        { [White, Red, White, Blue], 2, true, false, [Red, Blue, White with { A = 1 }], [2, 0, 2, 1] },
        // A replacement colour gives the background entry its red, green and blue, alpha still 1.
        { [White, Red], 2, true, true, [Red, new(0, 255, 0, 1)], [1, 0] },
        // Exact four-byte equality: a colour that differs in alpha alone is another colour.
        { [Red, Red with { A = 128 }, Red], 3, false, false, [Red, Red with { A = 128 }], [0, 1, 0] },
        // Pure black is the progress picture's "not stitched": it packs as (1, 1, 1), merged with a (1, 1, 1) already there.
        { [new(0, 0, 0), Red, new(1, 1, 1), new(0, 0, 0, 128)], 2, false, false, [new(1, 1, 1), Red, new(1, 1, 1, 128)], [0, 1, 0, 2] },
        { [new(0, 0, 0), Red], 2, true, false, [Red, new(1, 1, 1, 1)], [1, 0] },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void MetadataHoldsThePicturesExactColoursInOrderOfFirstAppearance(Color32[] pixels, int width, bool removeBackground, bool replace,
        Color32[] palette, int[] cells)
    {
        Converter.CurrentSettings.ContentReplaceBackgroundColor = replace;
        // Green is set for every case, so the cases without replacement also show that the colour
        // is ignored while the flag is off.
        Converter.CurrentSettings.ContentBackgroundColor = Green;

        var meta = Converter.CreatePixelperfectPatternMetaData(Picture(width, pixels), removeBackground)!;

        Assert.Equal(palette, meta.Palette);
        Assert.Equal(cells, meta.Pixels);
        Assert.Equal((width, pixels.Length / width, 1, PatternFormatType.PixelPerfect), (meta.Width, meta.Height, meta.FormatVersion, meta.PatternFormatType));
    }

    [Fact]
    public void NoPictureGivesNoMetadataAndAnErrorLine()
    {
        Assert.Null(Converter.CreatePixelperfectPatternMetaData(null, false));
        Assert.True(_h.Host.Logs.Contains("CreatePatternMetaData : no texture", LogLevel.Error));
    }

    [Fact]
    public void TheContentPictureEnlargesEveryPixelToAWholeBlockWithHardEdges()
    {
        // Neighbouring cells always differ in this checkerboard, so a block edge that is off by
        // one pixel or blended shows up as a wrong colour.
        var pixels = Enumerable.Range(0, 40 * 40).Select(i => (i % 40 + i / 40) % 2 == 0 ? Red : Blue).ToArray();
        Converter.CurrentSettings.ContentSize = 1024;

        var content = Converter.MakePixelperfectContentBackground(Picture(40, pixels), false);

        // The factor is the whole part of 1024 / 40, which is 25, and 25 x 40 gives 1000: the
        // setting is an upper bound, not the exact size.
        Assert.Equal((1000, 1000), (content.Width, content.Height));
        // Block (1, 0) covers columns 25..49 of rows 0..24; (0, 1) starts at row 25.
        Assert.Equal((Red, Red, Blue, Blue, Blue, Red), (content.GetPixel32(0, 0), content.GetPixel32(24, 24), content.GetPixel32(25, 0),
            content.GetPixel32(49, 24), content.GetPixel32(0, 25), content.GetPixel32(999, 999)));
    }

    /// <summary>
    /// A picture 40 wide needs a size of at least 40, because 39 / 40 leaves a whole factor of 0
    /// and so no picture at all. A size equal to the width is allowed and gives a factor of 1.
    /// </summary>
    [Theory]
    [InlineData(39)]
    [InlineData(0)]
    public void ASizeBelowThePicturesWidthIsAnError(int size)
    {
        Converter.CurrentSettings.ContentSize = size;
        // Without a background picture the preview takes its size from its own setting, so both
        // settings are lowered.
        Converter.CurrentSettings.PreviewSize = size;
        var picture = Picture(40, Enumerable.Repeat(Red, 1600).ToArray());

        Assert.Throws<InvalidOperationException>(() => Converter.MakePixelperfectContentBackground(picture, false));
        Assert.Throws<InvalidOperationException>(() => Converter.MakePixelperfectPreview(picture, null));
    }

    /// <summary>
    /// The first three cases isolate one weight each. The weights add up to 1, so the last case, an
    /// even grey of 128, must come out unchanged.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 0.2126f)]
    [InlineData(0, 255, 0, 0.7152f)]
    [InlineData(0, 0, 255, 0.0722f)]
    [InlineData(128, 128, 128, 128 / 255f)]
    public void GreyIsTheBt709LumaOfTheWholeChannels(byte r, byte g, byte b, float grey)
    {
        Color pixel = new Color32(r, g, b, 77);

        // The pixel is passed by reference and changed in place; its alpha of 77 must come through
        // untouched.
        StitchPixelperfectContentConverter.PixelToMonochromeColor(ref pixel);

        Assert.Equal(grey, pixel.R, 4);
        Assert.Equal((pixel.R, pixel.R, 77 / 255f), (pixel.G, pixel.B, pixel.A));
    }

    [Fact]
    public void GreyAndTintedPicturesChangeEveryCellButTheCutBackground()
    {
        // A size equal to the picture's width gives a factor of 1, so each cell can be read as a
        // single pixel.
        Converter.CurrentSettings.ContentSize = 2;
        Converter.CurrentSettings.ContentMonochromeColors = true;
        Converter.CurrentSettings.ContentUseColorBlend = true;
        Converter.CurrentSettings.ContentColorForBlend = new Color32(255, 0, 255);

        // Background white, then pure green (grey 0.7152, its green tinted away) and pure red.
        var content = Converter.MakePixelperfectContentBackground(Picture(2, White, Green, Red, White), hasBackground: true);

        // The cut background only loses its alpha. Had it been tinted like the rest, its green
        // channel would be 0 instead of 255.
        Assert.Equal(White with { A = 0 }, content.GetPixel32(0, 0));
        // Grey comes before the tint: 0.7152 x 255 is 182, and magenta then keeps red and blue and
        // zeroes green. For the red cell 0.2126 x 255 gives 54 in the same way.
        Assert.Equal(new Color32(182, 0, 182), content.GetPixel32(1, 0));
        Assert.Equal(new Color32(54, 0, 54), content.GetPixel32(0, 1));
        // The metadata keeps the picture's own colours.
        Assert.Equal([Green, Red, White with { A = 1 }], Converter.CreatePixelperfectPatternMetaData(Picture(2, White, Green, Red, White), true)!.Palette);
    }

    [Fact]
    public void APreviewOverABackgroundPictureIsCentredAndShowsItThroughTheCutBackground()
    {
        // A 2 x 1 pattern (background white, then red) over a 5 x 4 green picture: factor 2, placed at (0, 1).
        var background = Picture(5, Enumerable.Repeat(Green, 20).ToArray());

        // The factor comes from the background's width, 5 / 2 = 2, so the pattern covers 4 x 2
        // pixels. The spare column stays on the right, since half of 1 rounds down to 0, and the
        // two spare rows are split one below and one above.
        var preview = Converter.MakePixelperfectPreview(Picture(2, White, Red), background);

        Assert.Equal((5, 4), (preview.Width, preview.Height));
        Assert.Equal((Green, Green, Red, Red, Green), (preview.GetPixel32(0, 1), preview.GetPixel32(1, 2), preview.GetPixel32(2, 1),
            preview.GetPixel32(3, 2), preview.GetPixel32(4, 1)));
        Assert.Equal((Green, Green), (preview.GetPixel32(2, 0), preview.GetPixel32(2, 3)));
    }

    [Fact]
    public void AReplacedPreviewBackgroundTakesTheBackgroundPicturesPixelsFromItsCorner()
    {
        // Each pixel's red channel is its own index, so a colour found in the preview tells which
        // place it was taken from.
        var corner = Enumerable.Range(0, 16).Select(i => new Color32((byte)i, 0, 0)).ToArray();
        Converter.CurrentSettings.PreviewReplaceBackgroundColor = true;
        Converter.CurrentSettings.PreviewBackgroundColor = Color32.Clear;

        var preview = Converter.MakePixelperfectPreview(Picture(2, White, Red), Picture(4, corner));

        // The preview has the enlarged pattern's size here, not the 4 x 4 of the background
        // picture. Pixel (0, 0) is index 0 and (0, 1) is index 4, so the picture is read from its
        // bottom-left corner; a centred read would start one row higher, at index 4.
        Assert.Equal((4, 2), (preview.Width, preview.Height));
        Assert.Equal((corner[0], corner[1], corner[4], corner[5], Red), (preview.GetPixel32(0, 0), preview.GetPixel32(1, 0), preview.GetPixel32(0, 1),
            preview.GetPixel32(1, 1), preview.GetPixel32(3, 1)));
    }

    [Fact]
    public void ABackgroundPictureShorterThanTheEnlargedPatternIsAnError()
    {
        // The factor depends on width alone: 4 / 1 = 4 makes the 1 x 2 pattern 4 x 8, which a
        // background one pixel high cannot hold.
        Assert.Throws<InvalidOperationException>(() => Converter.MakePixelperfectPreview(Picture(1, Red, Blue), Picture(4, Enumerable.Repeat(Green, 4).ToArray())));
    }

    [Fact]
    public void AFirstRunWithoutARawFolderMakesItAndWritesThePlainSettingsFile()
    {
        DataFiles.DeleteDirectory("RawContent");
        // An unusual value, so that finding it in the file shows the settings in force were
        // written.
        Converter.CurrentSettings.ContentSize = 777;

        Converter.PrepareSourceContent(true, false);

        Assert.Equal(["PixelSettings.json"], _h.Files("RawContent"));
        Assert.Contains("\"ContentSize\": 777", DataFiles.ReadText("RawContent/PixelSettings.json"), StringComparison.Ordinal);
        Assert.Empty(_h.Folders("Content"));
    }

    [Theory]
    // Both files present: each state reads its own, whatever the listing order.
    [InlineData(new[] { "PixelSettings.json", CutName + ".json" }, false, 100)]
    [InlineData(new[] { "PixelSettings.json", CutName + ".json" }, true, 200)]
    // Only the cut-background file: the plain state must not take it, and writes its own.
    [InlineData(new[] { CutName + ".json" }, false, 512)]
    // A looser name still matches its own state.
    [InlineData(new[] { "PixelSettings v2.json" }, false, 300)]
    // Spelled with a Latin C it is no cut-background file.
    [InlineData(new[] { "PixelSettingsCutBG.json" }, true, 512)]
    public void EachSwitchStateReadsItsOwnSettingsFile(string[] files, bool cut, int contentSize)
    {
        // Each file holds a different size, so the size that ends up in force names the file that
        // was read. 512 stands in none of them and means that no file matched the state.
        var sizes = new Dictionary<string, int> { ["PixelSettings.json"] = 100, [CutName + ".json"] = 200, ["PixelSettings v2.json"] = 300, ["PixelSettingsCutBG.json"] = 400 };
        foreach (var file in files)
            _h.WriteRaw(file, "{\"ContentSize\":" + sizes[file] + "}");

        // The switch has to be set before the update, which chooses the file by it.
        Converter.CutBackground = cut;
        Converter.UpdateSettings();

        Assert.Equal(contentSize, Converter.CurrentSettings.ContentSize);
    }

    [Fact]
    public void ABrokenSettingsFileIsAnErrorAndTheSettingsInForceStay()
    {
        _h.WriteRaw("PixelSettings.json", "{ not json");
        // 640 differs from the 512 seen when no file matches, so a silent fall back to defaults
        // would be noticed too.
        Converter.CurrentSettings.ContentSize = 640;

        // Any type derived from JsonException is accepted, since the parser may throw a more
        // specific one.
        Assert.ThrowsAny<System.Text.Json.JsonException>(Converter.UpdateSettings);
        Assert.Equal(640, Converter.CurrentSettings.ContentSize);
    }

    [Fact]
    public void RawPicturesBecomeSourceFoldersAndAnAddressThatIsNoPlainNameIsRefused()
    {
        var png = Picture(1, Red).EncodeToPNG();
        // Pictures are picked by extension in any letter case, so b.PNG counts and notes.txt does
        // not, although it holds the same bytes. Cutting the extension from ".png" leaves an empty
        // name and from "..png" a single dot; as a folder name either would mean the Content
        // folder itself.
        foreach (var name in new[] { "a.png", "b.PNG", ".png", "..png", "notes.txt" })
            _h.WriteRaw(name, png);
        // These bytes are no valid picture, so the step has to copy them without decoding. The
        // file also gets no source folder of its own.
        _h.WriteRaw("bg.jpg", [1, 2, 3]);

        Converter.PrepareSourceContent(true, false);

        Assert.Equal(["a", "b"], _h.Folders("Content"));
        Assert.Equal(["bg.jpg", "content.jpg", "content.png"], _h.Files("Content/a"));
        // content.jpg receives the raw PNG bytes as they are: the name changes, the encoding does
        // not.
        Assert.Equal(png, DataFiles.ReadBytes("Content/b/content.jpg"));
        Assert.Equal([1, 2, 3], DataFiles.ReadBytes("Content/b/bg.jpg"));
        Assert.True(_h.Logged("StitchPixelperfectContentConverter : content address \"\" refused", LogLevel.Error));
        Assert.True(_h.Logged("StitchPixelperfectContentConverter : content address \".\" refused", LogLevel.Error));

        // Without the raw background any more, a new run with overwrite drops the copies.
        DataFiles.DeleteFile("RawContent/bg.jpg");
        Converter.PrepareSourceContent(true, false);
        Assert.Equal(["content.jpg", "content.png"], _h.Files("Content/a"));
    }
}
