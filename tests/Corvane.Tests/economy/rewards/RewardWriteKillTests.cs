/*
 * Proves that a granted reward and the record of its being taken survive or vanish together when
 * the process dies. A test opens a world on a temporary folder, arms `DataFaults.CrashAfter`,
 * takes the reward, and leaves the `using` block. A second world on the same folder then shows
 * what reached the disk, through the currency balance and whether the reward is offered again. The
 * order matters: the first world must be disposed before the second opens the folder. The last
 * test has no kill and checks instead that starting a pattern over makes its stage chests
 * available again.
 */
using Corvane.Bonus;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;
using Corvane.Vip;

namespace Corvane.Tests.Economy.Rewards;

/// <summary>A reward and the mark that says it was taken reach the disk in one write: a kill leaves both or neither.</summary>
public class RewardWriteKillTests
{
    /// <summary>
    /// The reward and its mark both belong to the save document, which is written before the
    /// preferences. Dying in `save.json` therefore loses both, and dying in `prefs.json` comes too
    /// late to lose either.
    /// </summary>
    public static TheoryData<string, string, bool> Kills => new()
    {
        // case, the file whose write the process dies in, whether the reward was kept
        { "killed while the save document is written", "save.json", false },
        { "killed right after it, in the preferences' write", "prefs.json", true },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void TheDailyChestKeepsItsCurrenciesAndItsDayTogether(string name, string dies, bool kept)
    {
        using var data = new TempFolder();
        int hint;
        using (var w = new RewardsWorld(data.Path))
        {
            hint = w.Currency.GetCurrency(CURRENCY.Hint);
            // The popup opens the chest item "wood", which holds 2 Hints in the drop table of
            // `RewardsWorld`. The expected gain below rests on that row.
            Engine.Assets.Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus,
                p => Corvane.Player.Economy.RewardTemplates.Popup<Corvane.Rewards.PopupVipReward>(p, v => v._itemId = "wood"));
            var task = w.Popups.ShowPopupAsync(POPUP.DailyBonus, PopupShow.STACK, null);
            w.Step(20);
            var popup = Assert.IsType<Corvane.Rewards.PopupVipReward>(task.Done());
            // Armed after the popup is shown, so that writes made during start-up or opening
            // cannot set it off. Zero means the first write whose path ends in the given name.
            w.Host.DataFaults.CrashAfter(0, p => p.EndsWith(dies, StringComparison.Ordinal));

            popup.OnOpenBtnClick();
            // Checked without stepping a frame: the click itself has to reach the write. Without
            // this check the "not kept" case could pass although no kill had happened.
            Assert.True(w.Host.DataFaults.HasCrashed, name);
        }

        using var again = new RewardsWorld(data.Path);
        Assert.True((kept ? hint + 2 : hint) == again.Currency.GetCurrency(CURRENCY.Hint), name);
        // The day's reward must be ready exactly when the currencies were lost. Kept currencies
        // with a ready reward would pay twice, and lost currencies with a used day would pay
        // nothing.
        Assert.True(kept != VipDayRewardPromoBehavior.IsDayRewardReady(), name);
    }

    [Fact]
    public void TheHourlyBonusIsOnDiskWithItsTakeTimeAtOnce()
    {
        using var data = new TempFolder();
        int hint;
        using (var w = new EconomyWorld(data.Path))
        {
            Resources.Register("ServiceConfigs/HourlyBonusManager", new HourlyBonusManagerConfig
            {
                configs = [new HourlyBonus { Code = "free", BonusEveryMinutes = 60, BonusCurrencyID = "Hint", BonusCurrencyValue = 5 }],
            });
            var bonus = new SceneObject("HourlyBonusManager").AddComponent<HourlyBonusManager>();
            w.Host.Step();
            // Puts the starting state on disk before the take, so that whatever the second world
            // finds beyond it was written by `TakeBonus`.
            w.Save.SaveNow();
            hint = w.Currency.GetCurrency(CURRENCY.Hint);
            Assert.True(bonus.IsBonusReady("free"));

            bonus.TakeBonus(PLACE.Lobby, "free");
            // Nothing more is written after the take: the process dies before the next frame.
            w.Host.DataFaults.CrashAfter(0);
        }

        using var again = new EconomyWorld(data.Path);
        Resources.Register("ServiceConfigs/HourlyBonusManager", new HourlyBonusManagerConfig
        {
            configs = [new HourlyBonus { Code = "free", BonusEveryMinutes = 60, BonusCurrencyID = "Hint", BonusCurrencyValue = 5 }],
        });
        // The config is registered before this component is created, as in the first world. The
        // take time must come from disk for the 60-minute wait to still hold here.
        var next = new SceneObject("HourlyBonusManager").AddComponent<HourlyBonusManager>();
        again.Host.Step();
        Assert.Equal(hint + 5, again.Currency.GetCurrency(CURRENCY.Hint));
        Assert.False(next.IsBonusReady("free"));
    }

