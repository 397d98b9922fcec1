/*
 * Checks which entries the catalog opens, lists and locks, and what its purchases leave in the
 * save record. The day tests share one install date and one set of dated entries, so their numbers
 * count from base day 64. The lock and progress tests change the content folder while the catalog
 * runs. The purchase tests start a purchase, answer it through the fake store, then look at the
 * listeners, UnblockedContent and PendingPurchases. The restart tests carry the save record as
 * JSON into a second world.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Catalog.CatalogWorld;

namespace Corvane.Tests.Catalog;

public class ContentCatalogServiceTests
{
    // 15 March of a non-leap year; with 10 days of head start the calendar's base is 5 March, day 64.
    private static readonly DateTime Install = new(2027, 3, 15, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The install date stays fixed whatever now is, so moving now shifts today but not the base
    /// day.
    /// </summary>
    private static CatalogWorld World(ContentCatalogMonolithServiceConfig config, DateTime? now = null) => new(config, now ?? Install, Install);

    /// <summary>
    /// The days sit on both sides of the two limits that matter on the install day, base 64 and
    /// today 74. The category also names "ghost", which has no entry and must drop out of the list,
    /// and "next", whose day of -1 leaves it open.
    /// </summary>
    private static ContentCatalogMonolithServiceConfig Daily() => Config(
        [Info("d30", 30), Info("d63", 63), Info("d64", 64), Info("d70", 70), Info("d74", 74), Info("d75", 75), Info("d79", 79), Info("free", 0), Info("next", -1)],
        ("Animals", ["d70", "free", "d75", "ghost", "next"]));

    /// <summary>
    /// The total is the whole days since install plus the 10 days of head start, and today is 64
    /// plus that total. One minute short of five days counts as four, giving 14 and 78; eleven days
    /// before install gives -1 and 63.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 74)]
    [InlineData(5, 0, 15, 79)]
    [InlineData(5, -1, 14, 78)]
    [InlineData(-11, 0, -1, 63)]
    public void TheDayScaleCountsWholeDaysFromTheBaseDateAtTheInstallTimeOfDay(int days, int minutes, int total, int today)
    {
        using var w = World(Daily(), Install.AddDays(days).AddMinutes(minutes));

        Assert.Equal((64, total, today), (w.Catalog.InstallDayOfYear, w.Catalog.TotalDaysFromInstall, w.Catalog.TodayDayOfYearTotal));
    }

    [Fact]
    public void OnTheInstallDayEveryDailyEntryFromTheBaseDayToTodayIsOpenNewestFirst()
    {
        using var w = World(Daily());

        // d63 and d30 lie before the base day and so belong to the next year, while d75 and d79
        // are still ahead. Undated "free" is open but is no daily entry.
        Assert.Equal(["d74", "d70", "d64"], w.Ids("Daily"));
        // A category keeps the order of its configured list, unlike Daily, which runs from the
        // newest day down.
        Assert.Equal(["d70", "free", "next"], w.Ids("Animals"));
        Assert.Contains("ContentCatalogMonolithService TodayDayOfYearTotal = 74", w.Host.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void FiveDaysLaterTheDayOfTheNextYearStaysClosed()
    {
        using var w = World(Daily(), Install.AddDays(5));

        Assert.Equal(["d79", "d75", "d74", "d70", "d64"], w.Ids("Daily"));
        Assert.Equal(["d70", "free", "d75", "next"], w.Ids("Animals"));
        // Day 30 is before 64, so it becomes 30 + 365 = 395, far beyond today's 79.
        Assert.Equal(395, w.Entry("d30").ClosedForDayNormalizedByInstall(w.Catalog.InstallDayOfYear));
        Assert.Equal("d79", w.Catalog.GetLastDailyOpenedContent()?.ID);
    }

    [Fact]
    public void TheListsKeepTheDayOfStartWhileTodayMovesOn()
    {
        using var w = World(Daily());

        // The clock moves after the catalog has started, which separates values worked out on each
        // read from lists built at the start.
        w.Host.Clock.SetWallClock(Install.AddDays(1));

        Assert.Equal(75, w.Catalog.TodayDayOfYearTotal);
        Assert.Equal(["d74", "d70", "d64"], w.Ids("Daily"));
        // This lookup follows the moving day, so it can return an entry that the Daily list does
        // not hold yet.
        Assert.Equal("d75", w.Catalog.GetLastDailyOpenedContent()?.ID);
    }

    /// <summary>
    /// Today is 74, 64 and 63 in turn. On day 63 even d63 is no match, since it counts as 63 + 365
    /// = 428, and the result is null.
    /// </summary>
    [Theory]
    [InlineData(0, "d74")]
    [InlineData(-10, "d64")]
    [InlineData(-11, null)]
    public void TheLastDailyEntryIsTodaysElseTheNewestBeforeIt(int days, string? expected)
    {
        using var w = World(Daily(), Install.AddDays(days));

        Assert.Equal(expected, w.Catalog.GetLastDailyOpenedContent()?.ID);
    }

    [Fact]
    public void AConfiguredAllListsEveryEntryWhateverItsListSays()
    {
        // The configured list names only "b", yet "a" appears too. "c" opens on day 90, after
        // today's 74, so being in All does not open a closed entry.
        using var configured = World(Config([Info("a"), Info("b"), Info("c", 90)], ("All", ["b"])));
        Assert.Equal(["a", "b"], configured.Ids("All"));
    }

    /// <summary>
    /// "All" is refused here because this configuration has no such category; it is not served by
    /// default.
    /// </summary>
    [Theory]
    [InlineData("All")]
    [InlineData("Nope")]
    public void ACategoryTheCatalogDoesNotServeGivesNoneWithAnError(string id)
    {
        using var w = World(Config([Info("a")], ("Animals", ["a"])));

        Assert.Null(w.Catalog.GetCategoryContent(id));

        Assert.Contains("ContentCatalogMonolithService : GetCategoryContent : Can't find category with ID : " + id, w.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnyLocalCopyClearsALockAndDeletingItRestoresIt()
    {
        using var w = World(Config([Info("ad", ad: true), Info("buy", purchase: true), Info("open")]));
        var ad = w.Entry("ad");
        var buy = w.Entry("buy");
        // The entry itself carries the lock flags; the catalog answers are worked out from them
        // together with the local copies.
        Assert.Equal((true, false, false), (w.Catalog.IsContentBlockedAd(ad), w.Catalog.IsContentBlockedPurchase(ad), w.Catalog.IsContentAvailable(ad)));
        Assert.Equal((false, true), (w.Catalog.IsContentBlockedAd(buy), w.Catalog.IsContentBlockedPurchase(buy)));
        Assert.True(w.Catalog.IsContentAvailable(w.Entry("open")));

        // One copy is unfinished and the other completed, to show that either kind lifts a lock.
        w.StoreLocal("ad");
        w.StoreLocal("buy", completed: true);
        Assert.True(w.Catalog.IsContentAvailable(ad));
        Assert.True(w.Catalog.IsContentAvailable(buy));

        // The lock returns without a restart, so the answer follows the folder and is not
        // remembered from the earlier check.
        w.Delete("ad");
        Assert.True(w.Catalog.IsContentBlockedAd(ad));
    }

    [Fact]
    public void UnblockingTwiceStoresTheIdOnceAndSavesEachTime()
    {
        using var w = World(Config([Info("ad", ad: true)]));
        var ad = w.Entry("ad");

        w.Catalog.UnblockContent(ad);
        w.Catalog.UnblockContent(ad);

        Assert.Equal(["ad"], w.Catalog.SaveRecord.UnblockedContent);
        // Both saves carry false, unlike the true of a purchase that must be written at once.
        Assert.Equal([false, false], w.Saves.Saves);
        Assert.False(w.Catalog.IsContentBlockedAd(ad));
    }

    [Fact]
    public void TheProgressListsHoldCatalogEntriesMostRecentlyPlayedFirst()
    {
        using var w = World(Config([Info("a"), Info("b"), Info("c"), Info("d")]));
        w.StoreLocal("a", written: Install.AddHours(-3));
        w.StoreLocal("b", written: Install.AddHours(-1));
        w.StoreLocal("c", completed: true, written: Install.AddHours(-2));
        // This is the newest copy of all, but its ID is not in the catalog, so it must not appear
        // at the head of a list.
        w.StoreLocal("stranger", written: Install);

        // b was written one hour before install time and a three hours before, so b comes first. c
        // is completed and belongs to the other list only.
        Assert.Equal(["b", "a"], w.Ids("InProgress"));
        Assert.Equal(["c"], w.Ids("Completed"));
    }

    [Fact]
    public void ADuplicateIdKeepsTheFirstEntryAndTheListsStillWork()
    {
        // The second "a" differs in day and has an ad lock, so the unlocked entry found below
        // proves that the first one was kept.
        using var w = World(Config([Info("a", 64), Info("b"), Info("a", 70, ad: true)], ("Animals", ["a", "b"])));
        w.StoreLocal("a");

        Assert.Equal(["a"], w.Ids("InProgress"));
        Assert.Equal(["a", "b"], w.Ids("Animals"));
        Assert.Equal(["a"], w.Ids("Daily"));
        Assert.False(w.Catalog.GetCategoryContent("Animals")![0].BlockedAd);
        Assert.Contains("ContentCatalogMonolithService : duplicate content ID : a : the first entry is used", w.Host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AnUnlockPurchaseUnblocksItsEntryAndTellsTheListenersOnce()
    {
        using var w = World(Config([Info("buy", purchase: true)]));
        var heard = new List<(string, bool)>();
        // The flag is read inside the callback because its value at the time of the event is what
        // listeners depend on.
        w.Catalog.OnPurchaseContentEvent += c => heard.Add((c.ID, w.Catalog.PurchaseNotFromCatalog));

        w.Catalog.PurchaseContent(w.Entry("buy"));
        Assert.Equal([(UnlockProduct, PLACE.UnblockContent)], w.Store.Bought);
        // Success of a different product must not be taken for the unlock that is pending.
        w.Store.Succeed("another_product");
        Assert.Empty(heard);

        w.Catalog.PurchaseContent(w.Entry("buy"));
        w.Store.Succeed(UnlockProduct);
        // The first success used up the pending entry, so this repeat finds nothing to open and no
        // listener is called again.
        w.Store.Succeed(UnlockProduct);

        Assert.Equal([("buy", false)], heard);
        Assert.Equal(["buy"], w.Catalog.SaveRecord.UnblockedContent);
    }

    [Fact]
    public void ADelayedPurchaseLocksTouchWaitsInGameTimeAndListenersSeeItCameFromOutside()
    {
        using var w = World(Config([Info("buy", purchase: true)]));
        var heard = new List<bool>();
        w.Catalog.OnPurchaseContentEvent += _ => heard.Add(w.Catalog.PurchaseNotFromCatalog);

        w.Catalog.PurchaseContentWithDelay(w.Entry("buy"), 1f);
        Assert.True(UITouchBlockerHandler.TouchLocked);
        // With game time stopped, two seconds of host steps must not use up any of the one-second
        // delay. After the scale is restored, 1.1 seconds is enough to pass it.
        Time.TimeScale = 0;
        w.Host.StepSeconds(2, 0.1f);
        Assert.Empty(w.Store.Bought);
        Time.TimeScale = 1;
        w.Host.StepSeconds(1.1f, 0.1f);

        Assert.False(UITouchBlockerHandler.TouchLocked);
        Assert.Single(w.Store.Bought);
        // The flag has to stay set until the store answers, so that listeners can still see it; it
        // is cleared after they have been told.
        Assert.True(w.Catalog.PurchaseNotFromCatalog);
        w.Store.Succeed(UnlockProduct);
        Assert.Equal([true], heard);
        Assert.False(w.Catalog.PurchaseNotFromCatalog);
    }

    [Fact]
    public void AFailedPurchaseClearsThePendingEntrySoALaterSuccessOpensNothing()
    {
        using var w = World(Config([Info("buy", purchase: true)]));
        var heard = 0;
        w.Catalog.OnPurchaseContentEvent += _ => heard++;

        w.Catalog.PurchaseContentWithDelay(w.Entry("buy"), 0);
        // The delayed path is given a frame to reach the store, even with a delay of zero, before
        // the failure is sent.
        w.Host.Step(0.1f);
        w.Store.Fail(UnlockProduct);
        // If the failure had left the entry pending, this success would unblock it and call the
        // listener.
        w.Store.Succeed(UnlockProduct);

        Assert.Equal(0, heard);
        Assert.False(w.Catalog.PurchaseNotFromCatalog);
        Assert.Empty(w.Catalog.SaveRecord.UnblockedContent);
        Assert.Empty(w.Catalog.SaveRecord.PendingPurchases);
    }

    [Fact]
    public void APurchaseDeliveredAgainAfterAKillStillUnblocksTheEntryItWasFor()
    {
        string saved;
        using (var w = World(Config([Info("buy", purchase: true)])))
        {
            w.Catalog.PurchaseContent(w.Entry("buy"));
            // Written at once: the kill may come inside the store's dialog.
            Assert.Equal(["buy"], w.Catalog.SaveRecord.PendingPurchases);
            Assert.True(w.Saves.Saves[^1]);
            // The second world starts on a new folder with a new save fake, so the record has to
            // be carried across by hand.
            saved = JsonRecords.ToJson(w.Catalog.SaveRecord);
        }

        using var restarted = World(Config([Info("buy", purchase: true)]));
        JsonRecords.Overwrite(saved, restarted.Catalog.SaveRecord);
        var heard = 0;
        restarted.Catalog.OnPurchaseContentEvent += _ => heard++;
        // The pending entry comes from the save and not from a purchase started in this run. It is
        // unblocked, but the purchase event stays silent, so no listener opens it unasked.
        restarted.Store.Succeed(UnlockProduct);

        Assert.Equal(["buy"], restarted.Catalog.SaveRecord.UnblockedContent);
        Assert.Equal(0, heard);
        Assert.Empty(restarted.Catalog.SaveRecord.PendingPurchases);
    }

    /// <summary>
    /// In each result the first word picks the fake store's call and the second, if there is one,
    /// names the product. Only a success or redelivery of the unlock product ends the wait; after a
    /// restart even a failure of that product keeps it, because no purchase is under way in the new
    /// run.
    /// </summary>
    public static TheoryData<string, string[], bool, string> PendingUnlockResults => new()
    {
        // case, store results after the restart, entry unblocked, pending entry after
        { "another product's success keeps it, the redelivered unlock opens it", ["success pack_bombs", "redeliver " + UnlockProduct], true, "" },
        { "another product's failure keeps it", ["fail pack_bombs"], false, "buy" },
        { "a failure of no product keeps it", ["fail"], false, "buy" },
        { "its own failure with no purchase under way keeps it, the redelivered unlock opens it", ["fail " + UnlockProduct, "redeliver " + UnlockProduct], true, "" },
        { "its own success opens it", ["success " + UnlockProduct], true, "" },
        { "delivered again and found granted before, it opens it", ["redeliver " + UnlockProduct], true, "" },
    };

    [Theory]
    [MemberData(nameof(PendingUnlockResults))]
    public void ASavedPendingUnlockIsEndedOnlyByItsOwnProductsResult(string name, string[] results, bool unblocked, string pending)
    {
        string saved;
        using (var w = World(Config([Info("buy", purchase: true)])))
        {
            w.Catalog.PurchaseContent(w.Entry("buy"));
            saved = JsonRecords.ToJson(w.Catalog.SaveRecord);
        }

        using var restarted = World(Config([Info("buy", purchase: true)]));
        JsonRecords.Overwrite(saved, restarted.Catalog.SaveRecord);
        // Counted after the restart, so that only saves caused by the store results show up in the
        // comparison at the end.
        var saves = restarted.Saves.Saves.Count;
        foreach (var result in results)
        {
            var parts = result.Split(' ');
            switch (parts[0])
            {
                case "success":
                    restarted.Store.Succeed(parts[1]);
                    break;
                case "redeliver":
                    restarted.Store.Redeliver(parts[1]);
                    break;
                // Has to come before the default case, which reads a second word that a bare
                // "fail" does not have.
                case "fail" when parts.Length == 1:
                    restarted.Store.Fail();
                    break;
                default:
                    restarted.Store.Fail(parts[1]);
                    break;
            }
        }

        // Passing the case name makes a failed row say which situation broke.
        Assert.True(unblocked == restarted.Catalog.SaveRecord.UnblockedContent.Contains("buy"), name);
        // Joining turns the list into one string, so no pending entries compares equal to the
        // empty expectation.
        Assert.True(pending == string.Join(" ", restarted.Catalog.SaveRecord.PendingPurchases), name);
        Assert.Equal(!unblocked, restarted.Catalog.IsContentBlockedPurchase(restarted.Entry("buy")));
        if (unblocked)
            // The unlock rides on the purchase manager's write of the transaction; it asks for none of its own.
            Assert.Equal(saves, restarted.Saves.Saves.Count);
    }

    [Fact]
    public void AnOlderSaveWithoutThePendingMemberReadsItsDefault()
    {
        var record = new ContentCatalogSaveVO();

        // The JSON names only UnblockedContent, so the other member must come through as an empty
        // string and not as null.
        JsonRecords.Overwrite("{\"UnblockedContent\":[\"a\"]}", record);

        Assert.Equal(["a"], record.UnblockedContent);
        Assert.Equal("", record.PendingPurchaseContent);
    }
}
