/*
 * Covers the catalog's tiles: the marks they show, what a tap does under each kind of lock, and
 * how previews load and go away. Tests build an UnlockWorld over a local HTTP server, create tiles
 * for entries by ID, tap them through their button, and read the opened entries as pairs of ID and
 * category. Ads, store and screens are driven by hand, so the moment an ad ends, a purchase
 * succeeds or the lobby returns is chosen by the test. Frames are stepped explicitly, often with
 * zero game time so that loading can finish without moving timers.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Catalog.CatalogWorld;

namespace Corvane.Tests.Catalog;

public sealed class CatalogTileTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    // Installed two days before 20 March: the calendar's base is 8 March (day 67), today is day 79.
    private UnlockWorld World() => new(_server, Info("today", 79), Info("later", 81), Info("free"), Info("ad", 70, ad: true), Info("buy", purchase: true));

    private static bool On(SceneObject? mark) => mark!.ActiveSelf;

    [Theory]
    [InlineData("en-US", "March 20", "March 22")]
    [InlineData("fr-FR", "mars 20", "mars 22")]
    public void ADailyEntryOfTodayIsNewUntilPlayedThenShowsItsDateInTheDevicesCulture(string culture, string today, string later)
    {
        using var _ = new CultureScope(culture);
        using var w = World();

        var tile = w.Tile("today");
        Assert.Equal((true, false), (On(tile._newVisual), On(tile._openDateVisual)));

        // A stored copy is what counts as played here: the "new" mark gives way to the date at the
        // next refresh.
        w.H.DownloadAndStore("today");
        tile.RefreshView();
        Assert.Equal((false, true, today), (On(tile._newVisual), On(tile._openDateVisual), tile._openDateText!.text));
        Assert.Equal(later, w.Tile("later")._openDateText!.text);

        var free = w.Tile("free");
        Assert.Equal((false, false), (On(free._newVisual), On(free._openDateVisual)));
    }

    [Fact]
    public void TheMarksFollowTheLocksAndTheBorderFollowsTheConfiguredFlags()
    {
        using var w = World();

        var ad = w.Tile("ad");
        var buy = w.Tile("buy");
        var free = w.Tile("free");
        // The border number follows the entry's configured lock: 1 for an ad, 2 for a purchase, 0
        // for neither.
        Assert.Equal((true, false, 1), (On(ad._blockedAdVisual), On(ad._blockedPurchaseVisual), ad.Border));
        Assert.Equal((false, true, 2, "$1.99"), (On(buy._blockedAdVisual), On(buy._blockedPurchaseVisual), buy.Border, buy._blockedPurchasePrice!.text));
        Assert.Equal((false, false, 0), (On(free._blockedAdVisual), On(free._completedVisual), free.Border));
        Assert.Equal((true, false, false), (On(buy._borderGold), On(buy._borderSilver), On(buy._borderDefault)));

        // Unblocking removes the ad mark but leaves the border at 1, because the border reads the
        // entry's configuration and not its present lock.
        w.Catalog.UnblockContent(w.Entry("ad"));
        w.H.DownloadAndStore("free");
        File.WriteAllText(w.H.StoredFile("free", ContentAppConstants.FileCompleted), "done");
        ad.RefreshView();
        free.RefreshView();
        Assert.Equal((false, 1), (On(ad._blockedAdVisual), ad.Border));
        Assert.True(On(free._completedVisual));

        // No refresh is called after the deletion; the tile has to drop its completed mark by
        // itself.
        w.H.Service.DeleteLocalContent("free");
        Assert.False(On(free._completedVisual));
    }

    [Fact]
    public void ATapReportsTheEntryAndItsCategoryAndOpensAFreeEntry()
    {
        using var w = World();
        var tile = w.Tile("free", "Daily");

        tile.button!.OnClick.Invoke();

        var (key, parameters) = Assert.Single(w.Analytics.Custom);
        Assert.Equal("content_clicked", key);
        Assert.Equal(new Dictionary<string, object> { ["pr_item_id"] = "free", ["pr_item_type"] = "Daily" }, parameters);
        Assert.Equal([("free", "Daily")], w.WaitOpened(1));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AnAdLockedTileOpensThroughAReadyAdOrAtOnceStayingLocked(bool ready, bool unblocked)
    {
        using var w = World();
        w.Ads.RewardedReady = ready;
        var tile = w.Tile("ad");

        tile.button!.OnClick.Invoke();
        w.Ads.FinishRewarded(true);

        Assert.Equal([("ad", "Animals")], w.WaitOpened(1));
        Assert.Equal(!unblocked, w.Catalog.IsContentBlockedAd(w.Entry("ad")));
    }

    [Fact]
    public void APurchaseLockedTileBuysAndOpensWhenTheCatalogReportsThePurchase()
    {
        using var w = World();
        var tile = w.Tile("buy");
        // Shows the same entry in another category. It must not react to the purchase too, or the
        // entry would open twice.
        var sameEntryOnAnotherPage = w.Tile("buy", "Sweet");
        var other = w.Tile("free");

        tile.button!.OnClick.Invoke();
        Assert.Equal([(UnlockProduct, PLACE.UnblockContent)], w.Store.Bought);
        // A tap on a purchase lock only starts the purchase; opening waits for the store's
        // success.
        Assert.Empty(w.Opened);
        w.Store.Succeed(UnlockProduct);

        Assert.Equal([("buy", "Animals")], w.WaitOpened(1));
        w.Host.Step(0);
        Assert.Single(w.Opened);
        Assert.Equal(["buy"], w.Catalog.SaveRecord.UnblockedContent);
        Assert.NotNull(other.ContentInfo);
        Assert.NotNull(sameEntryOnAnotherPage.ContentInfo);
    }

    [Fact]
    public void ABuyWithDelayTileQueuesItsEntryAndAPurchaseFromItOpensOnTheColouringSideNotFromTheLobbyTile()
    {
        using var w = World();
        new SceneObject("OpenByPurchase").AddComponent<ContentOpenByPurchaseStitch>();
        var lobbyTile = w.Tile("buy");
        // _buyContentWithDelay makes a tap on a free entry queue it for the next lobby visit, and
        // puts a pause before a locked entry's purchase starts.
        var chooserTile = w.Tile("buy", set: t => t._buyContentWithDelay = true);
        var chooserFree = w.Tile("free", set: t => t._buyContentWithDelay = true);

        chooserFree.button!.OnClick.Invoke();
        Assert.Equal("free", w.Catalog.NextContentToOpen?.ID);

        chooserTile.button!.OnClick.Invoke();
        Assert.Empty(w.Store.Bought);
        // The purchase has not begun right after the tap; 1.1 seconds of small steps carry it past
        // the delay.
        w.Host.StepSeconds(1.1f, 0.1f);
        Assert.Single(w.Store.Bought);
        w.Store.Succeed(UnlockProduct);

        // Opened once, by the colouring side's handler, in category "All": the lobby tile stays put.
        Assert.Equal([("buy", "All")], w.WaitOpened(1));
        Assert.NotNull(lobbyTile.ContentInfo);

        // The lobby is shown twice in a row: the first visit opens the queued free entry and
        // clears the queue, so the second must add nothing.
        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        Assert.Equal([("buy", "All"), ("free", "All")], w.WaitOpened(2));
        Assert.Null(w.Catalog.NextContentToOpen);
        w.Host.Step(0);
        Assert.Equal(2, w.Opened.Count);
    }

    [Theory]
    // whether the unlocker's postponed entry was queued before the pick in the next-level row
    [InlineData(true)]
    [InlineData(false)]
    public void APostponedEntryAndAPickShareOneQueueSoOnlyTheLaterOpensBackOnTheLobby(bool postponedFirst)
    {
        using var w = World();
        new SceneObject("OpenByPurchase").AddComponent<ContentOpenByPurchaseStitch>();
        var pick = w.Tile("free", set: t => t._buyContentWithDelay = true);
        var postponed = w.Tile("ad", "Daily", set: t => (t._useContentUnlocker, t._buyContentWithDelay) = (true, true));
        w.Host.Step(0);

        // Both taps write to one slot and the later wins. With the postponed entry first, the pick
        // replaces it and "free" opens in "All"; the other way round, "ad" opens in "Daily".
        if (postponedFirst)
            postponed.button!.OnClick.Invoke();
        pick.button!.OnClick.Invoke();
        if (!postponedFirst)
            postponed.button!.OnClick.Invoke();
        w.Screens.ShowScreenAsync(SCREEN.Lobby);

        // No ad is ready: the ad-locked entry opens through the unlocker as it is, in its tile's category.
        Assert.Equal([postponedFirst ? ("free", "All") : ("ad", "Daily")], w.WaitOpened(1));
        Assert.Null(w.Catalog.NextContentToOpen);
        // A second lobby visit and a further second of frames would bring out the replaced entry
        // if it were still held somewhere.
        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        w.Host.StepSeconds(1f, 0.1f);
        Assert.Single(w.Opened);
    }

    [Fact]
    public void AnUnlockerTileHandsItsTapToTheUnlocker()
    {
        using var w = World();
        var tile = w.Tile("free", set: t => t._useContentUnlocker = true);
        var later = w.Tile("ad", set: t => (t._useContentUnlocker, t._buyContentWithDelay) = (true, true));

        later.button!.OnClick.Invoke();
        // With the delay flag the unlocker holds the entry until the lobby is shown. The second
        // tile lacks the flag, so its entry opens at once, and the held one does not come along.
        Assert.Equal("ad", w.Unlocker.WaitingForLobby?.ID);
        tile.button!.OnClick.Invoke();

        Assert.Equal([("free", "Animals")], w.WaitOpened(1));
    }

    [Fact]
    public void RebindingDuringAPreviewLoadShowsOnlyTheNewEntrysPreviewAndItFadesIn()
    {
        using var w = World();
        var tile = w.Tile("free");

        // Bound and replaced before a frame passes, so the preview for "later" is overtaken while
        // still loading.
        tile.Init(w.Entry("later"), "Animals");
        tile.Init(w.Entry("ad"), "Animals");
        Assert.True(On(tile._loadingVisual));
        Assert.True(w.Host.StepUntilIo(() => tile._contentPreview!.Texture is not null, deltaSeconds: 0));
        // The condition is never true, so this waits the full 100 ms, giving a late preview time
        // to arrive and wrongly replace the right one. Zero game time keeps the fade from
        // advancing.
        w.Host.StepUntilIo(() => false, TimeSpan.FromMilliseconds(100), 0);

        Assert.Equal("ad", tile._contentPreview!.Texture!.Name);
        Assert.False(On(tile._loadingVisual));
        w.Host.Step(0.1f);
        // A tenth of a second in, the preview must be partly transparent: neither invisible nor
        // already at full strength.
        Assert.InRange(tile._contentPreview.Color.A, 0.01f, 0.94f);
        w.Host.StepSeconds(0.5f, 0.1f);
        Assert.Equal(Color.White, tile._contentPreview.Color);
    }

    [Fact]
    public void ATileGivenNoEntryRemovesItselfAndAHiddenTileHoldsNoTexture()
    {
        using var w = World();
        var tile = w.Tile("free");
        // Kept in a local because the tile clears its own reference when hidden, and the test must
        // still see that the texture itself was destroyed.
        var texture = tile._contentPreview!.Texture!;

        tile.SceneObject.SetActive(false);
        w.Host.Step(0);
        Assert.True(texture.IsDestroyed);
        Assert.Null(tile._contentPreview.Texture);

        tile.SceneObject.SetActive(true);
        tile.Init(null, "Animals");
        w.Host.Step(0);
        Assert.True(tile.SceneObject.IsDestroyed);
    }
}
