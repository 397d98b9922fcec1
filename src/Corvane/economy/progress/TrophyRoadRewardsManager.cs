using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.StepRewards;

/// <summary>One step of a trophy road: reached at a balance of the progress currency, with two reward lists.</summary>
public sealed class TrophyRewards
{
    public int StepId;

    public CurrencyReward[] Rewards = [];

    public CurrencyReward[] RewardsVip = [];
}

/// <summary>One month's road, "road_1" (January) to "road_12" (December).</summary>
public sealed class TrophyRoadConfig
{
    public string RoadId = "";

    public TrophyRewards[] RewardsSteps = [];
}

public sealed class TrophyRoadRewardsManagerConfig : ServiceConfig
{
    public CURRENCY ProgressCurrency = CURRENCY.Level;

    public TrophyRoadConfig[] TrophyRoadConfig = [];
}

public sealed class TrophyRoadRewardsSaveVO
{
    public int LastStepRewardTaken;

    public int LastVipStepRewardTaken;

    /// <summary>The month (1 to 12) the markers belong to; 0 before the first query.</summary>
    public int CurrentSeason;

    /// <summary>The year of that month; 0 in saves written before the year was kept.</summary>
    public int CurrentYear;
}

/// <summary>
/// The monthly trophy road: a step is reached when the progress currency's balance reaches its id, and each of
/// its two reward lists is taken once; the road and both markers start over when the month changes.
/// </summary>
[ServiceBind(typeof(TrophyRoadRewardsManager))]
public class TrophyRoadRewardsManager : ServiceWithConfig
{
    public const string SaveKey = "TrophyRoadProgress";
    public const string RoadPrefix = "road_";

    public enum STEP_REWARD_STATE
    {
        Available = 0,
        Collected = 1,
        CanCollect = 2,
        NotReached = 3,
        None = 4,
    }

    [InjectService]
    protected ISaveService? _saveManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    private readonly TrophyRoadRewardsSaveVO _saveVO = new();

    public event Action? RewardsTaked;

    public override Type ConfigType => typeof(TrophyRoadRewardsManagerConfig);

    private TrophyRoadRewardsManagerConfig Config => _serviceConfig as TrophyRoadRewardsManagerConfig ?? new TrophyRoadRewardsManagerConfig();

    public TrophyRoadRewardsSaveVO SaveVO => _saveVO;

    public override void Load()
    {
        Log.Info("TrophyRoadRewardsManager: Load", SceneObject);
        LoadServiceConfig();
        _saveManager?.RegisterAndLoad(SaveKey, _saveVO);
        ServiceLoadingComplete();
    }

    /// <summary>The current month's road; the first lookup in a new month, or in the same month of another year, starts the road over.</summary>
    public string GetCurrentRoadId()
    {
        var now = Time.Now;
        if (_saveVO.CurrentSeason != now.Month || (_saveVO.CurrentYear != 0 && _saveVO.CurrentYear != now.Year))
        {
            resetSeasonProgress();
        }
        else if (_saveVO.CurrentYear == 0)
        {
            // A save of this month from before the year was kept: its progress stays, now tied to this year.
            _saveVO.CurrentYear = now.Year;
            _saveManager?.Save(false);
        }
        return RoadPrefix + now.Month.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void resetSeasonProgress()
    {
        var now = Time.Now;
        _saveVO.CurrentSeason = now.Month;
        _saveVO.CurrentYear = now.Year;
        _saveVO.LastStepRewardTaken = 0;
        _saveVO.LastVipStepRewardTaken = 0;
        _saveManager?.Save(false);
    }

    public DateTime GetSeasonEndTime()
    {
        var now = Time.Now;
        return new DateTime(now.Year, now.Month, DateTime.DaysInMonth(now.Year, now.Month), 0, 0, 0, DateTimeKind.Local);
    }

    /// <summary>The current road's steps; none when the month has no road.</summary>
    /// <summary>The currency whose balance reaches the steps.</summary>
    public CURRENCY ProgressCurrency => Config.ProgressCurrency;

    public TrophyRewards[] GetRoadRewards()
    {
        var id = GetCurrentRoadId();
        var road = Array.Find(Config.TrophyRoadConfig, r => r is not null && string.Equals(r.RoadId, id, StringComparison.Ordinal));
        return road?.RewardsSteps?.Where(s => s is not null).ToArray() ?? [];
    }

    public int GetLastTakenStepIndex()
    {
        var steps = GetRoadRewards();
        return Array.FindIndex(steps, s => s.StepId == _saveVO.LastStepRewardTaken);
    }

    public TrophyRewards? getStepRewards(int stepId) => Array.Find(GetRoadRewards(), s => s.StepId == stepId);

    public TrophyRewards getNextStepRewards(int progress) => Array.Find(GetRoadRewards(), s => s.StepId >= progress) ?? new TrophyRewards();

    public TrophyRewards getPreviousStepRewards(int stepId) => Array.FindLast(GetRoadRewards(), s => s.StepId < stepId) ?? new TrophyRewards();

    public STEP_REWARD_STATE getStepState(int stepId, bool isVip)
    {
        var steps = GetRoadRewards();
        var balance = _currencyManager?.GetCurrency(Config.ProgressCurrency) ?? -1;
        var marker = Marker(isVip);
        var previous = Array.FindLast(steps, s => s.StepId < stepId)?.StepId ?? 0;
        if (!Array.Exists(steps, s => s.StepId == stepId))
            return STEP_REWARD_STATE.None;
        if (balance < stepId)
            return STEP_REWARD_STATE.NotReached;
        if (previous <= marker && marker < stepId)
            return STEP_REWARD_STATE.CanCollect;
        return marker >= stepId ? STEP_REWARD_STATE.Collected : STEP_REWARD_STATE.Available;
    }

    /// <summary>Gives the step's selected list; the caller takes only steps whose state is <see cref="STEP_REWARD_STATE.CanCollect"/>.</summary>
    public void TakeStepReward(int stepId, bool isVip)
    {
        var step = getStepRewards(stepId);
        if (Marker(isVip) >= stepId || step is null)
            return;
        StepRewardsGrant.Grant(_currencyManager, isVip ? step.RewardsVip : step.Rewards, stepId);
        if (isVip)
            _saveVO.LastVipStepRewardTaken = stepId;
        else
            _saveVO.LastStepRewardTaken = stepId;
        // The grant and the step's mark go to disk in one write, at once.
        _saveManager?.Save(true);
        RewardsTaked?.Invoke();
    }

    private int Marker(bool isVip) => isVip ? _saveVO.LastVipStepRewardTaken : _saveVO.LastStepRewardTaken;
}
