/*
 * Drives the reward popup from showing through opening, collecting or watching an ad to the icon
 * flights and the close, and checks what reaches the balances, the save and the animator. Each
 * test puts a RewardsWorld on a TempFolder, shows a popup, invokes button clicks and steps frames
 * until the flights and the close are done. The folder is declared before the world so that it is
 * disposed after it. Two tests end the world and open an EconomyWorld on the same folder to read
 * what was saved. The last two show the daily chest popup, which grants when it is opened.
 */
using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Rewards;
using Corvane.Tests.Economy.Items;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Rewards;

public class OpenRewardPopupTests
{
    /// <summary>
    /// One grant of this data is 2 Hint, 1 Bomb and 1 magnet; the "unknown" item gets a cell that
    /// stays hidden. With granted true the player already has the reward, so a plain collect adds
    /// nothing; with false, collecting without the ad gives the reward up.
    /// </summary>
    private static OpenRewardPopupData Data(bool granted, int multiplier, bool interstitial = false) => new()
    {
        IconPath = "ItemsBig/Chest_wood",
        RewardsData = new DropTableRewardData
        {
            CurrencyRewards = [new CurrencyReward("Hint", 2), new CurrencyReward("Bomb", 1)],
            ItemRewards = [ItemsWorld.Reward("Booster", "magnet", 1), ItemsWorld.Reward("Booster", "unknown", 4)],
        },
        AdsMultiplier = multiplier,
        CanCollectReward = granted,
        ShowInterstitialOnClose = interstitial,
    };

    private static bool Active(Button? button) => button!.SceneObject.ActiveSelf;

    private static string Label(UniversalText? text) => text!.text;

    /// <summary>
    /// The last column counts whole grants made by the popup itself. With multiplier 2 a watched ad
    /// adds one grant to a reward already given and two to one not yet given, and the popup stays
    /// open for a collect. In the "watch" rows, with multipliers 1 and 3, it closes without one.
    /// </summary>
    public static TheoryData<bool, int, bool, string, bool, string, int> GrantCases => new()
    {
        // granted, multiplier, ad ready, what the player does, ad button shown, collect label, grants by the popup
        { true, 2, false, "collect", false, "!Quorvex/TapToClaim", 0 },
        { true, 0, true, "collect", false, "!Quorvex/TapToClaim", 0 },
        { false, 1, false, "ad", true, "!Quorvex/TapToLose", 1 },
        { false, 1, false, "collect", true, "!Quorvex/TapToLose", 0 },
        { true, 2, true, "watch-then-collect", true, "!Quorvex/TapToClaim", 1 },
        { false, 2, true, "watch-then-collect", true, "!Quorvex/TapToLose", 2 },
        { false, 3, true, "watch", true, "!Quorvex/TapToLose", 1 },
        { true, 1, true, "watch", true, "!Quorvex/TapToClaim", 0 },
    };

    [Theory]
    [MemberData(nameof(GrantCases))]
    public void The_popup_grants_only_what_was_not_granted_before_and_the_doubling(
        bool granted, int multiplier, bool adReady, string action, bool adButton, string collectLabel, int grants)
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        w.Ads.Ready = adReady;
        var magnet = w.Items.Item("magnet", "Booster");
        // Read before the popup shows, so the asserts compare differences and do not depend on the
        // starting balances.
        var (hint, bomb, magnets) = (w.Currency.GetCurrency(CURRENCY.Hint), w.Currency.GetCurrency(CURRENCY.Bomb), magnet.Count);
        var popup = w.Show(Data(granted, multiplier, interstitial: true));

        // For a reward already granted the button needs both a multiplier and a ready ad. For one
        // not granted it shows even when no ad is ready, as in the rows that begin false, 1,
        // false.
        Assert.Equal(adButton, Active(popup.adsBtn));
        Assert.Equal(collectLabel, Label(popup.collectBtnText));
        // A hidden ad button (no multiplier) asks for no term and keeps its template label.
        Assert.Equal(multiplier > 0 ? "!Quorvex/ClaimX" + multiplier : "Claim", Label(popup.adsBtnText));
        // The cell's reward is named by the last piece of its icon path after a slash or
        // underscore. The "unknown" item is missing from the list because its cell is inactive.
        Assert.Equal(["Hint", "Bomb", "magnet"], popup.RewardViews.Where(v => v.SceneObject.ActiveSelf).Select(v => v.IconPath.Split('/', '_')[^1]));

