/*
 * Tests the timed refill of currencies against a clock that the test controls. Start registers the
 * refill rows, creates the service and steps the host; a spend, or an entry added by hand, then
 * gives a currency its start time, and MoveClock advances the wall clock and runs enough frames
 * for the service to tick. Results are read from the balance, the analytics events and the stored
 * times in SaveVO. Tests of restarts and cultures use two worlds in turn on one folder, with the
 * second set to a later time.
 */
using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using static Corvane.Currency.CurrencyRefillServiceConfig;

namespace Corvane.Tests.Economy.Refill;

public class CurrencyRefillServiceTests
{
    private static readonly DateTime Noon = new(2027, 3, 3, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// By default one unit returns per minute up to 10, which is also the starting balance of Fill,
    /// so a currency left alone is full and has nothing due.
    /// </summary>
    private static CurrencyRefillConfig Row(string currency, int interval = 1, int value = 1, int max = 10) =>
        new() { _currency = currency, RefillMinuteInterval = interval, RefillCurrencyValue = value, RefillCurrencyMax = max };

    private static CurrencyRefillService Start(EconomyWorld world, params CurrencyRefillConfig[] rows)
    {
        Resources.Register("ServiceConfigs/CurrencyRefillService", new CurrencyRefillServiceConfig { ReffiledCurrencies = [.. rows] });
        var service = new SceneObject("CurrencyRefillService").AddComponent<CurrencyRefillService>();
        world.Host.Step();
        Assert.True(service.IsLoaded);
        return service;
    }

    /// <summary>
    /// Moving the clock grants nothing by itself; the service looks about once a second, so 1.1
    /// seconds of frames make sure that it does. Those seconds add to the elapsed time, which is
    /// why the cases keep clear of whole intervals: 0.9 minutes becomes about 55 seconds and stays
    /// under one.
    /// </summary>
    private static void MoveClock(EconomyWorld world, TimeSpan by)
    {
        world.Host.Clock.SetWallClock(Time.Now + by);
        world.Host.StepSeconds(1.1f, 0.1f);
    }

    /// <summary>
    /// The grant is the number of whole intervals times the value, cut at the maximum, and is made
    /// in one go. After 3.5 minutes three intervals count: value 2 from 4 gives 4 + 6 = 10, value 1
    /// from 4 gives 7, and from 9 only one unit fits. The stored time changes only when something
    /// was granted.
    /// </summary>
    public static TheoryData<string, int, int, int, double?, int, int, bool> Ticks => new()
    {
        // case, value, spend from 10, balance set afterwards (-1: none), minutes since the entry (none: no entry), expected balance, grants, clock restarted
        { "a spend from the maximum starts the clock; one missing unit comes back", 1, 1, -1, 3.5, 10, 1, true },
        { "steps of value 2 fill what is missing", 2, 0, 4, 3.5, 10, 1, true },
        { "three steps of value 1 from 4", 1, 0, 4, 3.5, 7, 1, true },
        { "less than an interval gives nothing", 1, 0, 4, 0.9, 4, 0, false },
        { "a balance at the maximum is left alone", 1, 0, 10, 30, 10, 0, false },
        { "without an entry nothing is ever due", 1, 0, 4, null, 4, 0, false },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void TheTickGrantsWhatElapsedIntervalsBringUpToTheMaximum(string name, int value, int spend, int set, double? minutes, int expected, int grants, bool restarted)
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: Noon);
        var service = Start(world, Row("Fill", value: value));
        if (spend > 0)
            world.Currency.RemoveCurrency(CURRENCY.Fill, spend, REASON.UseBooster, "fill", PLACE.Project);
        if (set >= 0)
            world.Currency.SetCurrencyBalance(CURRENCY.Fill, set, REASON.Cheat, "", PLACE.Loading);
        if (minutes is { } m)
        {
            // Setting a balance directly does not start the clock as a spend from the maximum
            // does, so these cases need an entry of their own.
            if (spend == 0)
                service.SaveVO.LastReffiledTimes.Add(new CurrencyRefilledTime(CURRENCY.Fill, StoredDate.Write(Time.Now)));
            var before = service.SaveVO.LastReffiledTimes[0].LastReffiledTime;
            MoveClock(world, TimeSpan.FromMinutes(m));
            Assert.Equal(restarted, before != service.SaveVO.LastReffiledTimes[0].LastReffiledTime);
        }
        else
        {
            MoveClock(world, TimeSpan.FromHours(5));
        }

        Assert.Equal(expected, world.Currency.GetCurrency(CURRENCY.Fill));
        Assert.True(grants == world.Analytics.Events.Count(e => e.StartsWith("ResourceAdd Fill", StringComparison.Ordinal)), name);
        // The expected amount is the final balance minus the balance before the wait, for example
        // 7 - 4 = 3 for three intervals, which shows a single event carrying the sum.
        if (grants > 0)
            Assert.Contains(world.Analytics.Events, e => e.StartsWith("ResourceAdd Fill " + (expected - (set >= 0 ? set : 10 - spend)) + " CurrencyRefillService Refill Progress", StringComparison.Ordinal));
    }

