using Corvane.Bonus;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.UI;
using Corvane.Vip;

namespace Corvane.Tests.Economy.Rewards;

/// <summary>A reward and the mark that says it was taken reach the disk in one write: a kill leaves both or neither.</summary>
public class RewardWriteKillTests
{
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
            Engine.Assets.Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus,
                p => Corvane.Player.Economy.RewardTemplates.Popup<Corvane.Rewards.PopupVipReward>(p, v => v._itemId = "wood"));
            var task = w.Popups.ShowPopupAsync(POPUP.DailyBonus, PopupShow.STACK, null);
            w.Step(20);
            var popup = Assert.IsType<Corvane.Rewards.PopupVipReward>(task.Done());
            w.Host.DataFaults.CrashAfter(0, p => p.EndsWith(dies, StringComparison.Ordinal));

            popup.OnOpenBtnClick();
            Assert.True(w.Host.DataFaults.HasCrashed, name);
        }

        using var again = new RewardsWorld(data.Path);
        Assert.True((kept ? hint + 2 : hint) == again.Currency.GetCurrency(CURRENCY.Hint), name);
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
        var next = new SceneObject("HourlyBonusManager").AddComponent<HourlyBonusManager>();
        again.Host.Step();
        Assert.Equal(hint + 5, again.Currency.GetCurrency(CURRENCY.Hint));
        Assert.False(next.IsBonusReady("free"));
    }
}
