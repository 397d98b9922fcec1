using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.StepRewards;

/// <summary>One step of the progress scale and what it gives.</summary>
public sealed class ProgressRewards
{
    public int StepId;

    public CurrencyReward[] Rewards = [];
}

public sealed class ProgressRewardsManagerConfig : ServiceConfig
{
    /// <summary>The steps in ascending id order.</summary>
    public ProgressRewards[] RewardsSteps = [];

    /// <summary>The balance that reaches the steps: the patterns finished.</summary>
    public CURRENCY ProgressCurrency = CURRENCY.ContentCompleted;
}

public sealed class ProgressRewardsSaveVO
{
    /// <summary>The highest step taken.</summary>
    public int LastTakeStep;
}

/// <summary>Where a progress sits between the configured steps.</summary>
public sealed class StepRewardProgress
{
    public int lastStep;
    public int currentStep;
    public int nextStep;
}

/// <summary>
/// Gives a configured list of currency amounts once per step of a progress scale. Steps are taken by id in any
/// order; taking a step marks every lower step as taken too.
/// </summary>
[ServiceBind(typeof(ProgressRewardsManager))]
public class ProgressRewardsManager : ServiceWithConfig
{
    public const string SaveKey = "ProgressRewards";

    public enum STEP_REWARD_STATE
    {
        Available = 0,
        Collected = 1,
        None = 2,
    }

    [InjectService]
    protected ISaveService? _saveManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    private readonly ProgressRewardsSaveVO _saveVO = new();

    public event Action? RewardsTaked;

    public override Type ConfigType => typeof(ProgressRewardsManagerConfig);

    private ProgressRewardsManagerConfig Config => _serviceConfig as ProgressRewardsManagerConfig ?? new ProgressRewardsManagerConfig();

    public ProgressRewardsSaveVO SaveVO => _saveVO;

    /// <summary>The configured steps, in ascending order.</summary>
    public ProgressRewards[] Steps => Config.RewardsSteps;

    /// <summary>The currency whose balance reaches the steps.</summary>
    public CURRENCY ProgressCurrency => Config.ProgressCurrency;

    public override void Load()
    {
        Log.Info("ProgressRewardsManager: Load", SceneObject);
        LoadServiceConfig();
        if (_saveManager is { IsLoaded: true } save)
        {
            // A marker that stays unread while the record is stored was damaged: it must not start from 0.
            _saveVO.LastTakeStep = StepRewardsGrant.Unread;
            save.RegisterAndLoad(SaveKey, _saveVO);
            if (_saveVO.LastTakeStep < 0)
                KeepDamagedMarkerTaken(save.LoadSave(SaveKey) is not null);
        }
        else
        {
            _saveManager?.RegisterAndLoad(SaveKey, _saveVO);
        }
        ServiceLoadingComplete();
    }

    private void KeepDamagedMarkerTaken(bool stored)
    {
        if (!stored)
        {
            _saveVO.LastTakeStep = 0;
            return;
        }
        var balance = _currencyManager is IService { IsLoaded: false } ? (int?)null : _currencyManager?.GetCurrency(Config.ProgressCurrency);
        _saveVO.LastTakeStep = StepRewardsGrant.ReachedMarker(Config.RewardsSteps.Where(s => s is not null).Select(s => s.StepId), balance);
        Log.Warning("ProgressRewardsManager: the saved step marker could not be read; every step reached is taken as collected (step "
            + _saveVO.LastTakeStep.ToString(CultureInfo.InvariantCulture) + ")", SceneObject);
        _saveManager?.Save(false);
    }

    public ProgressRewards? getStepRewards(int stepId) => Array.Find(Config.RewardsSteps, s => s is not null && s.StepId == stepId);

    public STEP_REWARD_STATE getStepState(int stepId)
    {
        if (getStepRewards(stepId) is null)
            return STEP_REWARD_STATE.None;
        return _saveVO.LastTakeStep >= stepId ? STEP_REWARD_STATE.Collected : STEP_REWARD_STATE.Available;
    }

    public StepRewardProgress getStepRewardsProgress(int stepId)
    {
        var steps = Config.RewardsSteps.Where(s => s is not null).ToArray();
        var result = new StepRewardProgress { currentStep = stepId };
        var next = Array.FindIndex(steps, s => s.StepId > stepId);
        if (next >= 0)
        {
            result.nextStep = steps[next].StepId;
            result.lastStep = next > 0 ? steps[next - 1].StepId : 0;
        }
        return result;
    }

    public void TakeStepReward(int stepId)
    {
        var id = stepId.ToString(CultureInfo.InvariantCulture);
        Log.Info("ProgressRewardsManager: TakeBonus " + id, SceneObject);
        if (_saveVO.LastTakeStep >= stepId)
        {
            Log.Info("ProgressRewardsManager: rewards already received, step " + id, SceneObject);
            return;
        }
        if (getStepRewards(stepId) is not { } step)
        {
            Log.Info("ProgressRewardsManager: no rewards at step " + id, SceneObject);
            return;
        }
        StepRewardsGrant.Grant(_currencyManager, step.Rewards, stepId);
        _saveVO.LastTakeStep = stepId;
        // The grant and the step's mark go to disk in one write, at once.
        _saveManager?.Save(true);
        RewardsTaked?.Invoke();
    }
}

/// <summary>How the step-reward services give a step's currencies.</summary>
internal static class StepRewardsGrant
{
    /// <summary>What a step marker holds before its record is read: a marker still at it was not readable.</summary>
    public const int Unread = int.MinValue;

    /// <summary>
    /// The marker a damaged one is taken as: the highest step the balance has reached, so no step is given twice;
    /// every step when the balance is unknown.
    /// </summary>
    public static int ReachedMarker(IEnumerable<int> stepIds, int? balance)
    {
        var reached = 0;
        foreach (var id in stepIds)
            if ((balance is not { } b || id <= b) && id > reached)
                reached = id;
        return reached;
    }

    public static void Grant(ICurrencyManager? currencies, CurrencyReward[]? rewards, int stepId)
    {
        var id = stepId.ToString(CultureInfo.InvariantCulture);
        foreach (var reward in rewards ?? [])
            if (reward is not null)
                currencies?.AddCurrency(ConstantsConvert.StringToCurrency(reward.currencyId), reward.count, REASON.ProgressRewards, id, PLACE.Progress);
    }
}