    // Two stages, at a third and two thirds of the pattern; the first opens the chest "wood" (2 Hints).
    private static ContentProgressRewardService StageChests(RewardsWorld w)
    {
        // The config must be registered before the service is created, since the service loads it
        // on the way to `IsLoaded`. `SetPattern` follows the load and ties later progress events
        // to "p1".
        Resources.Register("ServiceConfigs/ContentProgressRewardService", new ContentProgressRewardServiceConfig
        {
            EnableContentProgress = true,
            Stages = [new StageRewards { ItemId = "wood", ItemGroup = "Chest", CanCollectFree = true }, new StageRewards { ItemId = "wood", ItemGroup = "Chest", CanCollectFree = true }],
        });
        var service = new SceneObject("ContentProgressRewardService").AddComponent<ContentProgressRewardService>();
        w.Step();
        Assert.True(service.IsLoaded);
        service.SetPattern("p1");
        return service;
    }

    /// <summary>
    /// Counts grants by the exact log line, so rewording that message in the service breaks these
    /// tests. The log belongs to one host, so a second world starts from zero, and stage 1 is not
    /// counted.
    /// </summary>
    private static int ChestsGiven(GameHost host) =>
        host.Logs.Messages().Count(m => m == "ContentProgressRewardService: Stage 0 give reward item: wood Chest");

    [Theory]
    [InlineData("killed while the save document is written", true)]
    [InlineData("killed right after it: nothing more is written", false)]
    public void TheStageChestKeepsItsGrantAndItsMarkTogether(string name, bool diesInTheWrite)
    {
        using var data = new TempFolder();
        int hint;
        using (var w = new RewardsWorld(data.Path))
        {
            hint = w.Currency.GetCurrency(CURRENCY.Hint);
            StageChests(w);
            // The pattern's stored progress is 20 %, and stays so: the kill comes before it is saved again.
            EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, 0.2f);
            if (diesInTheWrite)
                w.Host.DataFaults.CrashAfter(0, p => p.EndsWith("save.json", StringComparison.Ordinal));

            // Progress goes from 0.2 to 0.4, past the first stage at a third but short of the
            // second at two thirds, so one chest is due.
            EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, 0.4f);
            // One grant is logged in both cases: in the killed case the chest was given in memory
            // and only its write was lost.
            Assert.Equal(1, ChestsGiven(w.Host));
            Assert.True(diesInTheWrite == w.Host.DataFaults.HasCrashed, name);
            // Stops writes from here on, so that leaving the block cannot save what the grant
            // itself failed to save.
            w.Host.DataFaults.CrashAfter(0);
        }

        var kept = !diesInTheWrite;
        using var again = new RewardsWorld(data.Path);
        // Read before the stage service exists in this world, so the balance is what the disk held
        // and includes no new grant.
        Assert.True((kept ? hint + 2 : hint) == again.Currency.GetCurrency(CURRENCY.Hint), name);
        StageChests(again);
        EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, 0.2f);
        EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, 0.4f);
        again.Step(5);

        // Given once in all: again at this start when the kill took both, never again when both were kept.
        Assert.True((kept ? 0 : 1) == ChestsGiven(again.Host), name);
        // Both cases end 2 Hints up: 2 + 0 when the first session's grant was kept, 0 + 2 when it
        // was lost and given again.
        Assert.True(hint + 2 == again.Currency.GetCurrency(CURRENCY.Hint), name);
    }

    [Fact]
    public void APatternStartedOverEarnsItsStageChestsAgain()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var store = new SceneObject("ContentLoader").AddComponent<Corvane.ContentApp.ContentLoadService>();
        var service = StageChests(w);
        EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, 0f);
        EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, 0.4f);
        Assert.Equal(1, service.StagesGiven("p1"));
        var pattern = Corvane.Tests.Stitch.TestPatterns.Make(Corvane.Tests.Stitch.TestPatterns.TwoByTwoCut());
        pattern.Init(false);
        Assert.True(store.SaveContentLocal(pattern, false, null));

        // Deleting the local progress must also clear the stages recorded as given for "p1", which
        // the next assertion sees fall from 1 to 0.
        store.DeleteLocalContentProgress(pattern);

        Assert.Equal(0, service.StagesGiven("p1"));
        EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, 0f);
        EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, 0.4f);
        // The same host logged both runs, so 2 means one chest before the restart and one after
        // it.
        Assert.Equal(2, ChestsGiven(w.Host));
    }
}
