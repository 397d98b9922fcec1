using System.Globalization;
using System.Reflection;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Player.Play;

/// <summary>
/// Every grant and spend of the currency service, as it happens: the currency, the amount, why, for what and where
/// the caller asked for it, and the balances the service holds right after. Each must reach the cloud analytics
/// SDK, in the same order, as its cv_resources_add or cv_resources_remove event with those values: the reason's
/// name as the content type, the item as the content id, the placement's name, the balance and the Level balance.
/// </summary>
internal sealed class ResourceEvents
{
    private readonly List<string[]> _moves = [];
    // The grant or spend calls under way, innermost last: a move belongs to the call it happens in.
    private readonly List<Asked> _calls = [];
    // Per move, the reason and item its act calls for (a store purchase's goods: Iap and the product), and the
    // placement where the act fixes it; none for a move of no known act.
    private readonly List<(string Act, string Reason, string? Item, string? Placement)?> _acts = [];
    private PlaySession? _session;
    private string? _delivering;
    // The currencies the last rewarded ad the network said was watched is still to give: its placement's row in AdsService.json.
    private List<(string Place, string Currency, int Count)> _adReward = [];
    private ICurrencyManager? _currencies;
    private int _sentBefore;
    // Chests whose count rose, with the move they rose at and the frame: a chest raised and used at once (a gift) opens there.
    private readonly List<(string Chest, int At, long Frame)> _raised = [];
    private readonly Dictionary<string, int> _chestCounts = new(StringComparer.Ordinal);