        popup.openBtn!.OnClick.Invoke();
        Assert.True(popup._anim!.GetBool(OpenRewardPopup.ParamCanOpen));
        Assert.False(Active(popup.openBtn));
        switch (action)
        {
            case "collect":
                popup.collectBtn!.OnClick.Invoke();
                break;
            // No ad is ready in this row, yet the press still grants the reward once, and the
            // interstitial follows at close as it does after a plain collect.
            case "ad":
                popup.adsBtn!.OnClick.Invoke();
                break;
            default:
                popup.adsBtn!.OnClick.Invoke();
                Assert.Equal([PLACE.OpenReward], w.Ads.Rewarded);
                // Calls the callback the popup handed to the ads fake, which stands for the ad
                // watched to its end.
                w.Ads.Success!();
                Assert.False(Active(popup.adsBtn));
                if (action == "watch-then-collect")
                {
                    Assert.True(Active(popup.collectBtn));
                    Assert.Equal("!Quorvex/TapToClaim", Label(popup.collectBtnText));
                    w.Step(50);
                    // The doubled amounts: Hint 2 to 4, Bomb 1 to 2, magnet 1 to 2. Take(3) leaves
                    // out the hidden cell of the unknown item.
                    Assert.Equal([4, 2, 2], popup.RewardViews.Select(v => v.ItemCount).Take(3));
                    Assert.Equal("+4", popup.RewardViews[0]._universalText!.text);
                    popup.collectBtn!.OnClick.Invoke();
                }
                break;
        }

        // The message lists the state of the run, the popup and the flights, to show which of them
        // held the popup open.
        Assert.True(w.StepUntilGone(popup), string.Join(",", w.Fly.Events) + " running " + w.Fly.Service.IsRunning + " showing " + popup.IsShowing + " closing " + popup.IsClosing + " flights " + string.Join(",", w.Fly.Service.FlightsInProgress.Select(f => f.GetType().Name + f.IsComplete)) + " containers " + w.Fly.Containers);
        // Two grants add 2 × 2 = 4 Hint here, and one grant adds 2.
        Assert.Equal(hint + 2 * grants, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(bomb + grants, w.Currency.GetCurrency(CURRENCY.Bomb));
        Assert.Equal(magnets + grants, magnet.Count);
        // An ad watched drops the interstitial at close.
        Assert.Equal(action.StartsWith("watch", StringComparison.Ordinal) ? [] : new[] { PLACE.OpenRewardClose }, w.Ads.Interstitials);
        // The event carries the amount and the balance after it. Even with two grants it must read
        // 2 and hint + 2, so the doubling is booked as separate grants and not as one of 4.
        if (grants > 0)
            Assert.Contains(w.Items.Economy.Analytics.Events, e => e == "ResourceAdd Hint 2 Hint Ads OpenReward " + (hint + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, w.Fly.Containers);
    }

    [Fact]
    public void An_ad_that_fails_brings_the_button_back_only_while_an_ad_is_ready()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        w.Ads.Ready = true;
        var popup = w.Show(Data(granted: false, multiplier: 2));
        popup.adsBtn!.OnClick.Invoke();
        // Called directly in place of a failing ad; with an ad still ready the player may try
        // again.
        popup.OnAdsFailure();
        Assert.True(Active(popup.adsBtn));
        w.Ads.Ready = false;
        // A second failure with no ad ready hides the button, although the first showing of an
        // ungranted reward offers it without one.
        popup.OnAdsFailure();
        Assert.False(Active(popup.adsBtn));
    }

