/*
 * Exercises the promotion manager through a simulated game world, from the conditions that block a
 * row to the queue, the ads, the saved record and the banner lists. A typical test builds config
 * rows, hands them to a PromoWorld whose construction already runs a start-up check, then drives
 * the manager by placement checks, clock changes and popup closes. Results are read from the
 * popups shown, the blocking reason, the recorded ad calls and the log. Tests about persistence
 * share one MemorySave between several worlds to imitate later runs of the game.
 */
using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Promo;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Promo.PromoWorld;

namespace Corvane.Tests.Promo;

/// <summary>
/// After a placement check the tests step the world before they read what is shown, because the
/// popup is not expected to be open in the same moment. After CloseCurrent they read straight away,
/// since closing a popup brings up the next row without a further step.
/// </summary>
public class PromoManagerTests
{
    /// <summary>
    /// Gives a row that no condition blocks, so that a test sets just the field it is about.
    /// Without places the row belongs to the Lobby; tests pass Shop to keep a row out of a Lobby
    /// check while it can still be looked up by its id.
    /// </summary>
    private static PromoConfig Row(string id, int priority = 0, string popup = nameof(POPUP.LevelProgressPromo), params string[] places) => new()
    {
        PromoID = id,
        PopupID = popup,
        Priority = priority,
        Placements = places.Length == 0 ? [nameof(PLACE.Lobby)] : places,
    };

    private static PromoManagerLocalConfig Config(params PromoConfig[] rows) => new() { PromoConfigs = rows };

    /// <summary>One condition case: how the row is set, what the world does, then the reason expected.</summary>
    public sealed record Condition(string Name, Action<PromoConfig> Set, Action<PromoWorld> Act, string Reason)
    {
        /// <summary>
        /// The test runner shows this text for the case, so a failure names the condition instead
        /// of printing the delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Moves the clock to an absolute moment, which may lie before the install date; the February
    /// window cases do this, while the world starts in March.
    /// </summary>
    private static Action<PromoWorld> At(DateTime when) => w => w.SetNow(when);

    /// <summary>
    /// Counts from the date the manager itself holds, not from the Install constant, because the
    /// two are allowed to differ by up to a second and the 24 and 72 hour cases sit exactly on a
    /// boundary.
    /// </summary>
    private static Action<PromoWorld> AfterInstall(TimeSpan span) => w => w.SetNow(w.Manager.InstallDate + span);

    private static readonly Action<PromoWorld> Nothing = _ => { };

