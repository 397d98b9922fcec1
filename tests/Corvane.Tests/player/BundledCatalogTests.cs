/*
 * Checks the bundled content catalogue against the pattern folders beside it and against the mix
 * of free and locked entries the game relies on. Each test loads the catalogue record afresh from
 * the repository's content folder, so neither depends on the other.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Tests.Stitch.Content;

namespace Corvane.Tests.Player;

public class BundledCatalogTests
{
    private static ContentCatalogMonolithServiceConfig Bundled()
    {
        var config = new ContentCatalogMonolithServiceConfig();
        // The record's file is named after the service class, so renaming the class without the
        // file breaks this read.
        JsonRecords.Overwrite(File.ReadAllText(Path.Combine(SamplePackages.RepositoryContent(), "ServiceConfigs", nameof(ContentCatalogMonolithService) + ".json")), config);
        return config;
    }

    [Fact]
    public void EveryEntryIsABundledPackageAndTheFirstPatternsStayFree()
    {
        var config = Bundled();
        var patterns = Path.Combine(SamplePackages.RepositoryContent(), "patterns");

        Assert.All(config.Content, c => Assert.True(Directory.Exists(Path.Combine(patterns, c.ID)), c.ID + " has no package"));
        // Equal counts before and after Distinct mean that no ID stands twice.
        Assert.Equal(config.Content.Length, config.Content.Select(c => c.ID).Distinct().Count());
        // A ClosedForDay of zero or less counts as open from the start, so a free pattern needs
        // that and neither block.
        Assert.All(new[] { "sample_heart", "mushroom", "village", "sunset" }, id =>
            Assert.Contains(config.Content, c => c.ID == id && c.ClosedForDay <= 0 && !c.BlockedAd && !c.BlockedPurchase));
        Assert.Equal("sample_heart", config.Content[0].ID);
        Assert.All(config.Categories.SelectMany(c => c.ContentList), id => Assert.Contains(config.Content, c => c.ID == id));
    }

    [Fact]
    public void TheCatalogIsLargeEnoughToOpenDayByDayAndHasEveryLockKind()
    {
        var config = Bundled();

        Assert.True(config.Content.Length >= 24);
        Assert.True(config.Content.Count(c => c.ClosedForDay > 0) >= 10);
        Assert.Contains(config.Content, c => c.BlockedAd);
        Assert.Contains(config.Content, c => c.BlockedPurchase);
        Assert.Equal("All", config.Categories[0].ID);
        Assert.False(string.IsNullOrEmpty(config.BlockedPurchaseProductID));
    }
}
