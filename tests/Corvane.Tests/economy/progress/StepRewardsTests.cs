/*
 * Checks two reward tracks, a plain progress track and a monthly trophy road with a free and a VIP
 * list, from their step states to the markers they save. Progress and Trophy register a small
 * configuration, create the manager and step the host until it can be used; tests then set
 * balances, take steps and read back states, balances and saved records. Restart tests open a
 * second EconomyWorld on the same folder after the first is disposed, so whatever the second one
 * knows came from disk. Damage edits the save between those two worlds, to show that an unreadable
 * marker does not pay out a step again.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.StepRewards;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;
using static Corvane.StepRewards.TrophyRoadRewardsManager;
using ProgressState = Corvane.StepRewards.ProgressRewardsManager.STEP_REWARD_STATE;

namespace Corvane.Tests.Economy.Progress;

public class StepRewardsTests
{
    /// <summary>
    /// The trophy road measures progress by the Level balance, so its tests need this row in
    /// addition to the default ones. It starts at 0, which means no step is reached until a test
    /// sets the balance.
    /// </summary>
    private static readonly CurrencyConfig[] Rows = [.. EconomyWorld.DefaultRows, new() { UniqueID = "Level", DefaultValue = 0 }];

    /// <summary>
    /// A step pays as many Hint as its id, so the balance tells which step was given: from the
    /// starting 3, step 10 leads to 13 and step 5 would lead to 8.
    /// </summary>
    private static ProgressRewardsManager Progress(EconomyWorld w, params int[] steps)
    {
        Resources.Register("ServiceConfigs/ProgressRewardsManager", new ProgressRewardsManagerConfig
        {
            RewardsSteps = [.. steps.Select(s => new ProgressRewards { StepId = s, Rewards = [new CurrencyReward("Hint", s), new CurrencyReward("Bomb", 1)] })],
        });
        var manager = new SceneObject("ProgressRewardsManager").AddComponent<ProgressRewardsManager>();
        w.Host.Step();
        Assert.True(manager.IsLoaded);
        return manager;
    }

    /// <summary>
    /// The free list pays Hint and the VIP list pays Bomb, so that a payout from the wrong list
    /// shows up in the wrong balance.
    /// </summary>
    private static TrophyRewards Step(int id) => new()
    {
        StepId = id,
        Rewards = [new CurrencyReward("Hint", id)],
        RewardsVip = [new CurrencyReward("Bomb", id)],
    };

    /// <summary>Roads for March (10, 20, 30) and April (100), none for the other months.</summary>
    private static TrophyRoadRewardsManager Trophy(EconomyWorld w)
    {
        Resources.Register("ServiceConfigs/TrophyRoadRewardsManager", new TrophyRoadRewardsManagerConfig
        {
            TrophyRoadConfig =
            [
                new TrophyRoadConfig { RoadId = "road_3", RewardsSteps = [Step(10), Step(20), Step(30)] },
                new TrophyRoadConfig { RoadId = "road_4", RewardsSteps = [Step(100)] },
            ],
        });
        var manager = new SceneObject("TrophyRoadRewardsManager").AddComponent<TrophyRoadRewardsManager>();
        w.Host.Step();
        Assert.True(manager.IsLoaded);
        return manager;
    }

    /// <summary>
    /// Steps are 5, 10 and 20. A progress equal to a step counts that step as the last one, so 5
    /// gives last 5 and next 10. Zero means no such step: below the first step there is no last
    /// one, and at 25, past the end, both neighbours are 0 and the last step is not reported as 20.
    /// </summary>
    public static TheoryData<int, int, int, int> Progresses => new()
    {
        { 12, 10, 12, 20 },
        { 3, 0, 3, 5 },
        { 25, 0, 25, 0 },
        { 5, 5, 5, 10 },
    };

    [Theory]
    [MemberData(nameof(Progresses))]
    public void A_progress_sits_between_the_steps_below_and_above_it(int progress, int last, int current, int next)
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path);
        var result = Progress(w, 5, 10, 20).getStepRewardsProgress(progress);
        Assert.Equal((last, current, next), (result.lastStep, result.currentStep, result.nextStep));
    }

    /// <summary>
    /// Taking step 10 pays 10 Hint and moves one marker, so step 5 turns Collected without being
    /// paid: the balance is 13 and not 18. Step 20 stays Available, and 7 is None because it is not
    /// a configured step.
    /// </summary>
    [Fact]
    public void Taking_a_progress_step_gives_it_once_and_marks_every_lower_step()
    {
        using var data = new TempFolder();
        using (var w = new EconomyWorld(data.Path))
        {
            var manager = Progress(w, 5, 10, 20);
            var taken = 0;
            manager.RewardsTaked += () => taken++;
            manager.TakeStepReward(10);
            Assert.Equal(3 + 10, w.Currency.GetCurrency(CURRENCY.Hint));
            Assert.Contains("ResourceAdd Hint 10 10 ProgressRewards Progress 13", w.Analytics.Events);
            Assert.Equal([ProgressState.Collected, ProgressState.Collected, ProgressState.Available, ProgressState.None],
                new[] { 5, 10, 20, 7 }.Select(manager.getStepState));

            // Three takes that must change nothing: 5 lies below the marker, 7 lies below it and
            // is no step, and 30 is no step above it. The balance and the single RewardsTaked call
            // confirm that.
            manager.TakeStepReward(5);
            manager.TakeStepReward(7);
            manager.TakeStepReward(30);
            Assert.Equal(3 + 10, w.Currency.GetCurrency(CURRENCY.Hint));
            Assert.Equal(1, taken);
            Assert.Contains("ProgressRewardsManager: rewards already received, step 5", w.Host.Logs.Messages());
            Assert.Contains("ProgressRewardsManager: no rewards at step 30", w.Host.Logs.Messages());
            w.Host.Step(1f);
        }
        // Opened after the first world is disposed, on the same folder, so the Collected state
        // below can come only from the saved marker.
        using var again = new EconomyWorld(data.Path);
        Assert.Equal(ProgressState.Collected, Progress(again, 5, 10, 20).getStepState(10));
    }

    /// <summary>
    /// A step above the balance is NotReached, and one at or below the marker is Collected. Among
    /// the reached steps beyond the marker, the first is CanCollect and a later one is Available:
    /// with marker 0 that is 10 and then 20, with marker 10 it is 20. The id 15 is reached but not
    /// configured, hence None.
    /// </summary>
    public static TheoryData<int, int, int, STEP_REWARD_STATE> TrophyStates => new()
    {
        // balance, marker, step, state
        { 25, 10, 10, STEP_REWARD_STATE.Collected },
        { 25, 10, 20, STEP_REWARD_STATE.CanCollect },
        { 25, 10, 30, STEP_REWARD_STATE.NotReached },
        { 25, 0, 10, STEP_REWARD_STATE.CanCollect },
        { 25, 0, 20, STEP_REWARD_STATE.Available },
        { 25, 0, 15, STEP_REWARD_STATE.None },
        { 5, 0, 10, STEP_REWARD_STATE.NotReached },
    };

    [Theory]
    [MemberData(nameof(TrophyStates))]
    public void A_trophy_step_is_reached_by_the_balance_and_collected_in_order(int balance, int marker, int step, STEP_REWARD_STATE state)
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, Rows);
        var road = Trophy(w);
        w.Currency.SetCurrencyBalance(CURRENCY.Level, balance, REASON.Cheat, "", PLACE.Progress);
        // Asking for the road can start it over and clear the markers when a new month has begun,
        // so this call comes before the marker is written.
        Assert.Equal("road_3", road.GetCurrentRoadId());
        road.SaveVO.LastStepRewardTaken = marker;
        Assert.Equal(state, road.getStepState(step, isVip: false));
    }

    [Fact]
    public void The_two_lists_of_a_step_are_taken_apart()
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, Rows);
        var road = Trophy(w);
        w.Currency.SetCurrencyBalance(CURRENCY.Level, 25, REASON.Cheat, "", PLACE.Progress);
        // Pays Hint 3 + 10 and leaves Bomb at 2, and the VIP state stays CanCollect, because the
        // lists have separate markers. The repeated take further down finds the free step
        // Collected and adds nothing.
        road.TakeStepReward(10, isVip: false);
        Assert.Equal(3 + 10, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(2, w.Currency.GetCurrency(CURRENCY.Bomb));
        Assert.Equal(STEP_REWARD_STATE.Collected, road.getStepState(10, false));
        Assert.Equal(STEP_REWARD_STATE.CanCollect, road.getStepState(10, true));
        road.TakeStepReward(10, isVip: false);
        Assert.Equal(3 + 10, w.Currency.GetCurrency(CURRENCY.Hint));
        road.TakeStepReward(10, isVip: true);
        Assert.Equal(2 + 10, w.Currency.GetCurrency(CURRENCY.Bomb));
        // The result is an index into the road's steps, so 0 stands for step 10, the first one,
        // and not for "nothing taken".
        Assert.Equal(0, road.GetLastTakenStepIndex());
        Assert.Equal(20, road.getNextStepRewards(11).StepId);
        // Past the last step, and likewise before the first one, the search answers with an empty
        // entry rather than null: StepId 0 here and an empty reward list below.
        Assert.Equal(0, road.getNextStepRewards(31).StepId);
        Assert.Equal(10, road.getPreviousStepRewards(20).StepId);
        Assert.Empty(road.getPreviousStepRewards(10).Rewards);
    }

    /// <summary>
    /// The first run is in March 2027. The road restarts when year and month together are later, so
    /// March 2028 restarts although the month number is equal, while April 2026 does not although 4
    /// is greater than 3.
    /// </summary>
    public static TheoryData<string, DateTime, string, bool> Restarts => new()
    {
        // case, the next start, its road, whether the markers started over
        { "later the same month", new(2027, 3, 28, 9, 0, 0, DateTimeKind.Local), "road_3", false },
        { "the next month", new(2027, 4, 1, 0, 0, 1, DateTimeKind.Local), "road_4", true },
        { "the same month a year later", new(2028, 3, 10, 9, 0, 0, DateTimeKind.Local), "road_3", true },
        { "a month without a road", new(2027, 5, 2, 9, 0, 0, DateTimeKind.Local), "road_5", true },
        { "a clock put a month back", new(2027, 2, 27, 9, 0, 0, DateTimeKind.Local), "road_3", false },
        { "a clock put a year back", new(2026, 4, 2, 9, 0, 0, DateTimeKind.Local), "road_3", false },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void The_road_starts_over_when_a_later_month_begins_and_never_when_the_clock_goes_back(string name, DateTime next, string roadId, bool reset)
    {
        using var data = new TempFolder();
        using (var w = new EconomyWorld(data.Path, Rows, now: new DateTime(2027, 3, 3, 12, 0, 0, DateTimeKind.Local)))
        {
            var road = Trophy(w);
            w.Currency.SetCurrencyBalance(CURRENCY.Level, 25, REASON.Cheat, "", PLACE.Progress);
            road.TakeStepReward(10, false);
            // Takes VIP step 20 while VIP step 10 is still open, so the VIP marker ends at 20 and
            // the free one at 10. Different values would expose the two being swapped on load.
            road.TakeStepReward(20, true);
            w.Host.Step(1f);
        }
        using var again = new EconomyWorld(data.Path, Rows, now: next);
        var restarted = Trophy(again);
        // Drops what the start itself logged, so that a save message found later belongs to the
        // road's restart, which happens in GetCurrentRoadId on the next line.
        again.Host.Logs.Clear();
        Assert.Equal(roadId, restarted.GetCurrentRoadId());
        Assert.True((reset ? (0, 0) : (10, 20)) == (restarted.SaveVO.LastStepRewardTaken, restarted.SaveVO.LastVipStepRewardTaken), name);
        // A clock behind the road's month leaves the road where it was.
        Assert.Equal(next < new DateTime(2027, 3, 1) ? (3, 2027) : (next.Month, next.Year), (restarted.SaveVO.CurrentSeason, restarted.SaveVO.CurrentYear));
        // A restart has to request a save, or the cleared markers would be lost; when nothing was
        // reset, no save is requested.
        Assert.Equal(reset, again.Host.Logs.Messages().Contains("SaveService: Save forceSaveNow=False"));
        if (!reset)
        {
            // What was collected stays collected: taking it again gives nothing.
            Assert.Equal(STEP_REWARD_STATE.Collected, restarted.getStepState(10, false));
            restarted.TakeStepReward(10, false);
            Assert.Equal(3 + 10, again.Currency.GetCurrency(CURRENCY.Hint));
            // The end follows the saved road and not the clock: it is 31 March 2027 even in the
            // cases where the device shows February 2027 or April 2026.
            Assert.Equal(new DateTime(2027, 3, 31, 0, 0, 0, DateTimeKind.Local), restarted.GetSeasonEndTime());
        }
        // May has no configured road, yet the season still moves on to it. Queries then answer
        // with empty values, an empty list, None and -1, and do not throw.
        if (roadId == "road_5")
        {
            Assert.Empty(restarted.GetRoadRewards());
            Assert.Equal(STEP_REWARD_STATE.None, restarted.getStepState(10, false));
            Assert.Equal(-1, restarted.GetLastTakenStepIndex());
        }
    }

    [Fact]
    public void A_save_of_this_month_without_a_year_keeps_its_progress()
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, Rows, now: new DateTime(2027, 3, 3, 12, 0, 0, DateTimeKind.Local));
        var road = Trophy(w);
        road.SaveVO.CurrentSeason = 3;
        // A save that holds the month but no year. Treating 0 as an earlier year would make this
        // March look like a new season and wipe the marker of 20; instead the current year is
        // filled in and the progress kept.
        road.SaveVO.CurrentYear = 0;
        road.SaveVO.LastStepRewardTaken = 20;
        Assert.Equal("road_3", road.GetCurrentRoadId());
        Assert.Equal((20, 2027), (road.SaveVO.LastStepRewardTaken, road.SaveVO.CurrentYear));
    }

    /// <summary>
    /// Covers a leap February, the last day itself, a common February and the end of a year. The
    /// clock is set to 18:30, so the expected midnight shows that the time of day is dropped.
    /// </summary>
    [Theory]
    [InlineData(2028, 2, 1, 2028, 2, 29)]
    [InlineData(2028, 2, 29, 2028, 2, 29)]
    [InlineData(2027, 2, 14, 2027, 2, 28)]
    [InlineData(2027, 12, 31, 2027, 12, 31)]
    public void The_season_ends_at_the_start_of_the_months_last_day(int year, int month, int day, int endYear, int endMonth, int endDay)
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, Rows, now: new DateTime(year, month, day, 18, 30, 0, DateTimeKind.Local));
        Assert.Equal(new DateTime(endYear, endMonth, endDay, 0, 0, 0, DateTimeKind.Local), Trophy(w).GetSeasonEndTime());
    }

    [Fact]
    public void A_trophy_step_and_its_mark_are_on_disk_as_soon_as_it_is_taken()
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, Rows);
        var road = Trophy(w);
        w.Currency.SetCurrencyBalance(CURRENCY.Level, 25, REASON.Cheat, "", PLACE.Progress);
        // Lets the balance change settle first, so that the takes below are what must bring the
        // saved text up to date without a further frame.
        w.Host.Step(1f);

        road.TakeStepReward(10, isVip: false);
        road.TakeStepReward(10, isVip: true);

        // No frame has run since: a kill here keeps both lists and their marks.
        var record = EconomyWorld.SavedRecord(w.SavedText, SaveKey)!;
        Assert.Equal((10, 10), (record["LastStepRewardTaken"]!.GetValue<int>(), record["LastVipStepRewardTaken"]!.GetValue<int>()));
        // The balances are stored in row order: Hint 3 + 10, Bomb 2 + 10, an untouched 10, and
        // Level 25 from the row added last. The text has to be unescaped because records are kept
        // URL-escaped.
        Assert.Contains("\"currency_values\":[13,12,10,25]", WebRequests.UnescapeUrl(w.SavedText), StringComparison.Ordinal);
    }

    /// <summary>
    /// With a balance of 25, the highest reached step is 20, so an unreadable marker is replaced by
    /// 20 while the intact one keeps its 10. A wrong type, null and a negative number count as
    /// damage alike. A damaged season leaves both markers at 10 and does not restart the road.
    /// </summary>
    public static TheoryData<string, string, string> DamagedTrophyMarks => new()
    {
        // member, its damaged value, the markers (steps, VIP) it leaves
        { "LastStepRewardTaken", "\"ten\"", "20 10" },
        { "LastStepRewardTaken", "null", "20 10" },
        { "LastStepRewardTaken", "-4", "20 10" },
        { "LastVipStepRewardTaken", "[10]", "10 20" },
        { "CurrentSeason", "\"march\"", "10 10" },
    };

    [Theory]
    [MemberData(nameof(DamagedTrophyMarks))]
    public void A_damaged_trophy_mark_gives_no_step_again(string member, string value, string markers)
    {
        using var data = new TempFolder();
        using (var w = new EconomyWorld(data.Path, Rows))
        {
            var road = Trophy(w);
            w.Currency.SetCurrencyBalance(CURRENCY.Level, 25, REASON.Cheat, "", PLACE.Progress);
            road.TakeStepReward(10, false);
            road.TakeStepReward(10, true);
            w.Host.Step(1f);
        }
        Damage(data.Path, SaveKey, member, value);

        using var again = new EconomyWorld(data.Path, Rows);
        var restarted = Trophy(again);
        Assert.Equal(markers, restarted.SaveVO.LastStepRewardTaken + " " + restarted.SaveVO.LastVipStepRewardTaken);
        Assert.Equal("road_3", restarted.GetCurrentRoadId());
        // Both steps were paid in the first run, so these takes must leave Hint at 13 and Bomb at
        // 12. Step 30 remaining NotReached shows that the recovery covers reached steps and does
        // not close the whole road.
        restarted.TakeStepReward(10, false);
        restarted.TakeStepReward(10, true);
        Assert.Equal((13, 12), (again.Currency.GetCurrency(CURRENCY.Hint), again.Currency.GetCurrency(CURRENCY.Bomb)));
        Assert.Equal(STEP_REWARD_STATE.NotReached, restarted.getStepState(30, false));
        Assert.True(again.Host.Logs.ContainsStart("TrophyRoadRewardsManager: a saved marker could not be read; every step reached is taken as collected", LogLevel.Warning));
    }

    /// <summary>
    /// Text, a number too large for an int, and a negative number. With a balance of 12 the steps 5
    /// and 10 come back as Collected and 20 as Available, so the lost marker costs no future step
    /// and repeats no past one.
    /// </summary>
    [Theory]
    [InlineData("\"ten\"")]
    [InlineData("1e30")]
    [InlineData("-1")]
    public void A_damaged_progress_mark_gives_no_step_again(string value)
    {
        CurrencyConfig[] rows = [.. EconomyWorld.DefaultRows, new() { UniqueID = "ContentCompleted", DefaultValue = 0 }];
        using var data = new TempFolder();
        using (var w = new EconomyWorld(data.Path, rows))
        {
            var manager = Progress(w, 5, 10, 20);
            w.Currency.SetCurrencyBalance(CURRENCY.ContentCompleted, 12, REASON.Cheat, "", PLACE.Progress);
            manager.TakeStepReward(10);
            w.Host.Step(1f);
        }
        Damage(data.Path, ProgressRewardsManager.SaveKey, "LastTakeStep", value);

        using var again = new EconomyWorld(data.Path, rows);
        var restarted = Progress(again, 5, 10, 20);
        restarted.TakeStepReward(10);
        Assert.Equal(3 + 10, again.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal([ProgressState.Collected, ProgressState.Collected, ProgressState.Available], new[] { 5, 10, 20 }.Select(restarted.getStepState));
        Assert.True(again.Host.Logs.ContainsStart("ProgressRewardsManager: the saved step marker could not be read", LogLevel.Warning));
    }

    [Fact]
    public void A_first_start_has_taken_no_step()
    {
        using var data = new TempFolder();
        using var w = new EconomyWorld(data.Path, Rows);
        Assert.Equal(0, Progress(w, 5).SaveVO.LastTakeStep);
        var road = Trophy(w);
        Assert.Equal((0, 0), (road.SaveVO.LastStepRewardTaken, road.SaveVO.LastVipStepRewardTaken));
        // Markers absent from a new save are ordinary zeros; they must not be mistaken for damaged
        // ones, which would log this warning.
        Assert.DoesNotContain(w.Host.Logs.Messages(LogLevel.Warning), m => m.Contains("could not be read", StringComparison.Ordinal));
    }

    // Replaces one member of a stored record with a damaged value, as a bad write or a hand edit would.
    private static void Damage(string folder, string key, string member, string value)
    {
        // Works on the closed save, so it has to run after the first world is disposed and before
        // the second one loads the folder.
        var path = Path.Combine(folder, LocalSavedStorage.FILE_NAME);
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var record = EconomyWorld.SavedRecord(document.ToJsonString(), key)!.AsObject();
        // The value is JSON text and not a plain string: "\"ten\"" becomes a string, "[10]" an
        // array, and "null" parses to a null node that is written as JSON null.
        record[member] = System.Text.Json.Nodes.JsonNode.Parse(value);
        // A record sits under its key twice, as a URL-escaped JSON string inside an object of the
        // same name, so it has to be escaped again on the way back or the whole record would be
        // unreadable instead of one member.
        document[key]![key] = WebRequests.EscapeUrl(record.ToJsonString());
        File.WriteAllText(path, document.ToJsonString());
    }
}
