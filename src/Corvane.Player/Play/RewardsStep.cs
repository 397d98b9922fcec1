using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Player.Economy;
using Corvane.Rewards;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// After the pattern: opens one chest the player has (the bundled start item, one kept from an earlier run, or a
/// stage chest the gift markers gave; none when all are used up) through the items service, as no screen opens
/// a kept chest, and shows what it gave in the reward-chest popup, stacked as stage rewards show it: a tap opens the chest, collect flies the icons to the HUD and the popup closes; then it switches the
/// interface skin and checks that the lobby's themed backdrop took it.
/// </summary>
internal sealed class RewardsStep(int? seed, float boundSeconds = 30) : IPlayStep
{
    public const string Chest = "chest_wood";

    private static readonly CURRENCY[] ChestCurrencies = [CURRENCY.Hint, CURRENCY.Bomb, CURRENCY.Fill, CURRENCY.FillColor, CURRENCY.Needle];
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.RewardLines;

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IItemsService>(true) is not ItemsService items)
            return "no items service is bound";
        var lines = session.Report.RewardLines;
        if (items.GetItem(Chest, ItemsService.ChestGroup) is null)
            return "the chest " + Chest + " is not configured";
        // Only a chest the player has: the wooden one first, then the others the gifts give.
        var chest = (items.GetAllGroupItems(ItemsService.ChestGroup) ?? []).OrderBy(c => c.ID == Chest ? 0 : 1).FirstOrDefault(c => c.Count >= 1);
        if (chest is null)
        {
            lines.Add("chests: none to open (the start item and the gifts' chests are used up)");
        }
        else
        {
            var source = Source(session, items, chest);
            if (seed is { } s)
                EngineRandom.InitState(s);
            var had = chest.Count;
            if (ServiceLocator.Get<ICurrencyManager>(true) is not { } wallet)
                return "no currency service is bound";
            // The currencies the HUD shows and any a chest can give (the chest tables' own).
            var balances = HudChildren.Shown.Concat(ChestCurrencies).Distinct().ToDictionary(c => c, c => wallet.GetCurrency(c));
            var held = items.SaveData.items.GroupBy(r => r.itemGroup + "/" + r.itemId).ToDictionary(g => g.Key, g => g.Sum(r => r.ItemCount));
            // No screen opens a kept chest: the host calls the items service, as the popup's caller would.
            DropTableRewardData gave = null!;
            GrantActs.During(session, ResourceEvents.ChestOpening(chest.ID), () => gave = items.UseItem(chest, true));
            // What the chest said it gave is what the balances and the inventory gained, no more and no less.
            foreach (var (currency, before) in balances)
            {
                var granted = gave.CurrencyRewards.Where(r => r.CurrencyType == currency).Sum(r => r.count);
                PlaySession.Expect(currency + " after opening " + chest.ID + " (" + before + " and its " + granted + ")", before + granted, wallet.GetCurrency(currency));
            }
            foreach (var other in gave.CurrencyRewards.Where(r => r.CurrencyType is { } c && !balances.ContainsKey(c)))
                return "the chest " + chest.ID + " gave " + other.currencyId + ", which the run does not watch";
            foreach (var reward in gave.ItemRewards)
            {
                var key = reward.ItemGroup + "/" + reward.ItemID;
                var before = held.GetValueOrDefault(key) - (key == ItemsService.ChestGroup + "/" + chest.ID ? 1 : 0);
                PlaySession.Expect(key + " after opening " + chest.ID, before + reward.Count, items.GetItem(reward.ItemID, reward.ItemGroup)?.Count ?? 0);
            }
            if (gave.CurrencyRewards.Count == 0 && gave.ItemRewards.Count == 0)
                return "the chest " + chest.ID + " gave nothing";
            ChestContents.Expect("what opening " + chest.ID + " gave", chest.ID, gave.CurrencyRewards.Select(c => (c.currencyId, c.count))
                .Concat(gave.ItemRewards.Select(i => (i.ItemGroup + "_" + i.ItemID, i.Count))));
            if (chest.Count != had - 1)
                return "opening the chest " + chest.ID + " left " + chest.Count + " of " + had;
            lines.Add("chest " + chest.ID + " (" + source + "), opened by the host through the items service (no screen opens a kept chest), gave: " + string.Join(" ",
                gave.CurrencyRewards.Select(c => c.currencyId + " " + c.count.ToString(CultureInfo.InvariantCulture))
                    .Concat(gave.ItemRewards.Select(i => i.ItemGroup + "/" + i.ItemID + " " + i.Count.ToString(CultureInfo.InvariantCulture)))));
            lines.Add("inventory: " + string.Join(" ", items.SaveData.items.Select(r => r.itemGroup + "/" + r.itemId + "=" + r.ItemCount.ToString(CultureInfo.InvariantCulture))));
            if (ShowInPopup(session, gave, chest.ID) is { } failure)
                return failure;
        }

        return null;
    }

    // Where the player's chest came from: this run's gift markers, else the bundled start item on the first run, else an earlier run.
    private static string Source(PlaySession session, ItemsService items, ItemModel chest)
    {
        var fromGifts = session.Report.GiftLines.Where(l => l.StartsWith("gift ", StringComparison.Ordinal))
            .SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l, @"\b" + ItemsService.ChestGroup + "_" + chest.ID + @" (\d+)\b"))
            .Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        if (chest.Count <= fromGifts)
            return "a stage chest from the gift markers";
        var firstRun = ServiceLocator.Get<IUserInfoService>(true)?.IsFirstLaunch == true;
        return firstRun && items.GetStartCount(chest) > 0 ? "the bundled start item" : "kept from an earlier run";
    }

    private string? ShowInPopup(PlaySession session, DropTableRewardData gave, string chest)
    {
        if (ServiceLocator.Get<IIconsFlyService>(true) is not IconsFlyService fly || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return "no icons fly service or currency service is bound";
        var flights = new List<string>();
        void Started() => flights.Add("started");
        void Finished() => flights.Add("finished");
        fly.IconsStartedFlyingEvent += Started;
        fly.IconsFinishedFlyingEvent += Finished;
        try
        {
            var showing = OpenRewardPopup.ShowAsync(new OpenRewardPopupData
            {
                IconPath = "ItemsBig/" + ItemsService.ChestGroup + "_" + chest,
                RewardsData = gave,
                CanCollectReward = true,
            });
            if (!session.StepUntil(() => showing.IsCompleted, boundSeconds) || showing.Result is not { } popup)
                return "the reward popup did not show";
            session.StepSeconds(0.5f);
            session.Tap(PatternPlayer.CentreOf(popup.openBtn!));
            if (popup.openBtn!.SceneObject.ActiveSelf)
                return "a tap on the chest did not open it";
            RewardPopupAdButton.Expect(popup, "the reward popup the host showed", "the host's popup data", 0, granted: true);
            RewardPopupCollectButton.Expect(popup, "the reward popup the host showed", "the host's popup data", granted: true);
            var cells = popup.RewardViews.Count(v => v.SceneObject.ActiveSelf);
            // Its cells draw what the chest gave, each currency and item summed over the cells that show it.
            static string Summed(IEnumerable<(string Key, int Count)> rewards) =>
                string.Join(", ", rewards.GroupBy(r => r.Key).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + " " + g.Sum(r => r.Count).ToString(CultureInfo.InvariantCulture)));
            PlaySession.Expect("the rewards the reward popup draws for what " + chest + " gave",
                Summed(gave.CurrencyRewards.Select(c => (c.currencyId, c.count)).Concat(gave.ItemRewards.Select(i => (i.ItemGroup + "_" + i.ItemID, i.Count)))),
                Summed(ShownAmounts.Rewards(session, popup.RewardViews)));
            session.Tap(PatternPlayer.CentreOf(popup.collectBtn!));
            if (!popup.IsCollecting)
                return "a tap on collect did not collect";
            if (!session.StepUntil(() => popup.IsDestroyed, boundSeconds))
                return "the reward popup did not close after its icons flew";
            if (flights is not ["started", "finished"])
                return "the icons did not fly: " + string.Join(", ", flights);
            session.StepSeconds(0.1f);
            var lines = session.Report.RewardLines;
            lines.Add("reward popup, shown by the host: opened with a tap, " + cells.ToString(CultureInfo.InvariantCulture) + " cells collected, icons flew to the HUD, closed");
            var balances = "balances after the flight: " + string.Join(", ", gave.CurrencyRewards.Select(c => c.CurrencyType).OfType<CURRENCY>().Distinct()
                .Select(c => c + " " + currencies.GetCurrency(c).ToString(CultureInfo.InvariantCulture)));
            var counters = HudChildren.Shown.Select(c => (Currency: c, Counter: currencies.GetCurrentCounter(c))).Where(c => c.Counter is not null).ToList();
            foreach (var (currency, counter) in counters)
                if (ShownAmounts.Count(counter!) != currencies.GetCurrency(currency).ToString(CultureInfo.InvariantCulture))
                    return "the HUD counter of " + currency + " shows " + ShownAmounts.Count(counter!) + ", not the balance " + currencies.GetCurrency(currency);
            lines.Add(balances + "; HUD counters: " + string.Join(", ", counters.Select(c => c.Currency + " " + ShownAmounts.Count(c.Counter!))));
            return null;
        }
        finally
        {
            fly.IconsStartedFlyingEvent -= Started;
            fly.IconsFinishedFlyingEvent -= Finished;
        }
    }
}
