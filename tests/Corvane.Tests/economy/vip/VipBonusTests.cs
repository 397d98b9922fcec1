/*
 * Checks two VIP rewards: an hourly currency bonus granted at start-up, and a day reward offered
 * again from six the next morning. Each test builds an EconomyWorld on a temporary folder with a
 * chosen wall clock, then either moves that clock or opens a second world on the same folder to
 * stand for a restart. What outlives a world is therefore only what reached the folder. The bonus
 * tests go through a component that does its work on the first host step. The day reward tests
 * call static members, which read whatever world is current, so a world has to exist before them.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.Vip;

namespace Corvane.Tests.Economy.Vip;

public class VipBonusTests
{
    /// <summary>
    /// Local kind, as the other clock values here. Stored dates are compared with this moment
    /// through Near, which accepts up to one second late but nothing early.
    /// </summary>
    private static readonly DateTime Start = new(2027, 3, 3, 9, 0, 0, DateTimeKind.Local);

    // The host's first frames move the wall clock on by a fraction of a second.
    private static void Near(DateTime expected, DateTime? actual) => Assert.InRange((actual!.Value - expected).TotalSeconds, 0, 1);

    /// <summary>
    /// Registers the configuration before adding the component, then runs one step, in which the
    /// component loads and decides on the grant. When this returns, the decision has been made. The
    /// configuration sets the currency and amount but no interval, so the tests rely on the
    /// default.
    /// </summary>
    private static VipHourlyBonus Bonus(EconomyWorld world)
    {
        Resources.Register("ServiceConfigs/VipHourlyBonus", new VipHourlyBonusConfig { CurrencyBonus = CURRENCY.Hint, CurrencyBonusValue = 4 });
        var bonus = new SceneObject("VipHourlyBonus").AddComponent<VipHourlyBonus>();
        world.Host.Step();
        Assert.True(bonus.IsLoaded);
        return bonus;
    }

    /// <summary>
    /// The cases bracket a six-hour interval: 5 + 59/60 hours is one minute short and leaves 3
    /// Hint, while 6 + 1/60 is one minute over and gives 3 + 4 = 7. The culture pairs differ in how
    /// they write dates, so a date that was stored in one and misread in the other would show up as
    /// an early or a missing grant.
    /// </summary>
    public static TheoryData<string, string, string, double, int> Starts => new()
    {
        // case, culture of the first start, culture of the second, hours between them, Hint after the second start
        { "5 h 59 min later nothing", "en-US", "en-US", 5 + 59 / 60.0, 3 },
        { "6 h 1 min later the bonus", "en-US", "en-US", 6 + 1 / 60.0, 7 },
        { "a new device language grants nothing early", "en-US", "fr-FR", 1, 3 },
        { "a new device language still grants when due", "de-DE", "en-GB", 7, 7 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheBonusIsGrantedAtTheFirstStartAtLeastTheConfiguredHoursAfterTheLastGrant(string name, string firstCulture, string secondCulture, double hours, int hints)
    {
        // Both worlds use this folder, so the second start reads the date that the first one
        // saved.
        using var data = new TempFolder();
        // The culture is set before the world is built, so that loading, granting and saving all
        // run under it.
        using (new CultureScope(firstCulture))
        using (var first = new EconomyWorld(data.Path, now: Start))
        {
            var bonus = Bonus(first);
            // A first start only starts the clock.
            Assert.Equal(3, first.Currency.GetCurrency(CURRENCY.Hint));
            Near(Start, StoredDate.Read(bonus.SaveVO.LastGetDate));
            // Forces a save, because the second world can only learn the stored date from the
            // disk.
            first.Save.Save(true);
        }

        using (new CultureScope(secondCulture))
        {
            using var second = new EconomyWorld(data.Path, now: Start.AddHours(hours));
            // Drops the log lines from building the world, so that a save line found below belongs
            // to the bonus step.
            second.Host.Logs.Clear();
            var bonus = Bonus(second);
            Assert.True(hints == second.Currency.GetCurrency(CURRENCY.Hint), name);
            // A world starts with 3 Hint, so an expected balance above 3 means that this case
            // includes a grant.
            var granted = hints > 3;
            // A grant moves the stored date to the second start. Without one the date must stay at
            // the first start, or frequent restarts would keep pushing the bonus away.
            Near(granted ? Start.AddHours(hours) : Start, StoredDate.Read(bonus.SaveVO.LastGetDate));
            Assert.Equal(granted, second.Analytics.Events.Contains("ResourceAdd Hint 4 vip_bonus Vip Loading 7"));
            // A save is requested exactly when something was granted; a start without a bonus asks
            // for none.
            Assert.Equal(granted, second.Host.Logs.Messages().Contains("SaveService: Save forceSaveNow=False"));
        }
    }

    /// <summary>
    /// A stored date that can't be parsed counts as due, so the player gets 3 + 4 = 7 Hint and a
    /// valid date replaces the text. Otherwise the bad text would remain and block later grants.
    /// </summary>
    [Fact]
    public void AnUnreadableDateGrantsAtTheNextStartAndIsRewritten()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: Start);
        Resources.Register("ServiceConfigs/VipHourlyBonus", new VipHourlyBonusConfig { CurrencyBonus = CURRENCY.Hint, CurrencyBonusValue = 4 });
        var bonus = new SceneObject("VipHourlyBonus").AddComponent<VipHourlyBonus>();
        // Has to be set between adding the component and the first step, which reads it. The Bonus
        // helper runs that step itself, so it can't be used here. Day 31 of February and hour 25
        // exist in no culture's reading.
        bonus.SaveVO.LastGetDate = "31.02.2027 25:00";
        world.Host.Step();

        Assert.Equal(7, world.Currency.GetCurrency(CURRENCY.Hint));
        Near(Start, StoredDate.Read(bonus.SaveVO.LastGetDate));
    }

    /// <summary>
    /// The wait depends on the calendar day and not on elapsed hours: opened at 23:30 it lasts 6.5
    /// hours, opened at 00:10 it lasts 29 hours 50 minutes.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime> DayRewards => new()
    {
        // case, opened at, offered again from
        { "late in the evening", new DateTime(2027, 3, 3, 23, 30, 0), new DateTime(2027, 3, 4, 6, 0, 0) },
        { "just after midnight", new DateTime(2027, 3, 4, 0, 10, 0), new DateTime(2027, 3, 5, 6, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(DayRewards))]
    public void TheDayRewardIsOfferedAgainFromSixOnTheNextCalendarDay(string name, DateTime opened, DateTime again)
    {
        using var data = new TempFolder();
        // The table's dates carry no kind, so they are marked as local before the clock gets them.
        // This leaves their ticks unchanged, and the tick text compared below still matches.
        using var world = new EconomyWorld(data.Path, now: DateTime.SpecifyKind(opened, DateTimeKind.Local));
        var rule = new SceneObject("Rule").AddComponent<VipDayRewardPromoBehavior>();
        Assert.True(rule.CanBeShowed());

        VipDayRewardPromoBehavior.OnGiveReward();

        // The next offer is stored as a plain decimal tick count, which reads the same under any
        // culture.
        Assert.Equal(again.Ticks.ToString(CultureInfo.InvariantCulture), Preferences.GetString(VipDayRewardPromoBehavior.NEXT_GIVE_TIME));
        // Written to storage at once.
        Assert.Contains(again.Ticks.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(data.Path, "prefs.json")), StringComparison.Ordinal);
        // One second before the limit is still closed and the limit itself is open, so the
        // comparison includes six o'clock exactly.
        world.Host.Clock.SetWallClock(DateTime.SpecifyKind(again.AddSeconds(-1), DateTimeKind.Local));
        Assert.False(rule.CanBeShowed(), name);
        world.Host.Clock.SetWallClock(DateTime.SpecifyKind(again, DateTimeKind.Local));
        Assert.True(VipDayRewardPromoBehavior.IsDayRewardReady());
    }

    /// <summary>
    /// The mark is kept in two places, and either one alone has to be enough to hold the reward
    /// back.
    /// </summary>
    [Theory]
    // where the day's mark is kept when the clock is put back
    [InlineData("the save document and the preference")]
    [InlineData("the save document only")]
    [InlineData("the preference only")]
    public void ADayRewardTakenJustAfterMidnightIsNotOfferedAgainThatDayWhenTheClockIsPutBackOverMidnight(string kept)
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path, now: new DateTime(2027, 3, 4, 0, 10, 0, DateTimeKind.Local));
        // With the save service unbound before the reward is given, the preference is the only
        // place left to hold the mark.
        if (kept == "the preference only")
            ServiceLocator.Unbind<ISaveService>();
        VipDayRewardPromoBehavior.OnGiveReward();
        // Removed after the reward is given, so that the check must fall back on the save
        // document.
        if (kept == "the save document only")
            Preferences.DeleteKey(VipDayRewardPromoBehavior.NEXT_GIVE_TIME);

        // Twenty minutes back, over midnight: the mark is a little ahead of the clock, well within a day.
        world.Host.Clock.SetWallClock(new DateTime(2027, 3, 3, 23, 50, 0, DateTimeKind.Local));
        Assert.False(VipDayRewardPromoBehavior.IsDayRewardReady(), kept);
        // The reward was taken on 4 March, so it opens at six on 5 March. A mark worked out again
        // from the set-back clock, 23:50 on 3 March, would fall on 4 March at 06:00 and offer a
        // second reward here at 07:00.
        world.Host.Clock.SetWallClock(new DateTime(2027, 3, 4, 7, 0, 0, DateTimeKind.Local));
        Assert.False(VipDayRewardPromoBehavior.IsDayRewardReady(), kept + ": offered twice on the day it was taken");
        world.Host.Clock.SetWallClock(new DateTime(2027, 3, 5, 6, 0, 0, DateTimeKind.Local));
        Assert.True(VipDayRewardPromoBehavior.IsDayRewardReady(), kept);
    }

    /// <summary>
    /// A mark made in 2099 would lock the reward for decades once the clock is corrected. It must
    /// shrink to one ordinary day, both when the clock changes during a run and when it is found
    /// right after a restart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADayRewardTakenUnderAClockFarAheadIsOfferedAgainTheMorningAfterTheClockIsRight(bool restarted)
    {
        using var data = new TempFolder();
        var right = new DateTime(2027, 3, 3, 10, 0, 0, DateTimeKind.Local);
        // Not a using declaration, because the restart case replaces the world; the finally block
        // disposes whichever one is current.
        var world = new EconomyWorld(data.Path, now: new DateTime(2099, 6, 1, 10, 0, 0, DateTimeKind.Local));
        try
        {
            VipDayRewardPromoBehavior.OnGiveReward();
            // Gives the host a second of running before the restart, since the next world knows
            // only what is in the folder.
            world.Host.Step(1f);
            if (restarted)
            {
                world.Dispose();
                world = new EconomyWorld(data.Path, now: right);
            }
            else
            {
                world.Host.Clock.SetWallClock(right);
            }

            // Taken as taken when the clock is first seen right: not again today, again from six the next morning.
            Assert.False(VipDayRewardPromoBehavior.IsDayRewardReady());
            // Thirteen hours after 10:00 is 23:00 on the same day, so the reward must still be
            // closed.
            world.Host.Clock.SetWallClock(right.AddHours(13));
            Assert.False(VipDayRewardPromoBehavior.IsDayRewardReady());
            world.Host.Clock.SetWallClock(new DateTime(2027, 3, 4, 6, 0, 0, DateTimeKind.Local));
            Assert.True(VipDayRewardPromoBehavior.IsDayRewardReady());
            // A second round under the right clock shows that the ordinary rule is back: closed at
            // once, open at six the next day.
            VipDayRewardPromoBehavior.OnGiveReward();
            Assert.False(VipDayRewardPromoBehavior.IsDayRewardReady());
            world.Host.Clock.SetWallClock(new DateTime(2027, 3, 5, 6, 0, 0, DateTimeKind.Local));
            Assert.True(VipDayRewardPromoBehavior.IsDayRewardReady());
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>
    /// If the mark reached the disk before the reward did, a crash between the two would cost the
    /// player that day's reward. The preference is therefore held back until the save has been
    /// written.
    /// </summary>
    [Fact]
    public void TheDayMarkWaitsForTheSaveThatHoldsTheReward()
    {
        using var data = new TempFolder();
        using (var world = new EconomyWorld(data.Path, now: Start))
        {
            // Only paths ending in the save's file name fail. The preferences could still be
            // written, so a missing mark shows that it was held back.
            world.Host.DataFaults.FailWrites(p => p.EndsWith(LocalSavedStorage.FILE_NAME, StringComparison.Ordinal));
            world.Currency.AddCurrency(CURRENCY.Hint, 5, REASON.Vip, "Hint", PLACE.VipDayReward);
            VipDayRewardPromoBehavior.OnGiveReward();

            // Taken in this run, but neither the reward nor its mark reached the disk.
            Assert.False(VipDayRewardPromoBehavior.IsDayRewardReady());
            Assert.False(Preferences.HasKey(VipDayRewardPromoBehavior.NEXT_GIVE_TIME));
            // Checks the file as well as the memory. A preferences file that doesn't exist yet
            // counts as one without the mark.
            Assert.DoesNotContain(VipDayRewardPromoBehavior.NEXT_GIVE_TIME, File.Exists(Path.Combine(data.Path, "prefs.json")) ? File.ReadAllText(Path.Combine(data.Path, "prefs.json")) : "", StringComparison.Ordinal);
        }

        // Killed before a save got through: the next start offers the day's reward again, and it was never given.
        using var again = new EconomyWorld(data.Path, now: Start.AddMinutes(5));
        // The 5 Hint added before were lost with the failed save, which leaves the starting 3.
        // Reward and mark are missing together, so offering again gives nothing twice.
        Assert.Equal(3, again.Currency.GetCurrency(CURRENCY.Hint));
        Assert.True(VipDayRewardPromoBehavior.IsDayRewardReady());
    }

    /// <summary>
    /// In the stored column "next" stands for the tick count of midnight on 4 March. From 10:00,
    /// 13.9 hours lead to 23:54, before that midnight, and 14.1 hours to 00:06, after it. The day
    /// rule shows once the stored moment has passed, the lobby rule only while it lies ahead. Text
    /// that isn't a number counts as nothing stored.
    /// </summary>
    public static TheoryData<string, string?, double, bool, bool> Rules => new()
    {
        // case, stored text (none: absent), hours from 10:00 on 3 March, day rule, lobby rule
        { "nothing stored", null, 0, true, false },
        { "text that is not a number", "soon", 0, true, false },
        { "the other popup closed today, before midnight", "next", 13.9, false, true },
        { "the other popup closed yesterday", "next", 14.1, true, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ShowRulesReadTheirTickCounts(string name, string? stored, double hours, bool dayRule, bool lobbyRule)
    {
        using var data = new TempFolder();
        var tenOClock = new DateTime(2027, 3, 3, 10, 0, 0, DateTimeKind.Local);
        using var world = new EconomyWorld(data.Path, now: tenOClock);
        var midnight = new DateTime(2027, 3, 4, 0, 0, 0).Ticks.ToString(CultureInfo.InvariantCulture);
        if (stored is not null)
        {
            Preferences.SetString(VipDayRewardPromoBehavior.NEXT_GIVE_TIME, stored == "next" ? midnight : stored);
            // The lobby rule looks under the id of the promo that came before it, so this key must
            // end in the _beforePromoID set below.
            Preferences.SetString("OnePromoPerDay_sale_1", stored == "next" ? midnight : stored);
        }
        world.Host.Clock.SetWallClock(tenOClock.AddHours(hours));
        var day = new SceneObject("Day").AddComponent<VipDayRewardPromoBehavior>();
        var lobby = new SceneObject("Lobby").AddComponent<VipPromoAllLobbyBehavior>(b => b._beforePromoID = "sale_1");

        Assert.True(dayRule == day.CanBeShowed(), name);
        Assert.True(lobbyRule == lobby.CanBeShowed(), name);
    }
}
