/*
 * Checks how raw pictures become source folders and then packages that the game can load, for both
 * pixel-art and default patterns. Most tests write raw files through a shared ToolsHarness,
 * convert them, prepare one address and then pack it; packing works on whatever the last prepare
 * left ready, so that order matters. Others call the metadata and picture checks directly. The
 * tests also hold the packager to its failure rules: refused input leaves no package behind, and a
 * failed repack keeps the previous one intact.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Tools;

public sealed class ContentPackagerTests : IDisposable
{
    private static readonly Color32 Red = new(220, 20, 30);
    private static readonly Color32 Blue = new(20, 40, 210);
    private static readonly Color32 White = new(255, 255, 255);

    // The red cell's mean, with its one stray pixel.
    private static readonly Color32 RedCell = new(220, 20, 31);

    private readonly ToolsHarness _h = new();

    /// <summary>
    /// A test may already have disposed the harness itself, so ToolsHarness.Dispose has to accept a
    /// second call.
    /// </summary>
    public void Dispose() => _h.Dispose();

    private StichContentPackager Packager => _h.Packager;

    /// <summary>A 4 x 4 pixel-art heart-ish picture: white background around a red and blue block.</summary>
    private static byte[] PixelArt()
    {
        var t = new Texture2D(4, 4, TextureFormat.RGB24);
        // Rows are given from the bottom up. Encoding as PNG loses nothing, so tests can expect
        // these exact colours back.
        t.SetPixels32([
            White, White, White, White,
            White, Red, Blue, White,
            White, Red, Red, White,
            White, White, White, White]);
        return t.EncodeToPNG();
    }

    /// <summary>Raw pixel art "heart" converted, prepared with the background cut and packed; the package's files.</summary>
    private Dictionary<string, byte[]> PackHeart()
    {
        _h.WriteRaw("heart.png", PixelArt());
        // Set before converting, because the format decides which raw files are taken: this one
        // picks up the PNG, while the default format skips PNG files and takes JPG ones.
        Packager.PatternFormat = PatternFormatType.PixelPerfect;
        _h.Converter.CutBackground = true;
        Packager.ConvertRawContentData(true);
        _h.Converter.CurrentSettings.ContentSize = 64;
        _h.Converter.CurrentSettings.PreviewSize = 32;
        Assert.True(_h.Finish(Packager.PrepareContent("heart", null, null, null)));
        _h.Finish(Packager.PackPreparedContent());
        // Reads the bytes into memory, so the result stays usable after the package is rewritten
        // or the harness is disposed.
        return _h.Files("Packaged/heart").ToDictionary(n => n, n => DataFiles.ReadBytes("Packaged/heart/" + n));
    }

    [Fact]
    public void APixelArtPackageIsWhatTheGamesContentStoreLoads()
    {
        var files = PackHeart();

        Assert.Equal(["content.jpg", "manifest", "meta", "preview.jpg"], files.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(PackageFixture.Manifest(), System.Text.Encoding.UTF8.GetString(files["manifest"]));
        Assert.Equal("{\"ColorsAmount\":3,\"Width\":4,\"Height\":4}", DataFiles.ReadText("Content/heart/meta"));
        Assert.True(_h.Logged("StichContentPackager : PackPreparedContentProcess SUCCESS for: heart"));
        // The package now lives only in the files dictionary, and the game side below gets it from
        // its own server and store.
        _h.Dispose();

        using var server = new LoopbackHttpServer();
        using var store = new ContentStoreHarness(server);
        store.Publish("heart", files);
        var pattern = store.Load("heart")!;
        pattern.Init(false);

        var meta = pattern.MetaData;
        // White is the first pixel of the picture but comes last in the palette, with alpha 1,
        // because it is the background that was cut. Red and blue take indices 0 and 1, so the
        // second row, white red blue white, reads 2, 0, 1, 2.
        Assert.Equal([Red, Blue, White with { A = 1 }], meta.Palette);
        Assert.Equal([2, 2, 2, 2, 2, 0, 1, 2, 2, 0, 0, 2, 2, 2, 2, 2], meta.Pixels);
        Assert.True(meta.CutPatternBackground);
        Assert.Equal((64, 64), (pattern.TextureOriginal!.Width, pattern.TextureOriginal.Height));
        Assert.Equal(1, store.ServerHits("heart", "manifest"));
    }

    [Fact]
    public void PackingAgainReplacesEveryOldFileAndAFailedPackLeavesTheOldPackageWhole()
    {
        var first = PackHeart();
        DataFiles.WriteText("Packaged/heart/stale.txt", "left from an earlier run");

        Assert.True(_h.Finish(Packager.PrepareContent("heart", null, null, null)));
        _h.Finish(Packager.PackPreparedContent());
        // The stale file must be gone: a repack replaces the folder as a whole and does not write
        // over it file by file.
        Assert.Equal(first.Keys.Order(StringComparer.Ordinal), _h.Files("Packaged/heart"));

        // A preview too small for the picture fails half-way, after the content picture was written.
        Assert.True(_h.Finish(Packager.PrepareContent("heart", null, null, null)));
        // Lowered only after preparing succeeded, so the failure falls inside packing: a 2-pixel
        // preview cannot hold the 4-pixel-wide picture.
        _h.Converter.CurrentSettings.PreviewSize = 2;
        var failed = Packager.PackPreparedContent();
        // Steps until the task has ended, so that its failure can be read from Exception, which
        // wraps the thrown one as InnerException.
        Assert.True(_h.Host.StepUntilIo(() => failed.IsCompleted));

        Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException);
        // Also shows that the failed attempt left no half-written folder next to the old package.
        Assert.Equal(["heart"], _h.Folders("Packaged"));
        Assert.All(first, f => Assert.Equal(f.Value, DataFiles.ReadBytes("Packaged/heart/" + f.Key)));
    }

    /// <summary>
    /// Joined to "Packaged/", an empty address or "." would mean the packaged folder itself and
    /// ".." its parent, so packing there could replace every package at once.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    public void AnAddressThatIsNoPlainNameNeverPacksOverThePackagedFolder(string address)
    {
        PackHeart();

        Assert.False(_h.Finish(Packager.PrepareContent(address, null, null, null)));
        // A refused prepare must leave nothing ready to pack; otherwise this call could still
        // write. The four files of "heart" show that it did not.
        _h.Finish(Packager.PackPreparedContent());

        Assert.Equal(["heart"], _h.Folders("Packaged"));
        Assert.Equal(4, _h.Files("Packaged/heart").Count);
        Assert.True(_h.Logged("StichContentPackager : content address \"" + address + "\" refused", LogLevel.Error));
    }

    [Fact]
    public void APixelArtFolderWithoutItsPictureFailsToPrepareAndPacksNothing()
    {
        Packager.PatternFormat = PatternFormatType.PixelPerfect;
        // The folder exists and has a meta, so the missing picture is the only reason for
        // preparing to fail.
        DataFiles.WriteText("Content/empty/meta", "{}");

        Assert.False(_h.Finish(Packager.PrepareContent("empty", null, null, null)));
        _h.Finish(Packager.PackPreparedContent());

        Assert.Empty(_h.Folders("Packaged"));
        Assert.True(_h.Logged("Packager : PrepareContentProcess : empty FAILED"));
    }

    [Fact]
    public void DefaultRawPicturesBecomeSourceFoldersSharingTheRawMetadata()
    {
        // With no raw folder at all, converting creates it with a default meta and makes no source
        // folders.
        DataFiles.DeleteDirectory("RawContent");
        Packager.ConvertRawContentData(true);
        Assert.Equal("{\"ColorsAmount\":28,\"Width\":99,\"Height\":99}", DataFiles.ReadText("RawContent/meta"));
        Assert.Empty(_h.Folders("Content"));

        // Each file holds its own name as text, so a converted picture can be traced to its
        // source. The extension matches in any letter case, "notes.jpg.txt" becomes "notes.txt" by
        // losing its ".jpg", ".jpg" alone leaves an empty address that is refused, and "x.png" is
        // skipped.
        foreach (var name in new[] { "a.jpg", "b.JPG", "notes.jpg.txt", ".jpg", "x.png" })
            _h.WriteRaw(name, name);
        _h.WriteRaw("meta", "{\"ColorsAmount\":3,\"Width\":2,\"Height\":2}");
        // Already there before the conversion, so the check below proves that an existing picture
        // is overwritten.
        DataFiles.WriteText("Content/a/content.jpg", "older");
        Packager.ConvertRawContentData(true);

        Assert.Equal(["a", "b", "notes.txt"], _h.Folders("Content"));
        Assert.Equal(("a.jpg", "notes.jpg.txt"), (DataFiles.ReadText("Content/a/content.jpg"), DataFiles.ReadText("Content/notes.txt/content.jpg")));
        Assert.Equal("{\"ColorsAmount\":3,\"Width\":2,\"Height\":2}", DataFiles.ReadText("Content/b/meta"));
        Assert.True(_h.Logged("StichContentPackager : content address \"\" refused", LogLevel.Error));
    }

    /// <summary>
    /// Each row gives the colours asked for, the expected palette and the palette index of each
    /// cell. The red cell's blue channel is (3 * 30 + 34) / 4 = 31. Merged with blue, the channels
    /// become (220 + 20) / 2 = 120, (20 + 40) / 2 = 30 and (31 + 210) / 2 = 120.5, rounded to 121.
    /// </summary>
    public static TheoryData<int, Color32[], int[]> DefaultCases => new()
    {
        // Four cells of three colours: kept exactly, in order of first appearance.
        { 3, [RedCell, Blue, White], [0, 1, 2, 2] },
        // Two colours asked: red and blue are nearer each other than white, so they merge into their mean.
        { 2, [new(120, 30, 121), White], [0, 0, 1, 1] },
        // More colours asked than the picture has: only the colours that occur.
        { 10, [RedCell, Blue, White], [0, 1, 2, 2] },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void TheDefaultFormatAveragesEachCellAndReducesThePalette(int colours, Color32[] palette, int[] cells)
    {
        // A 4 x 4 picture of 2 x 2 cells: bottom row red then blue, top row white; one stray pixel in the red cell.
        var t = new Texture2D(4, 4, TextureFormat.RGB24);
        t.SetPixels32([
            Red, Red, Blue, Blue,
            Red, new(220, 20, 34), Blue, Blue,
            White, White, White, White,
            White, White, White, White]);

        var meta = Packager.CreatePatternMetaData(new RawPatternMetaData(colours, 2, 2), t)!;

        Assert.Equal(palette, meta.Palette);
        Assert.Equal(cells, meta.Pixels);
        Assert.Equal((2, 2, PatternFormatType.Default), (meta.Width, meta.Height, meta.PatternFormatType));
    }

    /// <summary>
    /// Each row names the one cap to lower and a part of the message that the refusal must contain.
    /// </summary>
    public static TheoryData<string, string> LoaderCaps => new()
    {
        { nameof(WebFilesLoaderConfig.MaxFileBytes), "its meta of " },
        { nameof(WebFilesLoaderConfig.MaxTextureSide), "its content picture would be 64x64, over the game's 32-pixel cap" },
        { nameof(WebFilesLoaderConfig.MaxTextureBytes), "over the game's 300-byte cap" },
    };

    [Theory]
    [MemberData(nameof(LoaderCaps))]
    public void APatternPastTheGamesOwnLoaderCapsIsRefusedAndNoPackageIsWritten(string cap, string message)
    {
        // The caps are the game's file loader record, whatever it holds: lowered here so a small pattern meets them
        // (the raw picture itself still under the picture cap).
        var limits = ((FilesLoadService)ServiceLocator.Get<IFilesLoader>()!).CurrentConfig!;
        (limits.MaxFileBytes, limits.MaxTextureSide, limits.MaxTextureBytes) = cap switch
        {
            nameof(WebFilesLoaderConfig.MaxFileBytes) => (100L, limits.MaxTextureSide, limits.MaxTextureBytes),
            nameof(WebFilesLoaderConfig.MaxTextureSide) => (limits.MaxFileBytes, 32, limits.MaxTextureBytes),
            _ => (limits.MaxFileBytes, limits.MaxTextureSide, 300L),
        };
        var failures = new List<string>();
        _h.WriteRaw("heart.png", PixelArt());
        Packager.PatternFormat = PatternFormatType.PixelPerfect;
        Packager.ConvertRawContentData(true);
        _h.Converter.CurrentSettings.ContentSize = 64;
        _h.Service.RefreshContent();

        _h.Finish(_h.Service.PrepareContentAsync(["heart"], false, null, null, (text, _) => failures.Add(text), null));

        // Assert.Single also requires that the batch reports the refusal exactly once.
        Assert.Contains(message, Assert.Single(failures), StringComparison.Ordinal);
        Assert.False(DataFiles.DirectoryExists("Packaged/heart"));
        // Checks for any folder, not only "heart", so leftovers of an abandoned pack under another
        // name would show too.
        Assert.Empty(DataFiles.ListDirectories("Packaged"));
    }

    public static TheoryData<string, string?> CapsToTheByte => new()
    {
        { "a meta one byte over the cap", "its meta of " },
        { "a meta at the cap", null },
        { "a preview over the picture cap", "the preview.jpg is " },
    };

    [Theory]
    [MemberData(nameof(CapsToTheByte))]
    public void TheLoadersByteCapsHoldToTheByteAndForThePreviewToo(string input, string? message)
    {
        // Changed in place: the packager checks against this same record, so a cap set here
        // applies to the batch below.
        var limits = ((FilesLoadService)ServiceLocator.Get<IFilesLoader>()!).CurrentConfig!;
        var failures = new List<string>();
        _h.WriteRaw("heart.png", PixelArt());
        Packager.PatternFormat = PatternFormatType.PixelPerfect;
        Packager.ConvertRawContentData(true);
        _h.Converter.CurrentSettings.ContentSize = 8;
        // A 2048-pixel preview goes over the 4000-byte picture cap set below, while the 8-pixel
        // content picture stays under it, so only the preview can be refused.
        _h.Converter.CurrentSettings.PreviewSize = input.Contains("preview", StringComparison.Ordinal) ? 2048 : 8;
        // Measures the meta by converting the same picture, so the cap can sit exactly at its size
        // or one byte below. A change to the meta's format then needs no new number here.
        var bytes = System.Text.Encoding.UTF8.GetByteCount(_h.Converter.CreatePixelperfectPatternMetaData(DecodedPixelArt(), false)!.ToJson());
        if (input.StartsWith("a meta", StringComparison.Ordinal))
            limits.MaxFileBytes = input.Contains("over", StringComparison.Ordinal) ? bytes - 1 : bytes;
        else
            limits.MaxTextureBytes = 4000;
        _h.Service.RefreshContent();

        _h.Finish(_h.Service.PrepareContentAsync(["heart"], false, null, null, (text, _) => failures.Add(text), null));

        if (message is null)
        {
            Assert.Empty(failures);
            Assert.True(DataFiles.FileExists("Packaged/heart/manifest"));
            return;
        }
        Assert.Contains(message, Assert.Single(failures), StringComparison.Ordinal);
        Assert.Empty(DataFiles.ListDirectories("Packaged"));
    }

    // Sides past the cap on either side, and shapes other than the grid's (a 16 x 16 grid).
    [Theory]
    [InlineData(32, 32, null)]
    [InlineData(33, 33, "33x33, over the game's 32-pixel cap")]
    [InlineData(16, 40, "16x40, over the game's 32-pixel cap")]
    [InlineData(40, 16, "40x16, over the game's 32-pixel cap")]
    [InlineData(16, 32, "16x32, not the shape of the 16x16 grid")]
    public void AContentPictureMustBeWithinTheSideCapOnBothSidesAndHaveTheGridsShape(int width, int height, string? problem)
    {
        // 256 cells make the 16 x 16 grid, all of them pointing at the only palette colour.
        var grid = new PatternMetaData(new int[256], [Red], 16, 16, 1, PatternFormatType.PixelPerfect);

        // The cap includes its own value: 32 passes and 33 does not. A 16 x 40 picture breaks both
        // rules and is reported for its side, so the side is checked before the shape.
        Assert.Equal(problem, PlayablePackage.FindContentPictureProblem(width, height, grid, new WebFilesLoaderConfig { MaxTextureSide = 32 }));
    }

    private static Texture2D DecodedPixelArt()
    {
        // The starting size does not matter, since LoadImage resizes the texture to the picture it
        // decodes.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(PixelArt()));
        return texture;
    }

    [Fact]
    public void TheDefaultFormatPacksPureBlackAsTheBlackThatPlays()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGB24);
        t.SetPixels32([new(0, 0, 0), new(0, 0, 0), White, White]);

        var meta = Packager.CreatePatternMetaData(new RawPatternMetaData(2, 2, 2), t)!;

        // Pure black is stored as (1, 1, 1), because no palette colour may be one that
        // LooksUnstitched accepts.
        Assert.Equal([new Color32(1, 1, 1), White], meta.Palette);
        Assert.DoesNotContain(meta.Palette, PatternMetaData.LooksUnstitched);
    }

    /// <summary>
    /// No colours, a grid of 5 columns over a picture only 4 pixels wide, and a grid without
    /// columns: each yields null and a logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(3, 5, 2)]
    [InlineData(3, 0, 2)]
    public void TheDefaultFormatRefusesARecordItCannotBuild(int colours, int width, int height)
    {
        Assert.Null(Packager.CreatePatternMetaData(new RawPatternMetaData(colours, width, height), new Texture2D(4, 4)));
        Assert.True(_h.Logged("CreatePatternMetaData :", LogLevel.Error));
    }

    [Fact]
    public void ADefaultPackageShowsThePictureInItsSquarePreview()
    {
        var picture = new Texture2D(8, 8, TextureFormat.RGB24);
        // Pixels 0 to 31 are the lower four rows, so red fills the bottom half and blue the top;
        // on the 2 x 2 grid that gives the cells 0, 0, 1, 1.
        picture.SetPixels32(Enumerable.Range(0, 64).Select(i => i < 32 ? Red : Blue).ToArray());
        _h.WriteRaw("flag.jpg", picture.EncodeToJPG(95));
        _h.WriteRaw("meta", "{\"ColorsAmount\":2,\"Width\":2,\"Height\":2}");
        Packager.PatternFormat = PatternFormatType.Default;
        Packager.ConvertRawContentData(true);

        Assert.True(_h.Finish(Packager.PrepareContent("flag", null, null, null)));
        _h.Finish(Packager.PackPreparedContent());

        var preview = new Texture2D(1, 1);
        Assert.True(preview.LoadImage(DataFiles.ReadBytes("Packaged/flag/preview.jpg")));
        Assert.Equal((8, 8), (preview.Width, preview.Height));
        // Samples one pixel in from two opposite corners, well inside the red and the blue half,
        // so blur at the border between them has no effect.
        Assert.True(Near(Red, preview.GetPixel32(1, 1)) && Near(Blue, preview.GetPixel32(6, 6)), $"the preview does not show the picture: {preview.GetPixel32(1, 1)} {preview.GetPixel32(6, 6)}");
        Assert.Equal("{\"_formatVersion\":1,\"_patternFormat\":0,\"_width\":2,\"_height\":2,\"_pixels\":[0,0,1,1],\"_palette\":[{\"r\":220,\"g\":20,\"b\":30,\"a\":255},{\"r\":20,\"g\":40,\"b\":210,\"a\":255}]}",
            Round(DataFiles.ReadText("Packaged/flag/meta")));
    }

    // JPEG moves colours a little: the test compares within a few steps.
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60;

    /// <summary>
    /// Snaps palette colours close to Red or Blue to the exact value and writes the record out
    /// again, so JPEG drift does not disturb a comparison of whole strings. The two differ by 200 +
    /// 20 + 180 = 400 in total, so no colour can be near both, and one near neither is kept and
    /// makes the comparison fail.
    /// </summary>
    private static string Round(string meta)
    {
        var record = JsonRecords.FromJson<PatternMetaData>(meta)!;
        var palette = record.Palette.Select(c => Near(c, Red) ? Red : Near(c, Blue) ? Blue : c).ToArray();
        return new PatternMetaData(record.Pixels, palette, record.Width, record.Height, record.FormatVersion, record.PatternFormatType).ToJson();
    }
}
