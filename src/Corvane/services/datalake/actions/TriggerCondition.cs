/*
 * Decides from a variant's execution count whether its trigger may run. TriggerConditionParser
 * turns the campaign's limits into conditions, handing each the same ExecutionCountManager and
 * variant id. A condition stores no count of its own: it asks the manager at every CanExecute
 * call, so its answer can change between calls. How several conditions combine is left to the
 * caller of parseConditions.
 */
namespace CorvaneDL;

/// <summary>A campaign rule that a trigger must meet before it runs.</summary>
public interface TriggerCondition
{
    bool CanExecute();
}

public abstract class ExecutionCountBasedTriggerCondition(ExecutionCountManager executionCountManager, long variantId) : TriggerCondition
{
    protected readonly ExecutionCountManager executionCountManager = executionCountManager;
    protected readonly long variantId = variantId;

    protected long getCurrentExecutionCount() => executionCountManager.GetExecutionCount(variantId);

    public abstract bool CanExecute();
}

/// <summary>Runs when the variant has run exactly the required number of times.</summary>
public sealed class ExecutionCountTriggerCondition(long executionsRequired, ExecutionCountManager manager, long variantId)
    : ExecutionCountBasedTriggerCondition(manager, variantId)
{
    private readonly long executionsRequired = executionsRequired;

    public override bool CanExecute() => getCurrentExecutionCount() == executionsRequired;
}

/// <summary>Runs every interval-th time, up to the limit when one is set.</summary>
public sealed class ExecutionRepeatTriggerCondition(long executionsRepeatInterval, ExecutionCountManager manager, long variantId, long executionLimit = -1)
    : ExecutionCountBasedTriggerCondition(manager, variantId)
{
    private readonly long executionsRepeatInterval = executionsRepeatInterval;
    private readonly long executionLimit = executionLimit;

    public override bool CanExecute()
    {
        var count = getCurrentExecutionCount();
        // Zero is a multiple of any interval, so without this test a count of 0 would pass; an
        // interval of 0 would make the remainder below throw.
        if (count == 0 || executionsRepeatInterval <= 0)
            return false;
        // The limit counts repeats, not executions: with interval 3 and limit 2, counts 3 and 6
        // pass and 9 is refused, being over 6. A limit below 1, such as the default -1, sets no
        // bound.
        if (executionLimit >= 1 && count > executionLimit * executionsRepeatInterval)
            return false;
        return count % executionsRepeatInterval == 0;
    }
}

/// <summary>Turns a campaign's "showConditions" into conditions.</summary>
public sealed class TriggerConditionParser(IReadOnlyDictionary<string, object?>? campaignLimitsConfig, long variantId)
{
    private readonly IReadOnlyDictionary<string, object?>? campaignLimitsConfig = campaignLimitsConfig;
    private readonly long variantId = variantId;

    public List<TriggerCondition> parseConditions(ExecutionCountManager manager)
    {
        var conditions = new List<TriggerCondition>();
        // No config, no such key or a value that is not a list gives an empty result, not an
        // error.
        if (campaignLimitsConfig?.GetValueOrDefault("showConditions") is not IEnumerable<object?> list)
            return conditions;
        foreach (var entry in list.OfType<IReadOnlyDictionary<string, object?>>())
        {
            // The exact count wins when an entry has both keys; an entry that yields neither
            // number adds no condition.
            if (EventTrigger.AsLong(entry.GetValueOrDefault("executionsRequiredCount")) is { } required)
                conditions.Add(new ExecutionCountTriggerCondition(required, manager, variantId));
            else if (EventTrigger.AsLong(entry.GetValueOrDefault("executionsRepeat")) is { } repeat)
                conditions.Add(new ExecutionRepeatTriggerCondition(repeat, manager, variantId,
                    EventTrigger.AsLong(entry.GetValueOrDefault("executionsRepeatLimit")) ?? -1));
        }
        return conditions;
    }
}