    /// <summary>
    /// Bounds differ by kind. Currency limits are inclusive on both sides: with 10, a balance of 10
    /// passes both minimum and maximum. Days since install are whole days, with an inclusive
    /// minimum and an exclusive maximum: 71.9 hours is day 2 and passes a maximum of 3, 72 hours is
    /// day 3 and is blocked. Window dates are day/month and the end day counts in full. The first
    /// letter of АfterCompletePromo is Cyrillic, in the property and in the reason, so a Latin A
    /// would not match; AfterEndedPomo is Latin throughout.
    /// </summary>
    public static TheoryData<Condition> Conditions => new()
    {
        new("a balance below the minimum", r => r.MinCurrency = [new CurrencyReward("Hint", 10)], w => w.Currency.Balances[CURRENCY.Hint] = 9, "MinCurrency"),
        new("a balance at the minimum", r => r.MinCurrency = [new CurrencyReward("Hint", 10)], w => w.Currency.Balances[CURRENCY.Hint] = 10, ""),
        new("an unknown currency has no balance", r => r.MinCurrency = [new CurrencyReward("Gold", 0)], Nothing, "MinCurrency"),
        new("a balance above the maximum", r => r.MaxCurrency = [new CurrencyReward("Hint", 10)], w => w.Currency.Balances[CURRENCY.Hint] = 11, "MaxCurrency"),
        new("a balance at the maximum", r => r.MaxCurrency = [new CurrencyReward("Hint", 10)], w => w.Currency.Balances[CURRENCY.Hint] = 10, ""),
        new("the install day under a minimum of one day", r => r.MinDaysAfterInstall = 1, AfterInstall(TimeSpan.FromHours(23.9)), "MinDaysAfterInstall"),
        new("one whole day after install", r => r.MinDaysAfterInstall = 1, AfterInstall(TimeSpan.FromHours(24)), ""),
        new("day 2 under a maximum of 3 days", r => r.MaxDaysAfterInstall = 3, AfterInstall(TimeSpan.FromHours(71.9)), ""),
        new("day 3 under a maximum of 3 days", r => r.MaxDaysAfterInstall = 3, AfterInstall(TimeSpan.FromHours(72)), "MaxDaysAfterInstall"),
        new("29 s of real time under a minimum of 30", r => r.MinSecAfterStartSession = 30, w => w.Host.StepSeconds(29, 0.5f), "MinSecAfterStartSession"),
        new("31 s of real time under a minimum of 30", r => r.MinSecAfterStartSession = 30, w => w.Host.StepSeconds(31, 0.5f), ""),
        // 5 March 2027 is a Friday.
        new("a listed weekday", r => r.Weekdays = ["Monday", "Friday"], Nothing, ""),
        new("an unlisted weekday", r => r.Weekdays = ["Saturday"], Nothing, "Weekdays"),
        new("weekday names are compared exactly", r => r.Weekdays = ["friday"], Nothing, "Weekdays"),
        new("the window's first day", r => (r.StartDate, r.EndDate) = ("14/02", "17/02"), At(new DateTime(2027, 2, 14, 0, 1, 0)), ""),
        new("late on the window's last day", r => (r.StartDate, r.EndDate) = ("14/02", "17/02"), At(new DateTime(2027, 2, 17, 23, 59, 0)), ""),
        new("the day after the window", r => (r.StartDate, r.EndDate) = ("14/02", "17/02"), At(new DateTime(2027, 2, 18, 0, 1, 0)), "StartDate EndDate"),
        new("the day before the window", r => (r.StartDate, r.EndDate) = ("14/02", "17/02"), At(new DateTime(2027, 2, 13, 12, 0, 0)), "StartDate EndDate"),
        new("a window across the new year never passes", r => (r.StartDate, r.EndDate) = ("20/12", "10/01"), At(new DateTime(2027, 12, 25, 12, 0, 0)), "StartDate EndDate"),
        new("a start without an end is no window", r => r.StartDate = "14/02", Nothing, ""),
        new("a window that is not two days blocks", r => (r.StartDate, r.EndDate) = ("14/2", "31/02"), Nothing, "StartDate EndDate"),
        new("after a promotion never completed", r => r.АfterCompletePromo = "other", Nothing, "АfterCompletePromo"),
        new("after a completed promotion", r => r.АfterCompletePromo = "other", w => w.Manager.CompletePromo(w.Manager.GetPromoConfigByID("other")!), ""),
        new("after the end of an unknown promotion", r => r.AfterEndedPomo = "nobody", Nothing, ""),
        new("after the end of a promotion never shown", r => r.AfterEndedPomo = "other", Nothing, "AfterEndedPomo"),
        new("at the completion limit", r => r.MaxCompleteCount = 1, w => w.Manager.CompletePromo(w.Manager.GetPromoConfigByID("row")!), "MaxCompleteCount"),
        new("below the completion limit", r => r.MaxCompleteCount = 2, w => w.Manager.CompletePromo(w.Manager.GetPromoConfigByID("row")!), ""),
        new("a custom rule that refuses", r => r.CustomPromoBehavior = "Rules/Switch", Nothing, "CUSTOM"),
        new("a custom rule that allows", r => r.CustomPromoBehavior = "Rules/Switch", w => w.Manager.SceneObject.Children.Single(c => c.Name == "row").GetComponent<SwitchRule>()!.Allow = true, ""),
        new("a custom rule whose template does not exist", r => r.CustomPromoBehavior = "Rules/None", Nothing, ""),
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void EachConditionGivesItsReason(Condition condition)
    {
        var row = Row("row");
        condition.Set(row);
        // The second row, "other", is there for the cases that refer to another promotion. It is
        // placed in the Shop so that it stays apart from the row under test.
        using var world = new PromoWorld(Config(row, Row("other", places: nameof(PLACE.Shop))));
        condition.Act(world);

        Assert.Equal(condition.Reason, world.Reason(row));
    }

    [Fact]
    public void RowsShowByPriorityOneAfterAnotherAsPopupsClose()
    {
        // B and C tie at priority 5 and C, declared later, comes first: within the queue a tie
        // goes to the later row. The banner lists order ties the other way round.
        using var world = new PromoWorld(Config(Row("A", 1), Row("B", 5), Row("C", 5)));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        Assert.Equal("C", world.Shown());
        world.CloseCurrent();
        Assert.Equal("B", world.Shown());
        world.CloseCurrent();
        Assert.Equal("A", world.Shown());
        world.CloseCurrent();
        Assert.Equal("", world.Shown());
        Assert.False(world.Ui.Popups.IsPopupShowing());
    }

    /// <summary>
    /// A limit of 0 still lets one row through, the same as a limit of 1.
    /// </summary>
    [Theory]
    [InlineData(2, "C B")]
    [InlineData(1, "C")]
    [InlineData(0, "C")]
    public void OneCheckTakesAtMostTheLimit(int limit, string shown)
    {
        var config = Config(Row("A", 1), Row("B", 5), Row("C", 5));
        config.MaxPromoShowCount = limit;
        using var world = new PromoWorld(config);

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        var all = new List<string>();
        // Four rounds are one more than the three rows, so a row beyond the limit would have a
        // chance to appear and be caught. What is shown is noted before the close, because the
        // close already brings up the next row.
        for (var i = 0; i < 4; i++)
        {
            world.Step();
            all.Add(world.Shown());
            world.CloseCurrent();
        }

        Assert.Equal(shown, string.Join(" ", all.Where(s => s.Length > 0)));
    }

    [Fact]
    public void ANewCheckReplacesTheQueueAndRowsAreCheckedAgainWhenTaken()
    {
        // The limit of one completion is what lets the test take B out of play while it is waiting
        // behind C.
        var b = Row("B", 5);
        b.MaxCompleteCount = 1;
        using var world = new PromoWorld(Config(Row("A", 1), b, Row("C", 9)));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        Assert.Equal("C", world.Shown());
        // B is completed elsewhere while it waits: it no longer passes when its turn comes.
        world.Manager.CompletePromo(b);
        world.CloseCurrent();
        Assert.Equal("A", world.Shown());

        // Neither of the three rows is placed in the Shop, so this check leaves an empty queue
        // behind the popup that is still open.
        world.Manager.CheckPromoPlacement(PLACE.Shop);
        world.CloseCurrent();
        Assert.Equal("", world.Shown());
        Assert.Empty(world.Manager.Queue);
    }

    [Fact]
    public void TheInterstitialRowTakesItsTurnAndItsCloseMovesTheQueueOn()
    {
        // The id "interstitial" sends a row to the ads service instead of the popups. Its PopupID,
        // filled in by Row, is not used, which is why nothing counts as shown while the ad is up.
        var config = Config(Row("interstitial", 10), Row("P", 5));
        using var world = new PromoWorld(config);
        world.Ads.InterstitialIsReady = true;
        // Drops the calls recorded during the start-up check, so the exact list compared below
        // holds just those of the Lobby check.
        world.Ads.Calls.Clear();

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();

        // Queried once when the queue is built and once when its turn comes.
        Assert.Equal(["ready? Lobby", "ready? Lobby", "interstitial Lobby"], world.Ads.Calls);
        Assert.Equal("", world.Shown());
        // The queue waits for the ad's close callback in the same way as it waits for a popup to
        // close; without it P would not get its turn.
        world.Ads.CloseInterstitial();
        world.Step();
        Assert.Equal("P", world.Shown());
        Assert.Contains("PromoManager.ShowPromo AdsService.ShowInterstitial onClosed PLACE : Lobby PromoId: interstitial", world.Host.Logs.Messages());
    }

    [Fact]
    public void AnInterstitialNotReadyWhenTheQueueIsBuiltIsNotQueued()
    {
        // InterstitialIsReady is left unset here, so the query made while the queue is being built
        // is answered with no, and P goes first despite its lower priority.
        using var world = new PromoWorld(Config(Row("interstitial", 10), Row("P", 5)));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();

        Assert.Equal("P", world.Shown());
        Assert.DoesNotContain(world.Ads.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInterstitialNoLongerReadyAtItsTurnIsSkippedButCounts()
    {
        var config = Config(Row("interstitial", 10), Row("P", 5), Row("Q", 1));
        config.MaxPromoShowCount = 2;
        using var world = new PromoWorld(config);
        // Ready when the queue is built, gone when its turn comes.
        var queries = 0;
        // Answers yes to the first query and no to later ones. It is installed after the world is
        // built, so queries from the start-up check do not use up the yes.
        world.Ads.ReadyAnswers = () => ++queries == 1;

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        Assert.Equal("P", world.Shown());
        world.CloseCurrent();

        // The skipped interstitial and P used up the limit of two: Q waits for another check.
        Assert.Equal("", world.Shown());
        Assert.Equal(2, queries);
    }

    [Fact]
    public void TheBannerAdIsShownAtACheckWhenReady()
    {
        using var world = new PromoWorld(Config(Row("P")));
        world.Ads.BannerReady = true;

        // The only row is placed in the Lobby, so this Shop check queues nothing; the banner ad is
        // offered independently of the queue.
        world.Manager.CheckPromoPlacement(PLACE.Shop);

        Assert.Contains("banner Shop", world.Ads.Calls);
    }

    /// <summary>
    /// ActivePeriod is in minutes and ShowInterval in hours: 120 minutes plus 1 hour makes 180, so
    /// the row is blocked at 179 and free again at 181. With an interval of 0 there is no restart,
    /// and the row is still blocked after 100,000 minutes.
    /// </summary>
    [Theory]
    [InlineData(1, 179, 181, true)]
    [InlineData(0, 100_000, 100_002, false)]
    public void ATimedPromotionIsAvailableForItsPeriodThenPausesThenStartsOver(int interval, int stillBlockedAtMinute, int checkedAgainAtMinute, bool startsOver)
    {
        var row = Row("timed");
        row.ActivePeriod = 120;
        row.ShowInterval = interval;
        using var world = new PromoWorld(Config(row));
        var started = new List<DateTime>();
        // Notes the time of each start event, which gives the base for the later clock moves and
        // shows whether the second check began a new period.
        world.Manager.PromoStarted += _ => started.Add(Time.Now);

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        Assert.Equal("timed", world.Shown());
        world.CloseCurrent();
        // Single also asserts that showing the row raised exactly one start event.
        var first = started.Single();
        // The start is kept as text to the second.
        Assert.Equal(first.AddMinutes(120), world.Manager.GetPromoEndDate(row), TimeSpan.FromSeconds(1));

        world.SetNow(first.AddMinutes(119));
        Assert.Equal("", world.Reason(row));
        world.SetNow(first.AddMinutes(121));
        Assert.Equal("ActivePeriod", world.Reason(row));
        world.SetNow(first.AddMinutes(stillBlockedAtMinute));
        Assert.Equal("ActivePeriod", world.Reason(row));

        world.SetNow(first.AddMinutes(checkedAgainAtMinute));
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        Assert.Equal(startsOver ? "timed" : "", world.Shown());
        Assert.Equal(startsOver ? 2 : 1, started.Count);
        if (startsOver)
            Assert.Equal(Time.Now.AddMinutes(120), world.Manager.GetPromoEndDate(row), TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void ACompletionLimitIsLiftedByTheResetDaysAtALaterStart()
    {
        // A limit of one with a reset after 7 days. The limit still holds 7 days and 1 hour after
        // the install and is gone at 8 days and 1 minute.
        var limited = Row("limited");
        (limited.MaxCompleteCount, limited.CompleteCounterResetDays) = (1, 7);
        var follower = Row("follower", places: nameof(PLACE.Shop));
        // The first letter of this property is Cyrillic; a Latin A would not compile.
        follower.АfterCompletePromo = "limited";
        // Saved dates are written in the current culture's format, so the culture is pinned to
        // keep the result independent of the machine.
        using var culture = new CultureScope("en-US");
        var save = new MemorySave();
        using (var first = new PromoWorld(Config(limited, follower), save: save))
        {
            first.Manager.CheckPromoPlacement(PLACE.Lobby);
            first.Step();
            // Nothing calls CompletePromo here: showing the popup and closing it is enough to
            // count as a completion, which the reason on the next line proves.
            first.CloseCurrent();
            Assert.Equal("MaxCompleteCount", first.Reason(limited));
            Assert.Equal("", first.Reason(follower));
        }
        // The reset is looked at when a manager starts, so each later date needs a new world on
        // the same save rather than a clock move in the old one.
        using (var second = new PromoWorld(Config(limited, follower), Install.AddDays(7).AddHours(1), save))
            Assert.Equal("MaxCompleteCount", second.Reason(limited));
        using var third = new PromoWorld(Config(limited, follower), Install.AddDays(8).AddMinutes(1), save);
        Assert.Equal("", third.Reason(limited));
        // The follower needs a completion, and the reset took it away.
        Assert.Equal("АfterCompletePromo", third.Reason(follower));
    }

    [Fact]
    public void TheSaveRecordHoldsTheInstallDateAsTicksAndTheFirstCheckIsNewLoading()
    {
        var save = new MemorySave();
        using (var first = new PromoWorld(Config(), save: save))
        {
            Assert.Contains("PromoManager CheckPromoPlacement NewLoading", first.Host.Logs.Messages());
            Assert.Equal(Install, new DateTime(long.Parse(first.Manager.SaveVO.InstallDate, CultureInfo.InvariantCulture)), TimeSpan.FromSeconds(1));
            // No promotion is completed in this test, so the record is written explicitly for the
            // second world to find. That world then logs Loading instead of NewLoading.
            save.Write();
        }
        using var second = new PromoWorld(Config(), Install.AddDays(2), save);
        Assert.Contains("PromoManager CheckPromoPlacement Loading", second.Host.Logs.Messages());
        Assert.Equal(2, (Time.Now - second.Manager.InstallDate).Days);
    }

    [Fact]
    public void AnInstallDateInADateFormIsRepairedAndRewrittenAsTicks()
    {
        using var culture = new CultureScope("en-US");
        var save = new MemorySave();
        // 28 cannot be a month, so this text is not a valid date under the en-US culture set
        // above. The manager has to read it day first, and then stores it again as ticks.
        save.Stored[PromoManagerLocal.SAVE_KEY] = """{"InstallDate":"28/02/2027 10:00:00","CompleteCounters":[],"StartDates":[],"CompleteDates":[]}""";
        using var world = new PromoWorld(Config(), save: save);

        Assert.Equal(new DateTime(2027, 2, 28, 10, 0, 0), world.Manager.InstallDate);
        Assert.Equal(new DateTime(2027, 2, 28, 10, 0, 0).Ticks.ToString(CultureInfo.InvariantCulture), world.Manager.SaveVO.InstallDate);
    }

    [Fact]
    public void DatesWrittenInOneRegionFormatAreReadInAnother()
    {
        var timed = Row("timed");
        timed.ActivePeriod = 120;
        var done = Row("done", places: nameof(PLACE.Shop));
        (done.MaxCompleteCount, done.CompleteCounterResetDays) = (1, 3);
        var save = new MemorySave();
        using (new CultureScope("en-US"))
        using (var first = new PromoWorld(Config(timed, done), save: save))
        {
            first.Manager.CheckPromoPlacement(PLACE.Lobby);
            first.Step();
            first.Manager.CompletePromo(done);
        }
        // Confirms that the text is in month-first form before the culture changes. Read day
        // first, 3/5/2027 would be 3 May, so the end date checked under de-DE would be off by
        // about two months.
        Assert.Contains("3/5/2027", save.Stored[PromoManagerLocal.SAVE_KEY], StringComparison.Ordinal);

        using (new CultureScope("de-DE"))
        {
            // At 30 minutes the completion of "done" still counts; the third world, 4 days after
            // the install, is past its reset of 3 days. Both worlds read the same save.
            using var second = new PromoWorld(Config(timed, done), Install.AddMinutes(30), save);
            Assert.Equal(Install.AddMinutes(120), second.Manager.GetPromoEndDate(timed), TimeSpan.FromSeconds(1));
            Assert.Equal("MaxCompleteCount", second.Reason(done));
            using var third = new PromoWorld(Config(timed, done), Install.AddDays(4), save);
            Assert.Equal("", third.Reason(done));
        }
    }

    [Fact]
    public void AnUnreadableStartDateCountsAsAbsentAndTheNextShowStartsOver()
    {
        var timed = Row("timed");
        timed.ActivePeriod = 120;
        var save = new MemorySave();
        save.Stored[PromoManagerLocal.SAVE_KEY] = """{"InstallDate":"1","CompleteCounters":[],"StartDates":[{"Key":"timed","Value":"not a date"}],"CompleteDates":[{"Key":"timed","Value":"??"}]}""";
        // A reset period gives the manager a reason to read the completion date, which is as
        // unreadable as the start date; loading must survive both.
        timed.CompleteCounterResetDays = 1;
        using var world = new PromoWorld(Config(timed), save: save);
        var started = 0;
        world.Manager.PromoStarted += _ => started++;

        Assert.Equal("", world.Reason(timed));
        Assert.Empty(world.Manager.GetAllPromoMainBanners());
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();

        Assert.Equal("timed", world.Shown());
        Assert.Equal(1, started);
        Assert.Equal(Time.Now.AddMinutes(120), world.Manager.GetPromoEndDate(timed), TimeSpan.FromSeconds(1));
        // The new start replaces the unreadable entry under the same key instead of adding a
        // second one.
        Assert.Single(world.Manager.SaveVO.StartDates);
        Assert.True(world.Host.Logs.ContainsStart("PromoManager: the date not a date of start of timed cannot be read", LogLevel.Warning));
    }

    [Fact]
    public void PreviousPromotionRulesApplyWhenARowIsTakenFromTheQueue()
    {
        var after = Row("after", 1);
        after.ShowOnlyAfterThisPromo = ["first"];
        var notAfter = Row("notAfter", 2);
        notAfter.DontShowAfterPromo = ["first"];
        // When "first" closes, notAfter is next by priority but is refused because of what was
        // shown before it, so "after" is taken. The refused row is dropped, not put back: nothing
        // follows "after", although the previous promotion is by then a different one.
        using var world = new PromoWorld(Config(Row("first", 5), after, notAfter));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        Assert.Equal("first", world.Shown());
        world.CloseCurrent();
        Assert.Equal("after", world.Shown());
        world.CloseCurrent();
        Assert.Equal("", world.Shown());
    }

    [Fact]
    public void ARowForOneSessionShowsOncePerRun()
    {
        var once = Row("once");
        once.OneTimeForSession = true;
        using var world = new PromoWorld(Config(once));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();
        world.CloseCurrent();
        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();

        Assert.Equal("once", world.Shown());
    }

    [Fact]
    public void CustomRulesAreMadeAfterTheStartUpCheck()
    {
        // A new save makes the start-up check a NewLoading one, so this placement has the row
        // shown during construction, before its rule could refuse it.
        var ruled = Row("ruled", places: nameof(PLACE.NewLoading));
        ruled.CustomPromoBehavior = "Rules/Switch";
        var broken = Row("broken", places: nameof(PLACE.Shop));
        broken.CustomPromoBehavior = "Rules/None";
        var bare = Row("bare", places: nameof(PLACE.Shop));
        // This address does load, but the popup template has no rule component. That gives a
        // different error from a missing template, and in both cases the row stays unrestricted.
        bare.CustomPromoBehavior = PopupsManager.ADDRESS_PREFIX + POPUP.Message;
        using var world = new PromoWorld(Config(ruled, broken, bare));

        // The start-up check ran before the rule existed.
        Assert.Equal("ruled", world.Shown());
        var rule = world.Manager.SceneObject.Children.Single(c => c.Name == "ruled").GetComponent<SwitchRule>()!;
        Assert.Same(ruled, rule.Row);
        Assert.Contains("PromoManager can't load customBehavior Rules/None for promo:broken", world.Host.Logs.Messages(LogLevel.Error));
        Assert.Contains("PromoManager can't find customBehavior Popups/Message for promo:bare", world.Host.Logs.Messages(LogLevel.Error));
        Assert.Equal("CUSTOM", world.Reason(ruled));
        Assert.Equal("", world.Reason(bare));
    }

    [Fact]
    public void APopupWithoutThePromotionBaseShowsWithoutItsRow()
    {
        // The Message popup opens but never receives the row, so Shown, which lists the rows held
        // by popups, stays empty while the popup itself is visible.
        using var world = new PromoWorld(Config(Row("plain", popup: nameof(POPUP.Message))));

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Step();

        Assert.True(world.Ui.Popups.IsPopupShowing(POPUP.Message));
        Assert.Equal("", world.Shown());
        Assert.Contains("Promo plain didn't call InitPromo in Popup Message", world.Host.Logs.Messages());
    }

    [Fact]
    public void CompletingSavesReportsAndTellsListeners()
    {
        var row = Row("sale");
        using var world = new PromoWorld(Config(row));
        var completed = new List<string>();
        world.Manager.PromoCompleted += c => completed.Add(c.PromoID);

        // Completing does not require the row to have been shown. Each call saves once and raises
        // the event once, while the counter and the date keep a single entry per id that is
        // updated.
        world.Manager.CompletePromo(row);
        world.Manager.CompletePromo(row);

        Assert.Equal(["sale", "sale"], completed);
        Assert.Equal(2, world.Save.Saves);
        Assert.Equal(2, world.Manager.SaveVO.CompleteCounters.Single().Value);
        Assert.Single(world.Manager.SaveVO.CompleteDates);
        Assert.Equal(2, world.Ui.Analytics.Events.Count(e => e == "cv_promo_completed pr_content_id=sale"));
        // The reset sets the counter to 0 and keeps its entry.
        world.Manager.ResetCompleteCounterByID("sale");
        Assert.Equal(0, world.Manager.SaveVO.CompleteCounters.Single().Value);
    }

    [Fact]
    public void BannerListsHoldStartedOrUntimedRowsHighestPriorityFirst()
    {
        // Rows are placed in the Shop so that they have no part in a Lobby check. A row without a
        // banner path, such as "none", is left out of the lists, and a row with a period is left
        // out until it has started.
        static PromoConfig Banner(string id, int priority, int period = 0, string shop = "")
        {
            var row = Row(id, priority, places: nameof(PLACE.Shop));
            (row.MainPromoBanner, row.ShopPromoBanner, row.ActivePeriod) = ("Banners/" + id, shop, period);
            return row;
        }
        var timed = Banner("timed", 9, period: 60);
        using var world = new PromoWorld(Config(Banner("low", 1, shop: "Shop/low"), Banner("high", 5), timed, Banner("tie", 5), Row("none")));

        Assert.Equal("high tie low", string.Join(" ", world.Manager.GetAllPromoMainBanners().Select(r => r.PromoID)));
        Assert.Equal("low", string.Join(" ", world.Manager.GetAllPromoShopBanners().Select(r => r.PromoID)));
        // The start is recorded within this call, so the list read next already holds the timed
        // row without a step in between.
        world.Manager.ShowPromo(timed);
        Assert.Equal("timed high tie low", string.Join(" ", world.Manager.GetAllPromoMainBanners().Select(r => r.PromoID)));
    }

    [Fact]
    public void RowsSharingAnIdAreFoundAsTheLastAndShownTogether()
    {
        var first = Row("twin", popup: nameof(POPUP.LevelProgressPromo));
        var second = Row("twin", popup: nameof(POPUP.NewSkinPromo));
        // Lookup by id gives the later of the two rows, whereas ShowPromo with an id opens a popup
        // for both. They use different popups, so two are open at once.
        using var world = new PromoWorld(Config(first, second));

        Assert.Same(second, world.Manager.GetPromoConfigByID("twin"));
        Assert.Null(world.Manager.GetPromoConfigByID("nobody"));
        world.Manager.ShowPromo("twin");
        world.Step();

        Assert.Equal("twin twin", world.Shown());
        Assert.Equal(2, world.Ui.Popups.GetOpenPopupsCount());
    }

    /// <summary>
    /// The pause must last longer than 60 seconds; exactly 60 does not trigger the check.
    /// </summary>
    [Theory]
    [InlineData(61, true)]
    [InlineData(60, false)]
    public void AReturnAfterALongPauseChecksExpand(int seconds, bool checks)
    {
        using var world = new PromoWorld(Config());
        world.Host.Pause(true);
        world.Host.StepSeconds(seconds, 0.5f);
        // Clears what was logged earlier, so that an Expand message can come just from the return
        // below.
        world.Host.Logs.Clear();

        world.Host.Pause(false);

        Assert.Equal(checks, world.Host.Logs.Messages().Contains("PromoManager CheckPromoPlacement Expand"));
    }

    [Fact]
    public void WithoutRowsChecksFindNothingButStillOfferTheBannerAd()
    {
        // PromoConfigs is left unset. Checks, lookups and ShowPromo must cope with that without
        // throwing, and the manager must still report that it is loaded.
        using var world = new PromoWorld(new PromoManagerLocalConfig());
        world.Ads.BannerReady = true;

        world.Manager.CheckPromoPlacement(PLACE.Lobby);
        world.Manager.ShowPromo("any");

        Assert.True(world.Manager.IsLoaded);
        Assert.Empty(world.Manager.GetAllPromoMainBanners());
        Assert.Null(world.Manager.GetPromoConfigByID("any"));
        Assert.Contains("banner Lobby", world.Ads.Calls);
    }
}
