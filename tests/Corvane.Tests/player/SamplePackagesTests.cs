/*
 * Regenerates the bundled pictures, packages and tutorial progress into temporary folders and
 * compares them byte for byte with the repository's copies, then loads four of the packages into
 * Pattern objects. The stages build on each other: packages are made from the committed pictures,
 * and the tutorial's progress is drawn over a committed package. After a change to the generator
 * or the packager, the stored output therefore has to be rebuilt in that order, with the commands
 * the failure messages give.
 */
using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Content;
using Corvane.Player.Samples;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

/// <summary>
/// The bundled content is made, not hand-kept: the source pictures under content/RawContent are what the
/// sample generator draws, and the packages under content/patterns are what the packager makes of them.
/// </summary>
public class SamplePackagesTests
{
    private static string Content => SamplePackages.RepositoryContent();

    private static string Patterns => Path.Combine(Content, "patterns");

    [Fact]
    public void TheCommittedSourcePicturesAreWhatTheGeneratorDraws()
    {
        using var fresh = new TempFolder();

        var written = SampleSources.WriteAll(fresh.Path);

        // The loop below compares only the files WriteAll reports, so without this count a
        // generator that left out a picture would still pass.
        Assert.Equal(SampleSources.All.Count, written.Count);
        foreach (var file in written)
        {
            // The path relative to the temporary folder is reused under RawContent, so a picture
            // in a subfolder is compared with the one in the same subfolder.
            var committed = Path.Combine(Content, "RawContent", Path.GetRelativePath(fresh.Path, file));
            Assert.True(File.Exists(committed), committed + " is not committed; run `corvane samples content/RawContent`");
            Assert.True(File.ReadAllBytes(file).SequenceEqual(File.ReadAllBytes(committed)), committed + " differs from the generator's output");
        }
    }

