/*
 * Tests the panel that proposes next levels, run over a real catalog and local store. Make builds
 * the world, one tile per slot and the chooser, and Init then picks an entry for each slot by lock
 * kind. Shown reads the visible picks back as ids, with null for a hidden slot. Picks are random,
 * so tests seed EngineRandom or accept either of several ids, and they dispose the returned world
 * themselves.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Catalog;
using Corvane.Stitch;
using Corvane.Tests.Catalog;
using static Corvane.Tests.Catalog.CatalogWorld;
using Lock = Corvane.Stitch.ChooseNextLevelPanelView.LevelLockType;

namespace Corvane.Tests.Showcase;

public class NextLevelChooserTests
{
    private static readonly DateTime Now = new(2027, 3, 20, 12, 0, 0, DateTimeKind.Local);

    private static ContentCatalogMonolithServiceConfig Catalog(params ContentInfo[] content) => Config(content, ("All", []), ("Nature", ["n1"]));

    // The chooser over the real catalog and local store, with one catalog tile a slot.
    private static (CatalogWorld World, ChooseNextLevelPanelView Chooser) Make(ContentInfo[] content, Lock[] slots, string[]? local = null,
        int[]? minimum = null, string category = "All")
    {
        var world = new CatalogWorld(Catalog(content), Now, Now.AddDays(-2));
        // An id ending in 'c' is stored as completed, so "fl" and "flc" cover an unfinished and a
        // finished local copy.
        foreach (var id in local ?? [])
            world.StoreLocal(id, completed: id.EndsWith('c'));
        var panel = new SceneObject("NextLevels");
        var views = slots.Select(kind => new ChooseNextLevelPanelView.LevelView(CatalogTile.Build(panel).GetComponent<ContentCatalogItemView>(), kind)).ToList();
        var refresh = new SceneObject("Refresh", panel);
        // The fields are filled in the initialiser, before the host's step below first runs the
        // component.
        var chooser = panel.AddComponent<ChooseNextLevelPanelView>(c =>
        {
            c._levelViews = views;
            c._buttonRefresh = refresh;
            c._minContentCount = minimum ?? [1, 1, 1];
            c._contentCategory = category;
        });
        world.Host.Step(0);
        return (world, chooser);
    }

    /// <summary>
    /// Keeps slot order, so an index here is the index of the slot.
    /// </summary>
    private static string?[] Shown(ChooseNextLevelPanelView chooser) =>
        [.. chooser._levelViews.Select(v => v.View!.SceneObject.ActiveSelf ? v.View.ContentInfo?.ID : null)];

    /// <summary>
    /// Expected ids follow slot order, '|' separates acceptable alternatives and null means a
    /// hidden slot. In the second row the only ad-locked entry goes to the first purchase slot, the
    /// free one to the second, and nothing is left for the third. In the third row b1 has day 0 and
    /// is not a candidate.
    /// </summary>
    public static TheoryData<string, ContentInfo[], Lock[], string[], string?[]> Rows => new()
    {
        {
            "each slot its own kind; entries with a local copy, a day or day 0 never offered",
            [Info("f1", -1), Info("a1", -1, ad: true), Info("b1", -1, purchase: true), Info("fl", -1), Info("flc", -1), Info("d0", 0), Info("d5", 5), Info("a5", 5, ad: true)],
            [Lock.LocakedByPurchase, Lock.LockedByAds, Lock.Free], ["fl", "flc"], ["b1", "a1", "f1"]
        },
        {
            "a purchase slot without purchase candidates takes an ad-locked one, then a free one",
            [Info("f1", -1), Info("a1", -1, ad: true)],
            [Lock.LocakedByPurchase, Lock.LocakedByPurchase, Lock.Free], [], ["a1", "f1", null]
        },
        {
            "two free candidates for three free slots: the third is hidden",
            [Info("f1", -1), Info("f2", -1), Info("b1", 0, purchase: true)],
            [Lock.Free, Lock.Free, Lock.Free], [], ["f1|f2", "f1|f2", null]
        },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheRowMixesLockKindsFromEntriesWithNoLocalCopy(string why, ContentInfo[] content, Lock[] slots, string[] local, string?[] expected)
    {
        var (world, chooser) = Make(content, slots, local);
        using var _ = world;
        EngineRandom.InitState(7);

        Assert.True(chooser.Init(), why);

        var shown = Shown(chooser);
        Assert.Equal(expected.Length, shown.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] is null)
                Assert.Null(shown[i]);
            else
                Assert.Contains(shown[i], expected[i]!.Split('|'));
        }
        // Equal counts with and without duplicates mean that no entry is shown in two slots.
        Assert.Equal(shown.Where(s => s is not null).Distinct().Count(), shown.Count(s => s is not null));
        Assert.True(chooser.PanelInited);
        Assert.Equal("All", chooser._levelViews[0].View!.Category);
    }

    /// <summary>
    /// Purchase and ad slots fall back to free entries here. With five candidates for three slots,
    /// the union over 20 rounds must reach all five, so a refresh that kept repeating the same
    /// picks would fail; the fixed seed makes the run repeatable.
    /// </summary>
    [Fact]
    public void FiveFreeCandidatesFillEverySlotOfAnyKindWithDistinctEntriesAtEveryRefresh()
    {
        var (world, chooser) = Make([.. Enumerable.Range(0, 5).Select(i => Info("f" + i, -1))], [Lock.LocakedByPurchase, Lock.LockedByAds, Lock.Free]);
        using var _ = world;
        EngineRandom.InitState(3);
        chooser.Init();
        var picks = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            var shown = Shown(chooser);
            Assert.All(shown, Assert.NotNull);
            Assert.Equal(3, shown.Distinct().Count());
            picks.UnionWith(shown!);
            chooser.OnPressButtonRefresh();
        }
        Assert.Equal(5, picks.Count);
    }

    [Fact]
    public void NoCandidateOrAnUnservedCategoryHidesThePanel()
    {
        // The only entry has a local copy, which leaves no candidate although the category exists.
        var (world, chooser) = Make([Info("f1", -1)], [Lock.Free], local: ["f1"]);
        using (world)
        {
            Assert.False(chooser.Init());
            Assert.False(chooser.SceneObject.ActiveSelf);
            Assert.False(chooser.PanelInited);
        }
        // The second world is created only after the first is disposed, so the two hosts do not
        // overlap.
        var (other, unserved) = Make([Info("f1", -1)], [Lock.Free], category: "Nowhere");
        using (other)
        {
            Assert.False(unserved.Init());
            Assert.Contains(other.Host.Logs.Entries, e => e.Message == "ChooseNextLevelPanelView: no catalog category Nowhere");
        }
    }

    /// <summary>
    /// The minimums are ordered free, ad-locked, purchase, and one kind reaching its number is
    /// enough. With 3, 2, 0 the zero purchase candidates meet a minimum of 0; with 3, 2, 1 the
    /// counts 2, 1 and 0 all fall short.
    /// </summary>
    [Theory]
    // Candidates: two free, one ad-locked. Minimum per kind → whether the refresh button shows.
    [InlineData(new[] { 2, 5, 5 }, true)]
    [InlineData(new[] { 3, 1, 5 }, true)]
    [InlineData(new[] { 3, 2, 0 }, true)]
    [InlineData(new[] { 3, 2, 1 }, false)]
    public void TheRefreshButtonShowsWhenSomeKindReachesItsMinimum(int[] minimum, bool shows)
    {
        var (world, chooser) = Make([Info("f1", -1), Info("f2", -1), Info("a1", -1, ad: true)], [Lock.Free], minimum: minimum);
        using var _ = world;

        chooser.Init();

        Assert.Equal(shows, chooser._buttonRefresh!.ActiveSelf);
    }

    [Fact]
    public void ASlotsLockKindChangesForTheNextPick()
    {
        var (world, chooser) = Make([Info("f1", -1), Info("a1", -1, ad: true)], [Lock.Free, Lock.Free]);
        using var _ = world;
        chooser.Init();

        // The slot index starts at 0. Slot 0 stays free and can take f1, while slot 1 now asks for
        // the ad-locked a1, so the result is certain without a seed.
        chooser.SetLevelViewLockType(1, Lock.LockedByAds, refresh: true);

        Assert.Equal("f1,a1", string.Join(",", Shown(chooser)));
        Assert.Contains(world.Host.Logs.Entries, e => e.Message == "ChooseNextLevelPanelView item 1 change lock type to LockedByAds");
        // Index 5 lies outside the two slots; the call has to return without throwing.
        chooser.SetLevelViewLockType(5, Lock.Free, refresh: true);
    }
}
