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
        if (_saveManager is { IsLoaded: true } save)
        {
            // A member that stays unread while the record is stored was damaged: it must not start from 0.
            _saveVO.LastStepRewardTaken = _saveVO.LastVipStepRewardTaken = _saveVO.CurrentSeason = StepRewardsGrant.Unread;
            save.RegisterAndLoad(SaveKey, _saveVO);
            KeepDamagedMarkersTaken(save.LoadSave(SaveKey) is not null);
        }
        else
        {
            _saveManager?.RegisterAndLoad(SaveKey, _saveVO);
        }
        ServiceLoadingComplete();
    }

    private void KeepDamagedMarkersTaken(bool stored)
    {
        var now = Time.Now;
        var damaged = false;
        if (_saveVO.CurrentSeason is < 1 or > 12)
        {
            damaged = stored;
            // The markers are kept as this month's rather than started over, which would give their steps again.
            _saveVO.CurrentSeason = stored ? now.Month : 0;
            if (stored)
                _saveVO.CurrentYear = now.Year;
        }
        var road = RoadOf(_saveVO.CurrentSeason);
        var balance = _currencyManager is IService { IsLoaded: false } ? (int?)null : _currencyManager?.GetCurrency(Config.ProgressCurrency);
        if (_saveVO.LastStepRewardTaken < 0)
        {
            damaged |= stored;
            _saveVO.LastStepRewardTaken = stored ? StepRewardsGrant.ReachedMarker(road.Select(s => s.StepId), balance) : 0;
        }
        if (_saveVO.LastVipStepRewardTaken < 0)
        {
            damaged |= stored;
            _saveVO.LastVipStepRewardTaken = stored ? StepRewardsGrant.ReachedMarker(road.Select(s => s.StepId), balance) : 0;
        }
        if (!damaged)
            return;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "TrophyRoadRewardsManager: a saved marker could not be read; every step reached is taken as collected (steps {0}, VIP {1}, month {2})",
            _saveVO.LastStepRewardTaken, _saveVO.LastVipStepRewardTaken, _saveVO.CurrentSeason), SceneObject);
        _saveManager?.Save(false);
    }

    /// <summary>
    /// The current month's road; the first lookup in a later month starts the road over. A clock behind the
    /// markers' month keeps that month's road and markers, so nothing collected opens again.
    /// </summary>
    public string GetCurrentRoadId()
    {
        var now = Time.Now;
        if (IsClockBehindSeason(now))
        {
            if (_behindLogged != (now.Year, now.Month))
            {
                _behindLogged = (now.Year, now.Month);
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "TrophyRoadRewardsManager: the clock ({0:yyyy-MM}) is behind the road's month ({1}-{2:00}); the road stays", now, _saveVO.CurrentYear, _saveVO.CurrentSeason), SceneObject);
            }
        }
        else if (_saveVO.CurrentSeason != now.Month || (_saveVO.CurrentYear != 0 && _saveVO.CurrentYear != now.Year))
        {
            resetSeasonProgress();
        }
        else if (_saveVO.CurrentYear == 0)
        {
            // A save of this month from before the year was kept: its progress stays, now tied to this year.
            _saveVO.CurrentYear = now.Year;
            _saveManager?.Save(false);
        }
        return RoadPrefix + _saveVO.CurrentSeason.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private (int Year, int Month)? _behindLogged;

    // Only a save that knows its year can tell a month back from a month of a later year.
    private bool IsClockBehindSeason(DateTime now) =>
        _saveVO.CurrentYear != 0 && _saveVO.CurrentSeason is >= 1 and <= 12
        && (_saveVO.CurrentYear > now.Year || (_saveVO.CurrentYear == now.Year && _saveVO.CurrentSeason > now.Month));

    private TrophyRewards[] RoadOf(int month)
    {
        var id = RoadPrefix + month.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var road = Array.Find(Config.TrophyRoadConfig, r => r is not null && string.Equals(r.RoadId, id, StringComparison.Ordinal));
        return road?.RewardsSteps?.Where(s => s is not null).ToArray() ?? [];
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
        var (year, month) = IsClockBehindSeason(now) ? (_saveVO.CurrentYear, _saveVO.CurrentSeason) : (now.Year, now.Month);
        return new DateTime(year, month, DateTime.DaysInMonth(year, month), 0, 0, 0, DateTimeKind.Local);
    }

    /// <summary>The current road's steps; none when the month has no road.</summary>
    /// <summary>The currency whose balance reaches the steps.</summary>
    public CURRENCY ProgressCurrency => Config.ProgressCurrency;

    public TrophyRewards[] GetRoadRewards()
    {
        GetCurrentRoadId();
        return RoadOf(_saveVO.CurrentSeason);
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
