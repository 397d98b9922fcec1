using System.Text;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Samples;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class SamplePackagesTests
{
    private static string Bundled => Path.Combine(AppContext.BaseDirectory, "content", SamplePackages.Folder);

    [Fact]
    public void TheCommittedPackagesAreWhatTheGeneratorWrites()
    {
        using var fresh = new TempFolder();

        var written = SamplePackages.WriteAll(fresh.Path);

        Assert.Equal(SamplePatterns.All.Count * 4, written.Count);
        Assert.Equal(["mushroom", "sample_heart", "village"], Directory.GetDirectories(Bundled).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in written)
        {
            var committed = Path.Combine(Bundled, Path.GetRelativePath(fresh.Path, file));
            Assert.True(File.Exists(committed), committed + " is not committed; run `corvane samples content/patterns`");
            Assert.True(File.ReadAllBytes(file).SequenceEqual(File.ReadAllBytes(committed)), committed + " differs from the generator's output");
        }
    }

    [Theory]
    [InlineData("sample_heart", 16, 4, true)]
    [InlineData("mushroom", 48, 7, false)]
    [InlineData("village", 128, 13, false)]
    public void EachPackageLoadsAsAPlayablePattern(string id, int width, int colours, bool cut)
    {
        using var host = new GameHost();
        var folder = Path.Combine(Bundled, id);
        var manifest = new ContentManifest();
        JsonRecords.Overwrite(File.ReadAllText(Path.Combine(folder, ContentAppConstants.FileManifest)), manifest);
        var pattern = new Pattern(id);
        pattern.OverrideManifest(manifest);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(folder, StichConstants.TextureOriginal))));
        pattern.AddTextureToContent(picture, manifest.FilesList[0]);
        pattern.AddBinaryToContent(File.ReadAllBytes(Path.Combine(folder, StichConstants.Meta)), manifest.FilesList[1]);

        Assert.True(pattern.IsFileUsable(StichConstants.Meta));
        pattern.Init(false);

        Assert.Equal([StichConstants.TextureOriginal, StichConstants.Meta], manifest.FilesList.Select(f => f.FileName));
        Assert.All(manifest.FilesList, f => Assert.Equal((DownloadPriority.Critical, false), (f.Priority, f.ProgressFile)));
        var meta = pattern.MetaData;
        Assert.Equal((width, width, colours, cut), (meta.Width, meta.Height, meta.Palette.Length, meta.CutPatternBackground));
        Assert.All(Enumerable.Range(0, colours), i => Assert.True(meta.GetPixelsOfColorCount(i) > 0, $"colour {i} has no cells"));
        Assert.Equal(0, picture.Width % width);
        Assert.Equal(picture.Width, picture.Height);
        Assert.False(File.ReadAllBytes(Path.Combine(folder, StichConstants.Meta)).AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Fact]
    public void ThePictureDrawsEveryCellAsAWholeSquareInItsColourBottomRowFirst()
    {
        using var host = new GameHost();
        var pattern = new SamplePattern("t", 2, [new(255, 0, 0), new(0, 0, 255), new(0, 255, 0, 1)], [0, 1, 2, 0]);

        var picture = SamplePackages.Picture(pattern, 5);

        Assert.Equal(4, picture.Width);
        Assert.Equal(new Color32(255, 0, 0), picture.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 255), picture.GetPixel32(2, 1));
        Assert.Equal(new Color32(0, 255, 0), picture.GetPixel32(0, 3));
        Assert.Equal(new Color32(255, 0, 0), picture.GetPixel32(3, 2));
    }
}
