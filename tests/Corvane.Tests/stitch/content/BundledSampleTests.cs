using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Content;

/// <summary>
/// The heart package shipped under content/patterns, made by the packager from its pixel-art source with the
/// background cut, holds the grid the fixture draws, and the game loads it as it is.
/// </summary>
public sealed class BundledSampleTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private static string PackageFolder => Path.Combine(SamplePackages.RepositoryContent(), "patterns", SamplePackages.HeartId);

    [Fact]
    public void TheBundledHeartLoadsAsTheFixtureDrawsIt()
    {
        using var h = new ContentStoreHarness(_server);
        var meta = SamplePackages.Heart();
        var patterns = "file://" + Path.Combine(SamplePackages.RepositoryContent(), "patterns");
        var pattern = h.Load(SamplePackages.HeartId, path: patterns)!;
        pattern.Init(false);

        Assert.Equal(meta.ToJson(), pattern.MetaData.ToJson());
        Assert.Equal(PackageFixture.Manifest(), pattern.Manifest!.ToJson());
        Assert.Equal(512, pattern.TextureOriginal!.Width);
        Assert.True(pattern.MetaData.CutPatternBackground);
        Assert.True(File.Exists(Path.Combine(PackageFolder, ContentAppConstants.FilePreview)));
        Assert.Equal(0, _server.Hits("patterns/" + SamplePackages.HeartId + "/manifest"));
    }
}
