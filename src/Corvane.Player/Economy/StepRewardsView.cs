using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.StepRewards;
using Corvane.UI;

namespace Corvane.Player.Economy;

/// <summary>
/// The rewards panel's two lists: the progress rewards, one step per number of finished patterns, and this
/// month's trophy road. A row shows its step, its rewards and its state; of each list only the next step to
/// take shows a collect button, once it is reached. Both lists are rebuilt on every enable and after every take.
/// </summary>
internal sealed class StepRewardsView : SceneComponent
{
    [InjectService]
    internal ProgressRewardsManager? _progress;

    [InjectService]
    internal TrophyRoadRewardsManager? _road;

    [InjectService]
    internal ICurrencyManager? _currencies;

    [InjectService]
    internal IIapManager? _iap;

    [InjectService]
    internal ILocalisationManager? _localisation;

    /// <summary>The store product that makes a player a VIP member, whose trophy-road lists they may collect.</summary>
    public const string VipProduct = StoreCatalogue.Subscription;

    /// <summary>Whether the player holds the VIP month; without it the road's VIP lists are shown as members' only.</summary>
    public bool IsVip => _iap?.IsProductWasPurchased(VipProduct) == true;

    public SceneObject? ProgressList;
    public SceneObject? RoadList;
    public SceneObject? RowTemplate;
    public UniversalText? ProgressTitle;
    public UniversalText? RoadTitle;

    /// <summary>
    /// The rows as last built: list ("progress", "road" or the road's "vip" list), step, text, and the collect button
    /// when the step can be taken. A road row and its VIP row share one line on screen.
    /// </summary>
    public List<(string List, int Step, string Text, Button? Collect)> Rows { get; } = [];

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        if (_progress is not null)
            _progress.RewardsTaked += Refresh;
        if (_road is not null)
            _road.RewardsTaked += Refresh;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_progress is not null)
            _progress.RewardsTaked -= Refresh;
        if (_road is not null)
            _road.RewardsTaked -= Refresh;
    }

    public void Refresh()
    {
        Rows.Clear();
        Clear(ProgressList);
        Clear(RoadList);
        if (_progress is not null && ProgressList is not null)
        {
            var finished = _currencies?.GetCurrency(_progress.ProgressCurrency) ?? 0;
            if (ProgressTitle is not null)
                ProgressTitle.text = Term("RewardsPatternsFinished", finished);
            // Taking a step marks every lower one taken, so only the lowest step not yet taken may be offered:
            // a higher one would take the earlier steps' rewards away.
            var next = _progress.Steps.FirstOrDefault(s => s is not null && _progress.getStepState(s.StepId) == ProgressRewardsManager.STEP_REWARD_STATE.Available);
            foreach (var step in _progress.Steps)
            {
                if (step is null)
                    continue;
                var state = _progress.getStepState(step.StepId);
                var reached = finished >= step.StepId;
                var (label, open) = state switch
                {
                    ProgressRewardsManager.STEP_REWARD_STATE.Collected => (Term("RewardCollected"), false),
                    _ when reached && ReferenceEquals(step, next) => (Term("RewardReady"), true),
                    _ when reached => (Term("RewardEarlierFirst"), false),
                    _ => (Term("RewardNotReached"), false),
                };
                var id = step.StepId;
                AddRow("progress", ProgressList, id, Term("RewardStep", id, Rewards(step.Rewards), label), open ? () => _progress.TakeStepReward(id) : null);
            }
        }
        if (_road is not null && RoadList is not null)
        {
            var balance = _currencies?.GetCurrency(_road.ProgressCurrency) ?? 0;
            if (RoadTitle is not null)
                RoadTitle.text = Term("RewardsRoadTitle", Term(_road.GetCurrentRoadId()), Term(_road.ProgressCurrency.ToString()), balance,
                    _road.GetSeasonEndTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            var vip = IsVip;
            foreach (var step in _road.GetRoadRewards())
            {
                var id = step.StepId;
                var text = Term("RewardStep", id, Rewards(step.Rewards), Label(_road.getStepState(id, false)));
                var vipState = _road.getStepState(id, true);
                var vipLabel = Term("RewardVipLabel", Rewards(step.RewardsVip), vip ? Label(vipState) : Term("RewardForVip"));
                var vipText = Term("RewardVipStep", id, vipLabel);
                var row = AddRow("road", RoadList, id, text, _road.getStepState(id, false) == TrophyRoadRewardsManager.STEP_REWARD_STATE.CanCollect ? () => _road.TakeStepReward(id, false) : null);
                if (row is null)
                    continue;
                if (row.FindChild("Label")?.GetComponent<UniversalText>() is { } label)
                    label.text = Term("RewardRoadRow", text, vipLabel);
                var vipButton = row.FindChild("VipCollectButton")?.GetComponent<Button>();
                var open = vip && vipState == TrophyRoadRewardsManager.STEP_REWARD_STATE.CanCollect;
                vipButton?.SceneObject.SetActive(open);
                if (open)
                    vipButton?.OnClick.AddListener(() => _road.TakeStepReward(id, true));
                Rows.Add(("vip", id, vipText, open ? vipButton : null));
            }
        }
    }

    private string Label(TrophyRoadRewardsManager.STEP_REWARD_STATE state) => Term(state switch
    {
        TrophyRoadRewardsManager.STEP_REWARD_STATE.CanCollect => "RewardReady",
        TrophyRoadRewardsManager.STEP_REWARD_STATE.Collected => "RewardCollected",
        TrophyRoadRewardsManager.STEP_REWARD_STATE.Available => "RewardEarlierFirst",
        _ => "RewardNotReached",
    });

    private SceneObject? AddRow(string list, SceneObject container, int step, string text, Action? collect)
    {
        if (RowTemplate is null)
            return null;
        var row = Templates.Instantiate(RowTemplate, container);
        row.SetActive(true);
        if (row.FindChild("Label")?.GetComponent<UniversalText>() is { } label)
            label.text = text;
        var button = row.FindChild("CollectButton")?.GetComponent<Button>();
        button?.SceneObject.SetActive(collect is not null);
        row.FindChild("VipCollectButton")?.SetActive(false);
        if (collect is not null)
            button?.OnClick.AddListener(() => collect());
        Rows.Add((list, step, text, collect is null ? null : button));
        return row;
    }

    private static void Clear(SceneObject? container)
    {
        if (container is null)
            return;
        foreach (var child in container.Children.ToArray())
            EngineObject.DestroyImmediate(child);
    }

    // Every shown value is a term: road ids, currency ids and the rows' wording alike.
    private string Term(string key, params object?[] values) => _localisation?.GetTranslation(key, values) ?? key;

    private string Rewards(CurrencyReward[]? rewards) =>
        rewards is { Length: > 0 } ? string.Join(", ", rewards.Select(r => Term("RewardAmount", Term(r.currencyId), r.count))) : Term("RewardNothing");
}
