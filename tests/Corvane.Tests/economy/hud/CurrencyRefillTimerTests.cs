/*
 * Checks the texts and the clock of CurrencyRefillTimer for the currency Fill, which starts at its
 * maximum of 10. Build registers the refill configuration, starts the refill service, then creates
 * the timer with its labels and enables it. Tests spend one Fill to get below the maximum, and
 * then either let host time run or pass a remaining time straight to UpdateButton.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Currency.CurrencyRefillServiceConfig;

namespace Corvane.Tests.Economy.Hud;

public class CurrencyRefillTimerTests
{
    private sealed class Timer
    {
        public required CurrencyRefillTimer Component;
        public required SceneObject TimerObject;
        public required UniversalText Countdown;
        public required UniversalText Bonus;
    }

    private static Timer Build(EconomyWorld world, bool localised = true)
    {
        // Unbound before the service and the timer are created, so neither finds a localisation
        // manager when it starts.
        if (!localised)
            ServiceLocator.Unbind<ILocalisationManager>();
        world.Localisation.Terms["Fill"] = "fills";
        world.Localisation.Terms["Full"] = "FULL";
        world.Localisation.Terms["next_in"] = "Next in";
        // Two Fill every 90 minutes up to 10. These numbers give the "+2 fills" text and the
        // countdown from 01:30:00.
        Resources.Register("ServiceConfigs/CurrencyRefillService", new CurrencyRefillServiceConfig
        {
            ReffiledCurrencies = [new CurrencyRefillConfig { _currency = "Fill", RefillMinuteInterval = 90, RefillCurrencyValue = 2, RefillCurrencyMax = 10 }],
        });
        new SceneObject("CurrencyRefillService").AddComponent<CurrencyRefillService>();
        world.Host.Step();
        var obj = new SceneObject("FillTimer");
        // Kept inactive until every field is set, because the timer writes its texts as soon as it
        // is enabled.
        obj.SetActive(false);
        var timerObject = new SceneObject("Clock", obj);
        UniversalText Label(string name)
        {
            var o = new SceneObject(name, obj);
            o.AddComponent<Engine.UI.Text>();
            return o.AddComponent<UniversalText>();
        }
        var countdown = Label("Countdown");
        var bonus = Label("Bonus");
        var timer = obj.AddComponent<CurrencyRefillTimer>(t =>
        {
            t._currency = CURRENCY.Fill;
            t._timerObject = timerObject;
            t._timerText = countdown;
            t._bonusValue = bonus;
            t._timerPrefixLocalizationKey = "next_in";
        });
        obj.SetActive(true);
        return new Timer { Component = timer, TimerObject = timerObject, Countdown = countdown, Bonus = bonus };
    }

    [Fact]
    public void AtTheMaximumTheTimerShowsTheFullTextAndHidesItsClockEvenWithARecentDate()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var timer = Build(world);
        // Spending one takes Fill from 10 to 9 and starts the 90 minutes; two seconds later
        // 01:29:58 remain.
        world.Currency.RemoveCurrency(CURRENCY.Fill, 1, REASON.UseBooster, "", PLACE.Project);
        world.Host.StepSeconds(2, 0.5f);
        Assert.True(timer.TimerObject.ActiveSelf);
        Assert.Equal("Next in 01:29:58", timer.Countdown.text);
        Assert.Equal("+2 fills", timer.Bonus.text);

        // Back at 10 the display must change without a step, although the refill date is only
        // seconds old.
        world.Currency.AddCurrency(CURRENCY.Fill, 1, REASON.Ads, "", PLACE.Project);

        Assert.False(timer.TimerObject.ActiveSelf);
        Assert.Equal("FULL", timer.Countdown.text);
    }

    /// <summary>
    /// Only the hours within the day are shown, so 1 day 03:04:05 reads 03:04:05. Zero gives the
    /// full text even though the balance is below the maximum.
    /// </summary>
    public static TheoryData<TimeSpan, string> Countdowns => new()
    {
        { new TimeSpan(1, 2, 3), "Next in 01:02:03" },
        { new TimeSpan(1, 3, 4, 5), "Next in 03:04:05" },
        { TimeSpan.Zero, "FULL" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void TheCountdownShowsHoursOfTheDayMinutesAndSeconds(TimeSpan left, string shown)
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var timer = Build(world);
        // At the maximum the timer would show its full text whatever time is passed in, so one
        // Fill is spent first.
        world.Currency.RemoveCurrency(CURRENCY.Fill, 1, REASON.UseBooster, "", PLACE.Project);

        timer.Component.UpdateButton(left);

        Assert.Equal(shown, timer.Countdown.text);
    }

    [Fact]
    public void WithoutALocalisationServiceTheTextsStayEmptyAndTheCountdownHasALeadingBlank()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var timer = Build(world, localised: false);
        Assert.Equal("", timer.Countdown.text);
        Assert.Equal("", timer.Bonus.text);

        // This first call happens at the maximum, the second below it. With no prefix text only
        // the separating blank precedes the time, and 61 s reads 00:01:01.
        timer.Component.UpdateButton(TimeSpan.FromSeconds(61));
        world.Currency.RemoveCurrency(CURRENCY.Fill, 1, REASON.UseBooster, "", PLACE.Project);
        timer.Component.UpdateButton(TimeSpan.FromSeconds(61));
        Assert.Equal(" 00:01:01", timer.Countdown.text);
    }
}