    [Fact]
    public void TimeAwayFromTheGameIsRefilledAtTheNextStart()
    {
        using var data = new TempFolder();
        using (var first = new EconomyWorld(data.Path, now: Noon))
        {
            Start(first, Row("Fill"));
            first.Currency.RemoveCurrency(CURRENCY.Fill, 5, REASON.UseBooster, "fill", PLACE.Project);
            first.Save.Save(true);
        }

        // 3.2 minutes after the spend, three whole intervals have passed, so the saved 5 becomes 8
        // once the service has started. Before that the balance is still 5, since the refill is
        // the service's work and not the save's.
        using var second = new EconomyWorld(data.Path, now: Noon.AddMinutes(3.2));
        Assert.Equal(5, second.Currency.GetCurrency(CURRENCY.Fill));
        var service = Start(second, Row("Fill"));

        Assert.Equal(8, second.Currency.GetCurrency(CURRENCY.Fill));
        // The fraction of an interval already elapsed is dropped: the clock restarts now.
        second.Host.StepSeconds(10, 0.5f);
        // Ten seconds into a 60-second interval leave 50. Had the spare 12 seconds of the 3.2
        // minutes been carried over, 38 would remain.
        Assert.Equal(50, Math.Round(service.GetTimerForRefill(CURRENCY.Fill).TotalSeconds));
    }

    public static TheoryData<string, string, string, int> StoredDates => new()
    {
        // case, culture at write, culture at read, balance after a minute and a half
        { "the device language changes between two runs", "en-US", "de-DE", 6 },
        { "the same language", "de-DE", "de-DE", 6 },
    };

    [Theory]
    [MemberData(nameof(StoredDates))]
    public void StoredDatesReadTheSameInEveryCulture(string name, string writeCulture, string readCulture, int balance)
    {
        using var data = new TempFolder();
        // The world is nested inside the culture, so it is also disposed under the culture it
        // wrote with.
        using (new CultureScope(writeCulture))
        using (var first = new EconomyWorld(data.Path, now: Noon))
        {
            Start(first, Row("Fill"));
            first.Currency.RemoveCurrency(CURRENCY.Fill, 5, REASON.UseBooster, "fill", PLACE.Project);
            first.Save.Save(true);
            // The date must be stored in a culture-independent form; a text in the device's own
            // format could be read with day and month exchanged, or not at all, after a language
            // change.
            Assert.Contains("2027-03-03T12", first.SavedText, StringComparison.Ordinal);
        }

        using (new CultureScope(readCulture))
        {
            using var second = new EconomyWorld(data.Path, now: Noon.AddMinutes(1.5));
            Start(second, Row("Fill"));
            Assert.True(balance == second.Currency.GetCurrency(CURRENCY.Fill), name);
        }
    }

    /// <summary>
    /// From 12:00:00 to 12:02:30 two whole intervals pass, so 5 becomes 7. The earliest date makes
    /// a huge number of intervals due, and the maximum of 10 limits the result.
    /// </summary>
    public static TheoryData<string, string, int> OldTexts => new()
    {
        // case, stored text, balance of 5 after the start at 12:02:30
        { "a text of the culture of older saves still reads", "3/3/2027 12:00:00 PM", 7 },
        { "an unreadable text counts as the earliest date: filled to the maximum", "not a date", 10 },
    };

    [Theory]
    [MemberData(nameof(OldTexts))]
    public void OlderOrDamagedStoredTextsAreReadAsThePartSays(string name, string text, int balance)
    {
        using var culture = new CultureScope("en-US");
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: Noon.AddMinutes(2.5));
        world.Currency.SetCurrencyBalance(CURRENCY.Fill, 5, REASON.Cheat, "", PLACE.Loading);
        Resources.Register("ServiceConfigs/CurrencyRefillService", new CurrencyRefillServiceConfig { ReffiledCurrencies = [Row("Fill")] });
        // Created here without Start, because the entry has to be in SaveVO before the step in
        // which the service loads and refills.
        var service = new SceneObject("CurrencyRefillService").AddComponent<CurrencyRefillService>();
        // As read from an older save document.
        service.SaveVO.LastReffiledTimes.Add(new CurrencyRefilledTime(CURRENCY.Fill, text));
        world.Host.Step();