    [Fact]
    public void TheCommittedPackagesAreWhatThePackagerMakesOfTheRawContent()
    {
        using var fresh = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        // Parsing and packing share one error writer, and its text becomes the failure message of
        // the exit code check.
        var options = ContentCommand.Parse(["pack", "--raw", Path.Combine(Content, "RawContent"), "--out", fresh.Path], error)!;

        var code = ContentCommand.Run(options with { ResourcesFolder = Content }, output, error);

        Assert.True(code == 0, error.ToString());
        // Directory listings come in no guaranteed order, so both sides are sorted ordinally
        // before they are compared as sequences.
        var made = Directory.GetDirectories(fresh.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(26, made.Count);
        Assert.All(new[] { "mushroom", "sample_heart", "sunset", "village" }, id => Assert.Contains(id, made));
        // Equal lists catch both a package missing from the repository and a leftover one that the
        // packager no longer makes.
        Assert.Equal(made, Directory.GetDirectories(Patterns).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var id in made)
        {
            var names = Directory.GetFiles(Path.Combine(fresh.Path, id!)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // The expected names stand in the ordinal order of their values, as the listing is
            // sorted; a renamed or added file must be put at its sorted place.
            Assert.Equal([StichConstants.TextureOriginal, ContentAppConstants.FileManifest, StichConstants.Meta, ContentAppConstants.FilePreview], names);
            Assert.Equal(names, Directory.GetFiles(Path.Combine(Patterns, id!)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            foreach (var name in names)
                Assert.True(File.ReadAllBytes(Path.Combine(fresh.Path, id!, name!)).SequenceEqual(File.ReadAllBytes(Path.Combine(Patterns, id!, name!))),
                    $"content/patterns/{id}/{name} differs from the packager's output; run `corvane content pack --raw content/RawContent --out content/patterns`");
        }
        Assert.Contains("pack 1/24: apple", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("packed 26 patterns", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheTutorialsPreparedProgressIsWhatTheGeneratorDrawsOverItsPackage()
    {
        using var fresh = new TempFolder();
        var package = Path.Combine(Patterns, TutorialSamples.PatternId);

        // The progress is drawn over the committed package, not a freshly packed one, so a stale
        // package can make this test fail too.
        var written = TutorialSamples.WritePrepared(package, fresh.Path);

        var committed = Path.Combine(Content, TutorialSamples.ResourceFolder);
        foreach (var file in written)
            Assert.True(File.ReadAllBytes(file).SequenceEqual(File.ReadAllBytes(Path.Combine(committed, Path.GetFileName(file)))),
                file + " differs; run `corvane samples content/Tutorials/FirstStart --tutorial content/patterns/tutorial_flower`");
        using var host = new GameHost();
        var meta = JsonRecords.FromJson<PatternMetaData>(File.ReadAllText(Path.Combine(package, StichConstants.Meta)))!;
        var progress = PatternProgressMetaData.FromUtf8(File.ReadAllBytes(Path.Combine(committed, StichConstants.ProgressMeta)))!;
        // Init ties the stored progress to the pattern's metadata before single cells are asked
        // about.
        progress.Init(meta);
        // Cells are collected by ascending index, and the comparison below is by sequence, so
        // OpenCells has to list them in that order as well.
        var open = Enumerable.Range(0, meta.CellCount).Where(c => !progress.IsSegmentColored(c)).ToList();
        Assert.Equal(TutorialSamples.OpenCells(meta.Width), open);
        // Each step's colour is left only where its step stitches it: one cell, one row of four, the patch.
        Assert.Equal([1, 4, 9], open.GroupBy(meta.GetPixelColorIndex).Select(g => g.Count()).Order());
    }

    [Theory]
    [InlineData("sample_heart", 16, 4, true, PatternFormatType.PixelPerfect)]
    [InlineData("mushroom", 48, 7, false, PatternFormatType.PixelPerfect)]
    [InlineData("village", 128, 13, false, PatternFormatType.PixelPerfect)]
    [InlineData("sunset", 32, 10, false, PatternFormatType.Default)]
    public void EachPackageLoadsAsAPlayablePattern(string id, int width, int colours, bool cut, PatternFormatType format)
    {
        using var host = new GameHost();
        var folder = Path.Combine(Patterns, id);
        var manifest = new ContentManifest();
        JsonRecords.Overwrite(File.ReadAllText(Path.Combine(folder, ContentAppConstants.FileManifest)), manifest);
        var pattern = new Pattern(id);
        pattern.OverrideManifest(manifest);
        // The 1 x 1 size is only a start: LoadImage has to give the texture the picture's own
        // size, or the divisibility check below would fail, as 1 % 16 is 1.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(folder, StichConstants.TextureOriginal))));
        // The picture goes with the manifest's first entry and the metadata with its second; the
        // file name check after Init confirms that order.
        pattern.AddTextureToContent(picture, manifest.FilesList[0]);
        pattern.AddBinaryToContent(File.ReadAllBytes(Path.Combine(folder, StichConstants.Meta)), manifest.FilesList[1]);

        Assert.True(pattern.IsFileUsable(StichConstants.Meta));
        pattern.Init(false);

        Assert.Equal([StichConstants.TextureOriginal, StichConstants.Meta], manifest.FilesList.Select(f => f.FileName));
        Assert.All(manifest.FilesList, f => Assert.Equal((DownloadPriority.Critical, false), (f.Priority, f.ProgressFile)));
        var meta = pattern.MetaData;
        Assert.Equal((width, width, colours, cut, format), (meta.Width, meta.Height, meta.Palette.Length, meta.CutPatternBackground, meta.PatternFormatType));
        // A palette colour without cells would give the player a colour with nothing to stitch.
        Assert.All(Enumerable.Range(0, colours), i => Assert.True(meta.GetPixelsOfColorCount(i) > 0, $"colour {i} has no cells"));
        // Each cell must span a whole number of picture pixels: a 16-cell pattern accepts a
        // picture 512 wide, 32 pixels a cell, but not one 520 wide, which leaves 8 over.
        Assert.Equal(0, picture.Width % width);
        Assert.Equal(picture.Width, picture.Height);
        // The metadata must start with its content, not with the UTF-8 byte order mark EF BB BF
        // that some text writers put first.
        Assert.False(File.ReadAllBytes(Path.Combine(folder, StichConstants.Meta)).AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }
}