    /// <summary>
    /// Number of rewards, then the cells in each row. No rewards still leave one row, which is
    /// empty.
    /// </summary>
    public static TheoryData<int, int[]> RowCases => new()
    {
        { 7, [3, 3, 1] },
        { 3, [3] },
        { 4, [3, 1] },
        { 0, [0] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Cells_fill_rows_of_at_most_three_currencies_first(int entries, int[] rows)
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var rewards = new DropTableRewardData();
        for (var i = 0; i < entries; i++)
        {
            // Items and currencies are added in turn, each with its own count, so the order of the
            // cells can be read from the counts. Seven entries give currencies 2, 4, 6 and items
            // 1, 3, 5, 7, and the cells must read 2, 4, 6, 1, 3, 5, 7.
            if (i % 2 == 0)
                rewards.ItemRewards.Add(ItemsWorld.Reward("Booster", "magnet", i + 1));
            else
                rewards.CurrencyRewards.Add(new CurrencyReward("Hint", i + 1));
        }
        var popup = w.Show(new OpenRewardPopupData { RewardsData = rewards });
        var container = popup.rewardsContainer!;
        Assert.Equal(rows, container.Rows.Select(r => r.Children.Count));
        Assert.Equal(rewards.CurrencyRewards.Select(c => c.count).Concat(rewards.ItemRewards.Select(i => i.Count)), popup.RewardViews.Select(v => v.ItemCount));
        Assert.All(popup.RewardViews.Take(rewards.CurrencyRewards.Count), v => Assert.Equal(RewardType.Currency, v.Type));
    }

    public static TheoryData<string, bool> IconCases => new()
    {
        { "magnet", true },
        // Known to the items service, but nothing is drawn at its icon's address.
        { "lamp", false },
        { "unknown", false },
    };

    [Theory]
    [MemberData(nameof(IconCases))]
    public void A_cell_shows_only_with_an_icon_it_could_load(string item, bool shown)
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var rewards = new DropTableRewardData { CurrencyRewards = [new CurrencyReward("Hint", 2)], ItemRewards = [ItemsWorld.Reward("Booster", item, 1)] };
        var popup = w.Show(new OpenRewardPopupData { RewardsData = rewards });
        // The currency beside it stays visible, so a missing icon hides its own cell only.
        Assert.True(popup.RewardViews[0].SceneObject.ActiveSelf);
        Assert.Equal(shown, popup.RewardViews[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Collect_closes_half_a_second_after_the_flights_have_finished_also_with_game_time_stopped()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path, controlTimeScale: true);
        var popup = w.Show(Data(granted: true, multiplier: 0));
        // The popup has stopped game time, so the flights and the closing delay below can only
        // advance on real time.
        Assert.Equal(0f, Time.TimeScale);
        popup.collectBtn!.OnClick.Invoke();
        // Both buttons are gone before a frame has passed, which leaves no button for a second
        // claim while the icons fly.
        Assert.False(Active(popup.collectBtn));
        Assert.False(Active(popup.adsBtn));
        // The limit of 500 frames turns a flight that never ends into a failed assert instead of
        // an endless loop.
        for (var i = 0; i < 500 && !w.Fly.Events.Contains("finished"); i++)
            w.Step();
        Assert.Equal(["started", "finished"], w.Fly.Events);
        Assert.All(popup.RewardViews, v => Assert.False(v.SceneObject.ActiveSelf));
        // Half a second is 25 frames of 0.02 s: the popup must still show after 23 and be closed
        // after 26.
        w.Step(23);
        Assert.True(popup.IsShowing);
        w.Step(3);
        Assert.False(popup.IsShowing);
        Assert.True(w.StepUntilGone(popup));
        // Game time must run again once the popup is gone, or the game would stay frozen.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_popup_closed_while_its_icons_fly_leaves_nothing_running_and_its_grant_saved()
    {
        using var data = new TempFolder();
        int hint;
        using (var w = new RewardsWorld(data.Path, controlTimeScale: true))
        {
            hint = w.Currency.GetCurrency(CURRENCY.Hint);
            var popup = w.Show(Data(granted: false, multiplier: 1));
            popup.adsBtn!.OnClick.Invoke();
            // Ten frames bring the icons into the air; the next two asserts make sure that the
            // close really comes in mid-flight.
            w.Step(10);
            Assert.True(w.Fly.Service.IsRunning);
            Assert.True(w.Fly.Containers > 0);
            w.Popups.CloseAllPopups();
            w.Step();
            Assert.True(popup.IsDestroyed);
            // The run belongs to the service and may outlast the destroyed popup, but it has to
            // end by itself.
            for (var i = 0; i < 500 && w.Fly.Service.IsRunning; i++)
                w.Step();
            Assert.False(w.Fly.Service.IsRunning);
            w.Step();
            Assert.Equal(0, w.Fly.Containers);
            // A tween still active here would go on working for a popup that no longer exists.
            Assert.Equal(0, Tweens.ActiveCount);
            // Flights that lose their target must end quietly, with neither an error nor an
            // exception in the log.
            Assert.Empty(w.Host.Logs.Entries.Where(e => e.Level == LogLevel.Error || e.Exception is not null).Select(e => e.ToString()));
        }

        // The game killed at that moment: the popup's grant is in the save.
        using var again = new EconomyWorld(data.Path);
        // Read by a new world from the same folder, so the amount comes from the save and not from
        // memory. Multiplier 1 means one grant of 2 Hint.
        Assert.Equal(hint + 2, again.Currency.GetCurrency(CURRENCY.Hint));
    }

    [Fact]
    public void A_grant_of_the_popup_is_written_at_once_under_the_popup_pause()
    {
        using var data = new TempFolder();
        int hint;
        using (var w = new RewardsWorld(data.Path, controlTimeScale: true))
        {
            hint = w.Currency.GetCurrency(CURRENCY.Hint);
            var popup = w.Show(Data(granted: false, multiplier: 1));
            // No frame runs between this click and the end of the world, and game time is stopped,
            // so a save that waited for either would be lost.
            popup.adsBtn!.OnClick.Invoke();
        }
        using var again = new EconomyWorld(data.Path);
        Assert.Equal(hint + 2, again.Currency.GetCurrency(CURRENCY.Hint));
    }

    [Fact]
    public void In_stack_mode_the_popup_below_hides_and_comes_back_after_the_collect()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var first = w.Show(Data(granted: true, multiplier: 0));
        var closed = new List<Popup>();
        var second = w.Show(new OpenRewardPopupData { RewardsData = RewardsWorld.Rewards(("Fill", 1)), OnPopupCloseAction = closed.Add, TitleLocKey = "" });
        // The lower popup is only deactivated, not destroyed, so the same object can come back
        // later.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(second, w.Popups.GetCurrentPopup());
        Assert.False(second.titleLocText!.SceneObject.ActiveSelf);
        Assert.True(first.titleLocText!.SceneObject.ActiveSelf);

        second.collectBtn!.OnClick.Invoke();
        Assert.True(w.StepUntilGone(second));
        // The close callback ran exactly once and was handed the popup that closed.
        Assert.Equal([second], closed);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Same(first, w.Popups.GetCurrentPopup());
        // The popup that came back has its show flag set in the animator, and the collect below
        // proves that it still works.
        Assert.True(first._anim!.GetBool(OpenRewardPopup.ParamCanShow));
        first.collectBtn!.OnClick.Invoke();
        Assert.True(w.StepUntilGone(first));
        Assert.Equal(0, w.Popups.GetOpenPopupsCount());
    }

    /// <summary>
    /// A start at 300 lies on the 1920 pixel high screen and flies in from below; 2900 lies past
    /// its edge and counts as coming from the top, with its own landing place and a longer flight.
    /// </summary>
    public static TheoryData<float, bool, string, float> ChestFlights => new()
    {
        // start (pixel y), from the top, landing place, seconds of flight after the icon loaded
        { 300f, false, "Chest", 0.8f },
        { 2900f, true, "ChestTarget", 1.35f },
    };

    [Theory]
    [MemberData(nameof(ChestFlights))]
    public void A_flying_chest_lands_and_then_lets_the_popup_show_it(float startY, bool top, string target, float seconds)
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var start = w.StartRect(new Vector2(200, startY));
        var task = OpenRewardPopup.ShowAsync(new OpenRewardPopupData
        {
            IconPath = "ItemsBig/Chest_wood",
            RewardsData = RewardsWorld.Rewards(("Hint", 1)),
            SpawnType = SpawnTypes.Flying,
            StartRect = start,
        });
        // The show task is not awaited: it needs a frame of the host to get on, and Done then
        // takes its result.
        w.Step();
        var popup = task.Done()!;
        var animator = popup._anim!;
        Assert.True(animator.GetBool(OpenRewardPopup.ParamChestFlies));
        Assert.Equal(top, animator.GetBool(OpenRewardPopup.ParamFullCodeAnimate));
        // The popup must not show its own chest while the flying one is still on its way.
        Assert.False(animator.GetBool(OpenRewardPopup.ParamCanShow));
        var job = Assert.IsType<OpenRewardChestFly>(w.Fly.Service.FlightsInProgress.Single());
        // Kept now, because its scale and size are checked after the job is complete.
        var container = w.Fly.Service.iconContainerParent!.SceneObject.Children.Single().GetComponent<RectTransform>()!;
        Assert.Equal(top, job.IsFlyingTop);
        Assert.Same(popup.SceneObject.FindChild("Window/" + target)!.GetComponent<RectTransform>(), job.TargetRect);

        // The icon arrives a frame later; the flight then takes its time on real time.
        w.Step(2);
        var frames = (int)MathF.Round(seconds / 0.02f);
        // 0.8 s are 40 frames, and 1.35 s are 67.5, rounded to the even 68. Counted from the two
        // frames above, the chest must still fly 3 frames before that number and have landed 1
        // frame after it.
        w.Step(frames - 3);
        Assert.False(animator.GetBool(OpenRewardPopup.ParamCanShow));
        w.Step(4);
        Assert.True(animator.GetBool(OpenRewardPopup.ParamCanShow), job.GetProgress() + " " + job.GetTimeLeft());
        // The loop flag is set only for a chest from the top.
        Assert.Equal(top, animator.GetBool(OpenRewardPopup.ParamCanLoop));
        Assert.True(job.IsComplete);
        // A chest from below ends stretched; one from the top has squashed back to its size; both took the slot's size.
        var scale = container.Transform.LocalScale;
        Assert.True(Vector3.Distance(top ? Vector3.One : new Vector3(0.9f, 1.2f, 1f), scale) < 0.01f, scale.ToString());
        Assert.True(Vector2.Distance(new Vector2(300, 300), container.SizeDelta) < 0.01f);
    }