    /// <summary>
    /// Once the game has booted: listens to the currency service's grants and spends, and to the calls that ask for
    /// them (what a caller passes reaches nothing but the analytics, so the host hears it on the service itself:
    /// the registry and every component that holds the service get one that passes each call on unchanged).
    /// </summary>
    public IPlayStep Watch => new Step(session =>
    {
        if (_currencies is not null || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return null;
        _currencies = currencies;
        _session = session;
        _sentBefore = Sent().Count;
        currencies.BalanceIncreased += (currency, added, _) => Moved("cv_resources_add", currency, added);
        currencies.BalanceDecreased += (currency, removed, _) => Moved("cv_resources_remove", currency, removed);
        if (Engine.Purchasing.Service is Engine.StorePurchasesStandIn store)
        {
            store.Delivering += p => _delivering = p.PurchasedProduct.Id;
            store.Answered += (_, _) => _delivering = null;
        }
        if (Engine.AdMediation.Client is Engine.AdMediationStandIn sdk)
            sdk.RewardReceived += (unit, _, _) => _adReward = sdk.Shows.LastOrDefault(s => s.Format == Engine.AdFormat.Rewarded && s.UnitId == unit) is { Placement: { } place }
                ? AdRewards(place) : [];
        if (ServiceLocator.Get<IItemsService>(true) is { } items)
        {
            foreach (var chest in items.GetAllGroupItems(ItemsService.ChestGroup) ?? [])
                _chestCounts[chest.ID] = chest.Count;
            ItemModel.OnCountChanged += (id, group) => ChestCounted(items, id, group);
            ItemsService.ItemUsed += ChestUsed;
        }
        var heard = HeardCurrencies.Wrap(currencies, _calls);
        ServiceLocator.Bind(heard);
        foreach (var component in SceneManager.FindAll<SceneComponent>(includeInactive: true))
            HeardCurrencies.Replace(component, currencies, heard);
        return null;
    });

    /// <summary>
    /// Once the backends have sent what they were handed: the last resource events the cloud analytics SDK took
    /// are the moves seen since the boot, one for one. Earlier ones may come from the boot itself.
    /// </summary>
    public IPlayStep Check(float boundSeconds) => new Step(session =>
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics || _currencies is null)
            return null;
        // A grant of the last frames is still on its way: the backends are drained and each move has had its event.
        if (new AnalyticsDrainStep(boundSeconds).Run(session) is { } held)
            return held;
        session.StepUntil(() => Sent().Count - _sentBefore >= _moves.Count, boundSeconds);
        var sent = Sent().Select(Told).ToList();
        var tail = sent.Skip(Math.Max(0, sent.Count - _moves.Count)).ToList();
        for (var i = 0; i < _moves.Count; i++)
        {
            var told = i - (_moves.Count - tail.Count) is var at && at >= 0 ? tail[at] : null;
            // What a caller the host did not hear asked with is left to the event.
            var move = _moves[i].Select((v, k) => v == NotHeard && told is not null ? told[k] : v).ToArray();
            PlaySession.Expect("the cloud analytics SDK's event for grant or spend " + (i + 1) + " of the currency service's " + _moves.Count
                + " since the boot (amount, reason, item and placement the service was asked with -> balance it held after, and the Level balance)",
                Line(move), told is null ? "none" : Line(told));
            if (_acts[i] is { } act && told is not null)
                PlaySession.Expect("the reason" + (act.Item is null ? "" : act.Placement is null ? " and item" : ", item") + (act.Placement is null ? "" : " and placement") + " of the cloud analytics SDK's event for grant "
                    + (i + 1) + " (" + move[1] + " " + move[2] + ") of " + act.Act,
                    act.Reason + (act.Item is null ? "" : " item \"" + act.Item + "\"") + (act.Placement is null ? "" : " at " + act.Placement),
                    told[3] + (act.Item is null ? "" : " item \"" + told[4] + "\"") + (act.Placement is null ? "" : " at " + told[5]));
        }
        return null;
    });

    /// <summary>The real currency service behind the one the host put in the registry.</summary>
    public static ICurrencyManager? Unheard(ICurrencyManager? currencies) => currencies is HeardCurrencies heard ? heard.Inner : currencies;

    private const string NotHeard = "\0not heard";

    private void Moved(string name, CURRENCY? currency, int amount)
    {
        var ad = name == "cv_resources_add" ? _adReward.FindIndex(r => r.Currency.Equals(currency?.ToString(), StringComparison.OrdinalIgnoreCase) && r.Count == amount) : -1;
        _acts.Add(name == "cv_resources_add" && _delivering is { } product && PackGoods(product).Contains(currency?.ToString() ?? "")
            ? ("the store's purchase of " + product, nameof(REASON.Iap), product, null)
            : ad >= 0 ? ("the reward of the rewarded ad watched at " + _adReward[ad].Place + " (its row in AdsService.json)", nameof(REASON.Ads), "rewarded", null)
            : name == "cv_resources_add" && GrantActs.Current(_session) is { } host
                ? (host.Name, host.Reason, host.Item?.Invoke(currency?.ToString() ?? "none"), host.Placement) : null);
        if (ad >= 0)
            _adReward.RemoveAt(ad);
        // A move outside any call the host heard (a caller that kept the service from before the boot's end) has no asked values.
        var asked = _calls.Count > 0 ? _calls[^1] : (Asked?)null;
        _moves.Add([name, currency?.ToString() ?? "none", amount.ToString(CultureInfo.InvariantCulture),
            asked?.Reason.ToString() ?? NotHeard, asked?.Item ?? NotHeard, asked?.Placement.ToString() ?? NotHeard,
            _currencies!.GetCurrency(currency).ToString(CultureInfo.InvariantCulture), _currencies.GetCurrency(CURRENCY.Level).ToString(CultureInfo.InvariantCulture)]);
    }

    private void ChestCounted(IItemsService items, string id, string group)
    {
        if (group != ItemsService.ChestGroup || items.GetItem(id, group) is not { } chest)
            return;
        var frame = GameHost.RequireCurrent().FrameCount;
        _raised.RemoveAll(r => r.Frame != frame);
        if (chest.Count > _chestCounts.GetValueOrDefault(id))
            _raised.Add((id, _moves.Count, frame));
        _chestCounts[id] = chest.Count;
    }

    // A chest used in the frame its count rose: every grant of no other act since the rise is its opening's, the chests
    // it gave (raised after it) included.
    private void ChestUsed(ItemModel chest)
    {
        if (chest.Group != ItemsService.ChestGroup)
            return;
        var at = _raised.FindLastIndex(r => r.Chest == chest.ID && r.Frame == GameHost.RequireCurrent().FrameCount);
        if (at < 0)
            return;
        var table = ChestContents.TableId(chest.ID);
        for (var i = _raised[at].At; i < _moves.Count; i++)
            if (_moves[i][0] == "cv_resources_add" && _acts[i] is null)
                _acts[i] = ("the opening of " + chest.ID + " (raised by one and used at once; its drop table in ItemData/" + chest.ID + ".json)",
                    nameof(REASON.Project), table, nameof(PLACE.Project));
        _raised.RemoveRange(at, _raised.Count - at);
    }

    /// <summary>The act of a host that opens a kept chest: its grants carry the chest's drop table, for the drop tables' own reason and placement.</summary>
    public static GrantActs.Act ChestOpening(string chestId) =>
        new("the opening of " + chestId + " (its drop table in ItemData/" + chestId + ".json)", nameof(REASON.Project), _ => ChestContents.TableId(chestId), nameof(PLACE.Project));

    /// <summary>The currencies the product's configuration gives.</summary>
    private static HashSet<string> PackGoods(string product) =>
        ServiceConfigFile.Row(ServiceConfigFile.Read("IapManagerOffline"), "productConfigs", "productId", product) is { } row
            && row.TryGetProperty("currencies", out var goods) && goods.ValueKind == System.Text.Json.JsonValueKind.Array
            ? goods.EnumerateArray().Select(g => ServiceConfigFile.Text(g, "currencyId")).ToHashSet(StringComparer.OrdinalIgnoreCase)
            : [];

    /// <summary>What a rewarded ad watched at the placement gives: the currencies of the placement's last row.</summary>
    private static List<(string Place, string Currency, int Count)> AdRewards(string place) =>
        ServiceConfigFile.Read("AdsService").TryGetProperty("_adsPlacesRewarded", out var rows) && rows.ValueKind == System.Text.Json.JsonValueKind.Array
            && rows.EnumerateArray().LastOrDefault(r => ServiceConfigFile.Text(r, "Name").Equals(place, StringComparison.OrdinalIgnoreCase)) is { ValueKind: System.Text.Json.JsonValueKind.Object } row
            && row.TryGetProperty("RewardCurrency", out var goods) && goods.ValueKind == System.Text.Json.JsonValueKind.Array
            ? [.. goods.EnumerateArray().Select(g => (place, ServiceConfigFile.Text(g, "currencyId"), ServiceConfigFile.Number(g, "count")))]
            : [];

    // name, currency, amount, reason, item, placement, balance, Level balance
    private static string Line(string[] v) =>
        v[0] + " " + v[1] + " " + v[2] + " for " + v[3] + " item \"" + v[4] + "\" at " + v[5] + " -> " + v[6] + ", Level " + v[7];

    /// <summary>What a grant's or spend's caller passed besides the currency and the amount.</summary>
    public readonly record struct Asked(REASON Reason, string Item, PLACE Placement);

    private sealed class Step(Func<PlaySession, string?> run) : IPlayStep
    {
        public string? Run(PlaySession session) => run(session);
    }

    private static List<CloudAnalyticsEntry> Sent() => CloudAnalytics.Client is RecordingCloudAnalytics cloud
        ? cloud.Events.Where(e => e.Name is "cv_resources_add" or "cv_resources_remove").ToList()
        : [];

    private static string[] Told(CloudAnalyticsEntry e)
    {
        string Value(string key) => e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        return [e.Name, Value("pr_currency"), Value("pr_amount"), Value("pr_content_type"), Value("pr_content_id"), Value("pr_placement"),
            Value("pr_balance_amount"), Value("pr_level")];
    }

    /// <summary>The currency service, each grant's and spend's asked values kept while the call runs; every call passed on as it came.</summary>
    public class HeardCurrencies : DispatchProxy
    {
        private List<Asked> _calls = null!;

        public ICurrencyManager Inner { get; private set; } = null!;

        public static ICurrencyManager Wrap(ICurrencyManager inner, List<Asked> calls)
        {
            var proxy = Create<ICurrencyManager, HeardCurrencies>();
            var heard = (HeardCurrencies)(object)proxy;
            heard.Inner = inner;
            heard._calls = calls;
            return proxy;
        }

        /// <summary>Each field of the component, its base classes' too, that holds the real service, given the heard one.</summary>
        public static void Replace(object component, ICurrencyManager real, ICurrencyManager heard)
        {
            for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.FieldType == typeof(ICurrencyManager) && !field.IsInitOnly && ReferenceEquals(field.GetValue(component), real))
                        field.SetValue(component, heard);
                }
            }
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            ArgumentNullException.ThrowIfNull(targetMethod);
            var asked = false;
            if (targetMethod.Name is nameof(ICurrencyManager.AddCurrency) or nameof(ICurrencyManager.RemoveCurrency) && args is [_, _, REASON reason, var item, PLACE placement])
            {
                _calls.Add(new Asked(reason, item as string ?? "", placement));
                asked = true;
            }
            try
            {
                return targetMethod.Invoke(Inner, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
            finally
            {
                if (asked)
                    _calls.RemoveAt(_calls.Count - 1);
            }
        }
    }
}