        Assert.True(balance == world.Currency.GetCurrency(CURRENCY.Fill), name);
    }

    /// <summary>
    /// An interval of 0 gives no meaningful count of elapsed intervals, so the row is left out: the
    /// balance stays at 10 - 3 = 7 after half an hour, and the error names the currency.
    /// </summary>
    [Fact]
    public void ARowWithoutALengthOfIntervalIsSkippedWithAnError()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: Noon);
        var service = Start(world, Row("Fill", interval: 0), Row("Hint"));
        world.Currency.RemoveCurrency(CURRENCY.Fill, 3, REASON.UseBooster, "fill", PLACE.Project);
        MoveClock(world, TimeSpan.FromMinutes(30));

        Assert.Equal(7, world.Currency.GetCurrency(CURRENCY.Fill));
        Assert.Contains("CurrencyRefillService: Fill has a refill interval of 0 minutes and is not refilled", world.Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void TimersCountDownFromTheClockStartAndTheQueriesAnswerForUnconfiguredCurrencies()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: Noon);
        var service = Start(world, Row("Fill", interval: 2, value: 3, max: 12));
        var ticks = 0;
        service.TimerUpdatedEvent += () => ticks++;
        Assert.Equal(TimeSpan.Zero, service.GetTimerForRefill(CURRENCY.Fill));

        // Brings Fill from 10 to its maximum of 12, so that the spend of 1 below leaves from the
        // maximum and starts the clock. Before that there is no entry and the timer reads zero.
        world.Currency.AddCurrency(CURRENCY.Fill, 2, REASON.Cheat, "", PLACE.Loading);
        world.Currency.RemoveCurrency(CURRENCY.Fill, 1, REASON.UseBooster, "fill", PLACE.Project);
        world.Host.StepSeconds(20.05f, 0.05f);

        Assert.Equal(100, Math.Round(service.GetTimerForRefill(CURRENCY.Fill).TotalSeconds));
        // The total equals the single timer here because one interval, worth 3, covers the one
        // missing unit: 120 - 20 = 100 seconds in both.
        Assert.Equal(100, Math.Round(service.GetTotalTimerForRefill(CURRENCY.Fill).TotalSeconds));
        Assert.InRange(ticks, 20, 21);
        Assert.True(service.CanBeRefilled(CURRENCY.Fill));
        Assert.Equal((3, 12), (service.GetValueForRefill(CURRENCY.Fill), service.GetMaxRefillCount(CURRENCY.Fill)));
        Assert.False(service.CanBeRefilled(CURRENCY.Hint));
        // A currency without a row is answered with -1 and a zero time, not with an exception.
        Assert.Equal((-1, -1, TimeSpan.Zero), (service.GetValueForRefill(CURRENCY.Hint), service.GetMaxRefillCount(CURRENCY.Hint), service.GetTimerForRefill(CURRENCY.Hint)));
    }

    [Fact]
    public void ASpendFromAboveTheMaximumLeavesTheClockAtItsOldEntry()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: Noon);
        var service = Start(world, Row("Fill"));
        world.Currency.RemoveCurrency(CURRENCY.Fill, 1, REASON.UseBooster, "fill", PLACE.Project);
        var started = service.SaveVO.LastReffiledTimes.Single().LastReffiledTime;
        // Lifts Fill from 9 to 14, above the maximum of 10, so the next spend of 6 goes from above
        // the maximum straight to 8.
        world.Currency.AddCurrency(CURRENCY.Fill, 5, REASON.Iap, "pack", PLACE.Shop);
        // The clock moves without a frame being run, so no tick can touch the entry and the spend
        // is the one thing that could rewrite it.
        world.Host.Clock.SetWallClock(Noon.AddSeconds(30));
        world.Currency.RemoveCurrency(CURRENCY.Fill, 6, REASON.UseBooster, "fill", PLACE.Project);

        Assert.Equal(started, service.SaveVO.LastReffiledTimes.Single().LastReffiledTime);
        Assert.Equal(DateTime.Parse(started, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), service.SaveVO.GetLastRefillDate(CURRENCY.Fill));
    }
}