    [Fact]
    public void The_daily_chest_grants_its_currencies_when_opened_and_marks_the_day()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        // Registers the popup under the address the manager looks up for DailyBonus, with "wood"
        // as the chest to open.
        Engine.Assets.Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus,
            p => Corvane.Player.Economy.RewardTemplates.Popup<PopupVipReward>(p, v => v._itemId = "wood"));
        var hint = w.Currency.GetCurrency(CURRENCY.Hint);
        var chest = w.Items.Item("wood");
        var chests = chest.Count;
        var task = w.Popups.ShowPopupAsync(POPUP.DailyBonus, PopupShow.STACK, null);
        w.Step(20);
        var popup = Assert.IsType<PopupVipReward>(task.Done());
        // Showing the popup changes neither the chest count nor the currency, and the check of the
        // stored time below shows that the day is not marked yet either.
        Assert.Equal(chests, chest.Count);
        Assert.Equal(hint, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.False(Active(popup.adsBtn));
        Assert.True(Preferences.HasKey(Corvane.Vip.VipDayRewardPromoBehavior.NEXT_GIVE_TIME) == false);

        popup.openBtn!.OnClick.Invoke();
        // A second opening straight after the click must not grant again: the balance rises by 2,
        // not by 4.
        popup.OnOpenBtnClick();
        Assert.Equal(hint + 2, w.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Contains(w.Items.Economy.Analytics.Events, e => e.StartsWith("ResourceAdd Hint 2 Hint Vip VipDayReward", StringComparison.Ordinal));
        // Opening marks the day, so the reward is no longer ready even before the player collects.
        Assert.False(Corvane.Vip.VipDayRewardPromoBehavior.IsDayRewardReady());
        popup.collectBtn!.OnClick.Invoke();
        Assert.True(w.StepUntilGone(popup));
        // Collecting only closes the popup; the grant was made at the opening.
        Assert.Equal(hint + 2, w.Currency.GetCurrency(CURRENCY.Hint));
    }

    [Fact]
    public void The_daily_chest_popup_without_its_chest_closes_at_once()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        // The items service has no item "gone", so the popup finds no chest to open.
        Engine.Assets.Addressables.Catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.DailyBonus,
            p => Corvane.Player.Economy.RewardTemplates.Popup<PopupVipReward>(p, v => v._itemId = "gone"));
        var task = w.Popups.ShowPopupAsync(POPUP.DailyBonus, PopupShow.STACK, null);
        w.Step(2);
        Assert.Contains("VipRewardPopup:Can't find item: gone", w.Host.Logs.Messages(LogLevel.Error));
        Assert.Equal(0, w.Popups.GetOpenPopupsCount());
        // Passes for a null result as well as for a popup that is no longer showing.
        Assert.True(task.Done() is not { IsShowing: true });
    }
}
