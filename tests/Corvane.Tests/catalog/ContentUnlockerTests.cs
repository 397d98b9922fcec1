/*
 * Checks when a tapped entry really opens: at once, after a rewarded ad, after a purchase, or at
 * the next show of the lobby. Each test asks the unlocker to open an entry, then plays the ad,
 * store or screen events that it waits for. The opened entries are compared as pairs of ID and
 * category, because the category of the tapped tile has to survive the wait. WaitingPurchase and
 * WaitingForLobby show what is still held back.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Catalog.CatalogWorld;

namespace Corvane.Tests.Catalog;

public sealed class ContentUnlockerTests : IDisposable
{
    /// <summary>
    /// The test class owns the server and disposes it after the test's world, which uses it, has
    /// gone.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private UnlockWorld World() => new(_server, Info("free"), Info("other"), Info("ad", ad: true), Info("buy", purchase: true));

    [Fact]
    public void AFreeEntryOpensAtOnceWithTheTilesCategory()
    {
        using var w = World();

        w.Unlocker.OpenContent(w.Entry("free"), "Animals");

        Assert.Equal([("free", "Animals")], w.WaitOpened(1));
    }

    /// <summary>
    /// A watched ad opens and unblocks, and an ad broken off does neither. With no ad ready the
    /// entry opens anyway but keeps its lock; the watched value plays no part in that row.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void AnAdLockedEntryOpensThroughTheAdWhenOneIsReadyElseAtOnceAndStaysLocked(bool ready, bool watched, bool unblocked)
    {
        using var w = World();
        w.Ads.RewardedReady = ready;

        w.Unlocker.OpenContent(w.Entry("ad"), "Animals");
        if (ready)
        {
            Assert.Equal([PLACE.UnblockContent], w.Ads.RewardedShown);
            // Showing the ad is not enough; nothing may open until its result arrives.
            Assert.Empty(w.Opened);
            w.Ads.FinishRewarded(watched);
        }

        if (!ready || watched)
            Assert.Equal([("ad", "Animals")], w.WaitOpened(1));
        else
            Assert.Empty(w.Opened);
        Assert.Equal(unblocked, w.Catalog.SaveRecord.UnblockedContent.Contains("ad"));
        Assert.Equal(!unblocked, w.Catalog.IsContentBlockedAd(w.Entry("ad")));
    }

    [Fact]
    public void APurchaseLockedEntryOpensAfterThePurchaseWithTheTilesCategory()
    {
        using var w = World();
        var heard = new List<string>();
        w.Unlocker.OnPurchaseContentEvent += c => heard.Add(c.ID);

        w.Unlocker.OpenContent(w.Entry("buy"), "Animals");
        Assert.Equal([(UnlockProduct, PLACE.UnblockContent)], w.Store.Bought);
        Assert.Empty(w.Opened);
        w.Store.Succeed(UnlockProduct);

        Assert.Equal(["buy"], heard);
        Assert.Equal(["buy"], w.Catalog.SaveRecord.UnblockedContent);
        Assert.Equal([("buy", "Animals")], w.WaitOpened(1));
    }

    [Fact]
    public void AnotherProductsResultLeavesThePurchaseWaitingAndItsOwnFailureEndsIt()
    {
        using var w = World();

        w.Unlocker.OpenContent(w.Entry("buy"), "Animals");
        // Three results that do not name the unlock product, the last naming none at all, must
        // leave the entry waiting.
        w.Store.Succeed("coins_pack");
        w.Store.Fail("coins_pack");
        w.Store.Fail();
        Assert.Equal("buy", w.Unlocker.WaitingPurchase?.ID);
        w.Store.Fail(UnlockProduct);
        Assert.Null(w.Unlocker.WaitingPurchase);
        // Comes after the wait has ended, so it must neither open nor unblock the entry.
        w.Store.Succeed(UnlockProduct);
        // Gives an opening that was wrongly queued a frame to show itself before the list is
        // checked.
        w.Host.Step(0);

        Assert.Empty(w.Opened);
        Assert.Empty(w.Catalog.SaveRecord.UnblockedContent);
    }

    [Fact]
    public void OfTwoPostponedRequestsOnlyTheSecondOpensAtTheNextLobbyShow()
    {
        using var w = World();

        w.Unlocker.OpenContentBackToLobbyWithDelay(w.Entry("free"), "Animals");
        // There is room for one postponed entry, so this request replaces "free" together with its
        // category.
        w.Unlocker.OpenContentBackToLobbyWithDelay(w.Entry("other"), "Daily");
        // Neither another screen nor a null one counts as the return to the lobby.
        w.Screens.ShowScreenAsync(SCREEN.Project);
        w.Screens.ShowScreenAsync(null);
        Assert.Equal("other", w.Unlocker.WaitingForLobby?.ID);
        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        // The first show has used up the waiting entry, so a second show must not open it again.
        w.Screens.ShowScreenAsync(SCREEN.Lobby);

        Assert.Equal([("other", "Daily")], w.WaitOpened(1));
        w.Host.Step(0);
        Assert.Single(w.Opened);
    }

    [Fact]
    public void APostponedAdLockedEntryShowsTheAdInTheLobbyAndOnlyItsSuccessOpensIt()
    {
        using var w = World();
        w.Ads.RewardedReady = true;

        w.Unlocker.OpenContentBackToLobbyWithDelay(w.Entry("ad"), "Animals");
        // The ad waits for the lobby too; asking for the opening must not start it.
        Assert.Empty(w.Ads.RewardedShown);
        w.Screens.ShowScreenAsync(SCREEN.Lobby);
        Assert.Equal([PLACE.UnblockContent], w.Ads.RewardedShown);
        Assert.Empty(w.Opened);
        w.Ads.FinishRewarded(true);

        Assert.Equal([("ad", "Animals")], w.WaitOpened(1));
    }

    [Fact]
    public void AnUnrelatedPurchaseResultKeepsAPostponedOpeningAndAnEmptyOpenDoesNothing()
    {
        using var w = World();

        // A null entry is ignored, and the request after it still has to work.
        w.Unlocker.OpenContent(null, "Animals");
        w.Unlocker.OpenContentBackToLobbyWithDelay(w.Entry("free"), "Animals");
        w.Store.Fail();
        w.Store.Succeed("coins_pack");
        w.Screens.ShowScreenAsync(SCREEN.Lobby);

        Assert.Equal([("free", "Animals")], w.WaitOpened(1));
        // An exception that only reaches the log would not fail the test by itself, so the log is
        // searched for it.
        Assert.DoesNotContain(w.Host.Logs.Entries, e => e.Exception is NullReferenceException);
    }
}
