/*
 * Tests the hourly bonus manager and its button on top of an EconomyWorld, whose wall clock is
 * moved by hand to pass the cool-down. Manager registers a single bonus of 5 hints and loads the
 * service, and Button builds the view that offers it. The tests take the bonus, shift the clock or
 * start a second world on the same folder, then compare readiness, balance, events, logs and the
 * displayed timer. The manager has to be created before a button, since the button works with the
 * loaded service.
 */
using Corvane.Bonus;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Bonus;

public class HourlyBonusTests
{
    private static readonly DateTime Start = new(2027, 3, 3, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The code is only a key and does not set the period: the clock cases run 1500 minutes under
    /// the code 180m. The config must be registered before the component is added, because the step
    /// that follows loads it.
    /// </summary>
    private static HourlyBonusManager Manager(EconomyWorld world, int minutes = 180, string code = "180m")
    {
        Resources.Register("ServiceConfigs/HourlyBonusManager", new HourlyBonusManagerConfig
        {
            configs = [new HourlyBonus { Code = code, BonusEveryMinutes = minutes, BonusCurrencyID = "Hint", BonusCurrencyValue = 5 }],
        });
        var manager = new SceneObject("HourlyBonusManager").AddComponent<HourlyBonusManager>();
        world.Host.Step();
        Assert.True(manager.IsLoaded);
        return manager;
    }

    /// <summary>
    /// The object is created inactive so that the code, placement and child objects are all
    /// assigned before the button first becomes active.
    /// </summary>
    private static HourlyBonusTakeButton Button(string code)
    {
        var obj = new SceneObject("BonusButton", new SceneObject("Canvas"), active: false);
        obj.AddComponent<Button>();
        var timer = new SceneObject("TimerObject", obj);
        var collect = new SceneObject("CollectObject", obj);
        var timerText = Label("Timer", timer);
        var value = Label("Value", collect);
        var button = obj.AddComponent<HourlyBonusTakeButton>(b =>
        {
            b.HourlyBonusCode = code;
            b.placement = PLACE.Lobby;
            b.TimerObject = timer;
            b.Timer = timerText;
            b.CollectObject = collect;
            b.BonusValue = value;
        });
        // Activating the object lets the button start with its fields complete; callers step the
        // host afterwards to have it refreshed.
        obj.SetActive(true);
        return button;
    }

    private static UniversalText Label(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Text>();
        return obj.AddComponent<UniversalText>();
    }

    /// <summary>
    /// The displayed time is one second less than the time left, because the test steps one second
    /// after setting the clock. At 179 min 58 s, 2 s remain and 00:00:01 is shown; an hour back
    /// gives 240 min, so 03:59:59. For 1500 min, 24:50:00 remains after 10 min, the tick makes it
    /// 24:49:59, and the whole day is dropped, leaving 00:49:59.
    /// </summary>
    public static TheoryData<string, int, double, bool, string> Clocks => new()
    {
        // case, period in minutes, minutes from the take to now, ready, what the button shows after a tick
        { "180 min 30 s later", 180, 180.5, true, "collect" },
        { "179 min 58 s later", 180, 179 + 58 / 60.0, false, "00:00:01" },
        { "just after the take", 180, 0, false, "02:59:59" },
        { "clock set back an hour", 180, -60, false, "03:59:59" },
        { "a day's bonus 10 min later shows hours of the day", 1500, 10, false, "00:49:59" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_taken_bonus_cools_down_on_the_wall_clock(string name, int minutes, double later, bool ready, string shown)
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, now: Start);
        var manager = Manager(w, minutes);
        var button = Button("180m");
        w.Host.Step();
        Assert.True(manager.IsBonusReady("180m"), "a new bonus is ready at once");
        Assert.True(button.CollectObject!.ActiveSelf);
        Assert.Equal("5 !Hint", button.BonusValue!.text);

        // Read right before the take with no frame in between, so the stored time can be compared
        // exactly.
        var taken = Time.Now;
        manager.TakeBonus(PLACE.Lobby, "180m");
        // 3 is the default hint balance of EconomyWorld and 5 the bonus; the analytics line below
        // ends with the same total of 8.
        Assert.Equal(3 + 5, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Contains("ResourceAdd Hint 5  HourlyBonus Lobby 8", w.Analytics.Events);
        Assert.Equal(StoredDate.Write(taken), manager.SaveOf("180m")!.LastTakeBonusTime);

        // Readiness follows the new clock immediately, while the button changes only with the tick
        // below.
        w.Host.Clock.SetWallClock(taken.AddMinutes(later));
        Assert.True(ready == manager.IsBonusReady("180m"), name);
        w.Host.Step(1f);
        Assert.Equal(ready, button.CollectObject.ActiveSelf);
        Assert.Equal(!ready, button.TimerObject!.ActiveSelf);
        if (!ready)
            Assert.Equal(shown, button.Timer!.text);
    }

    [Fact]
    public void A_second_take_within_the_period_only_logs_and_the_ready_announcement_comes_once_per_cool_down()
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, now: Start);
        var manager = Manager(w);
        var ready = new List<string>();
        var taken = new List<string>();
        // The listeners are added after Manager has already stepped a frame, so the announcement
        // made while loading is not in the lists.
        manager.BonusReadyEvent += ready.Add;
        manager.BonusTakenEvent += taken.Add;
        var button = Button("180m");
        var buttonTaken = 0;
        button.BonusTaken.AddListener(() => buttonTaken++);
        w.Host.Step(1f);
        w.Host.Step(1f);
        // Announced at the load's first tick, before anybody listened.
        Assert.Empty(ready);

        // Both clicks fall in the same frame: the first takes the bonus and the second is refused,
        // so the balance, the event and the button's own event each count one take.
        button.button!.OnClick.Invoke();
        button.button!.OnClick.Invoke();
        Assert.Equal(3 + 5, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(["180m"], taken);
        Assert.Equal(1, buttonTaken);
        Assert.Contains("HourlyBonusManager: Bonus is not ready", w.Host.Logs.Messages());

        // 181 minutes is just past the period of 180. Five ticks follow, so an announcement
        // repeated on each tick would show up as extra entries.
        w.Host.Clock.SetWallClock(Time.Now.AddMinutes(181));
        for (var i = 0; i < 5; i++)
            w.Host.Step(1f);
        Assert.Equal(["180m"], ready);
        // Taking the bonus starts a new cool-down, which allows a second announcement once that
        // one is over.
        manager.TakeBonus(PLACE.Lobby, "180m");
        w.Host.Clock.SetWallClock(Time.Now.AddMinutes(181));
        for (var i = 0; i < 5; i++)
            w.Host.Step(1f);
        Assert.Equal(["180m", "180m"], ready);
    }

    /// <summary>
    /// The period is 180 minutes in these cases, so 60 minutes leaves the bonus cooling down and
    /// 181 makes it ready.
    /// </summary>
    public static TheoryData<string, string, string, double, bool> Restarts => new()
    {
        // case, culture of the take, culture of the next start, minutes between them, ready at the next start
        { "same language, an hour later", "en-US", "en-US", 60, false },
        { "a new device language keeps the cool-down", "en-US", "fr-FR", 60, false },
        { "a new device language, the period over", "de-DE", "ja-JP", 181, true },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void The_take_time_is_kept_in_the_save_whatever_the_device_language(string name, string takeCulture, string nextCulture, double minutes, bool ready)
    {
        using var data = new TempFolder();
        // The world is disposed before the culture is restored, and both before the next start, so
        // the second world reads only what reached the folder.
        using (new CultureScope(takeCulture))
        using (var first = new EconomyWorld(data.Path, now: Start))
        {
            var manager = Manager(first);
            manager.TakeBonus(PLACE.Lobby, "180m");
            // The step lets the save reach the file, which SavedText reads from disk.
            first.Host.Step(1f);
            Assert.Contains("HourlyBonus180m", first.SavedText);
        }
        using (new CultureScope(nextCulture))
        {
            using var next = new EconomyWorld(data.Path, now: Start.AddMinutes(minutes));
            Assert.True(ready == Manager(next).IsBonusReady("180m"), name);
        }
    }

    /// <summary>
    /// 8:00 is one hour before Start, so two of the three hours remain. Text that can't be parsed
    /// counts as no running cool-down.
    /// </summary>
    [Theory]
    [InlineData("3/3/2027 8:00:00 AM", false)]
    [InlineData("not a date", true)]
    public void An_older_culture_text_still_reads_and_an_unreadable_one_makes_the_bonus_ready(string stored, bool ready)
    {
        using var data = new TempFolder();
        // Fixes the culture that the month/day/year text is written in, so the result does not
        // depend on the machine.
        using var culture = new CultureScope("en-US");
        using var w = new EconomyWorld(data.Path, now: Start);
        var manager = Manager(w);
        // The record is changed in place without a reload, which works because readiness is worked
        // out from the stored text on each query.
        manager.SaveOf("180m")!.LastTakeBonusTime = stored;
        Assert.Equal(ready, manager.IsBonusReady("180m"));
    }

    /// <summary>
    /// An unknown code gives a zero timer and an error, yet zero does not mean ready: the take is
    /// refused and the balance stays at 3.
    /// </summary>
    [Fact]
    public void A_code_that_names_no_bonus_shows_no_timer_and_gives_nothing()
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, now: Start);
        var manager = Manager(w);
        Assert.Equal(TimeSpan.Zero, manager.GetTimer("60m"));
        Assert.Contains("HourlyBonusManager: no bonus is configured for the code 60m", w.Host.Logs.Messages(LogLevel.Error));
        manager.TakeBonus(PLACE.Lobby, "60m");
        Assert.Equal(3, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Contains("HourlyBonusManager: Bonus is not ready", w.Host.Logs.Messages());
        // A button without a code reports the error itself once it is active and stepped.
        Button("");
        w.Host.Step();
        Assert.Contains("HourlyBonusCode is Empty", w.Host.Logs.Messages(LogLevel.Error));
    }
}
