using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Rewards;
using Corvane.UI;
using Corvane.Vip;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: the player stands still for the idle check's minute, which offers the daily chest when the
/// day's chest is ready; a ready chest is opened and collected. Then the lobby's daily button asks for it
/// again, and its rule refuses until the next morning.
/// </summary>
internal sealed class DailyChestStep(float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(DailyChestStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return "no popups manager or currency service is bound";
        var lines = session.Report.LinesOf(nameof(DailyChestStep));
        var ready = VipDayRewardPromoBehavior.IsDayRewardReady();
        // The popup opens a chest of its own as it shows: what the player keeps is read before it can show.
        var kept = Inventory();
        var logged = session.Host.Logs.Entries.Count;
        // A minute and a little without a touch.
        session.StepSeconds(LobbyButtons.IdleSeconds + 1);
        if (!session.Host.Logs.Entries.Skip(logged).Any(e => e.Message == "PromoManager CheckPromoPlacement " + PLACE.WithoutAction))
            return "a minute without a touch at the lobby checked no promotion";
        if (ready)
        {
            if (!session.StepUntil(() => popups.GetCurrentPopup() is PopupVipReward, boundSeconds) || popups.GetCurrentPopup() is not PopupVipReward chest)
                return "the daily chest was ready but the idle check did not offer it";
            if (Open(session, chest, currencies) is not { } opened)
                return "the daily chest did not open and close";
            // The day's chest is not one of the kept ones, and the items it shows are shown, not given.
            PlaySession.Expect("the inventory after the daily chest (a chest of its own, its items shown and not granted)", kept, Inventory());
            lines.Add("idle a minute at the lobby: the daily chest popup showed; " + opened);
        }
        else
        {
            session.StepSeconds(1);
            if (popups.IsPopupShowing())
                return "the idle check showed " + popups.GetCurrentPopup()?.SceneObject.Name + " while the daily chest was taken";
            lines.Add("idle a minute at the lobby: promotions checked, the daily chest was taken already, nothing shown");
        }
        if (LobbyTaps.LobbyButton(LobbyButtons.DailyChest) is not { } button)
            return "no daily chest button on the lobby";
        session.Tap(PatternPlayer.CentreOf(button));
        session.StepSeconds(1);
        if (popups.IsPopupShowing())
            return "the daily button showed " + popups.GetCurrentPopup()?.SceneObject.Name + " after the day's chest was taken";
        var next = long.TryParse(Preferences.GetString(VipDayRewardPromoBehavior.NEXT_GIVE_TIME), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? new DateTime(ticks).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "?";
        // The day's chest comes back at six in the morning of the calendar day after the one it was opened on.
        if (ready)
            PlaySession.Expect("the next daily chest after opening one at " + _openedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                _openedAt.AddHours(24).Date.AddHours(6).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), next);
        lines.Add("daily button: refused, the next chest from " + next);
        return null;
    }

    private DateTime _openedAt;

    // Each item ItemsService.json configures, with the count the items service holds, as "Chest/chest_wood=1".
    private static string Inventory()
    {
        var items = ServiceLocator.Get<IItemsService>(true);
        var counts = new List<string>();
        if (ServiceConfigFile.Read("ItemsService").TryGetProperty("ItemGroups", out var groups) && groups.ValueKind == JsonValueKind.Array)
            foreach (var group in groups.EnumerateArray())
                if (group.TryGetProperty("Items", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var item in list.EnumerateArray())
                    {
                        var (groupId, id) = (ServiceConfigFile.Text(group, "Id"), ServiceConfigFile.Text(item, "_id"));
                        counts.Add(groupId + "/" + id + "=" + (items?.GetItem(id, groupId) is { } model ? model.Count.ToString(CultureInfo.InvariantCulture) : "none"));
                    }
        return string.Join(" ", counts.Order(StringComparer.Ordinal));
    }

    private string? Open(PlaySession session, PopupVipReward chest, ICurrencyManager currencies)
    {
        session.StepSeconds(0.5f);
        var before = (ResourceEvents.Unheard(currencies) is CurrencyService service ? service.ConfiguredCurrencies : HudChildren.Shown).ToDictionary(c => c, c => currencies.GetCurrency(c));
        _openedAt = session.Host.Clock.Now;
        using var onDisk = DailyChestMarkOnDisk.Watch(session);
        // The day's chest is a VIP reward: each currency it gives is reported under its own id.
        GrantActs.During(session, new GrantActs.Act("the opening of the daily chest", nameof(REASON.Vip), c => c, nameof(PLACE.VipDayReward)),
            () => session.Tap(PatternPlayer.CentreOf(chest.openBtn!)));
        if (chest.openBtn!.SceneObject.ActiveSelf)
            return null;
        session.Picture("daily-chest");
        // The daily chest's popup grants its rewards with no ad to double them.
        RewardPopupAdButton.Expect(chest, "the opened daily chest", "a chest's popup", 0, granted: true);
        RewardPopupCollectButton.Expect(chest, "the opened daily chest", "a chest's popup", granted: true);
        // What the opened chest shows the player is its promise: each currency's balance gains that, no more.
        var shown = ShownAmounts.Rewards(session, chest.RewardViews).Select(v => (Name: v.Key, v.Count)).ToList();
        PlaySession.Expect("rewards the opened daily chest shows", "some", shown.Count > 0 ? "some" : "none");
        // The lobby's daily chest is the one its popup is made with; what it shows is one of that chest's drop table's gifts.
        ChestContents.Expect("what the opened daily chest shows", StepRewardsTemplates.DailyChest, shown);
        session.Tap(PatternPlayer.CentreOf(chest.collectBtn!));
        if (!session.StepUntil(() => chest.IsDestroyed, boundSeconds))
            return null;
        session.StepSeconds(0.5f);
        foreach (var (currency, had) in before)
        {
            var promised = shown.Where(v => v.Name == currency.ToString()).Sum(v => v.Count);
            PlaySession.Expect(currency + " after the daily chest (" + had + " and the " + promised + " it showed)", had + promised, currencies.GetCurrency(currency));
        }
        onDisk.Expect([.. before.Select(b => (Currency: b.Key, Due: b.Value + shown.Where(v => v.Name == b.Key.ToString()).Sum(v => v.Count))).Where(d => d.Due != before[d.Currency])]);
        var gained = before.Where(b => currencies.GetCurrency(b.Key) != b.Value)
            .Select(b => b.Key + " " + b.Value.ToString(CultureInfo.InvariantCulture) + " -> " + currencies.GetCurrency(b.Key).ToString(CultureInfo.InvariantCulture));
        return "opened with a tap and collected: " + string.Join(", ", gained);
    }
}
