namespace Corvane.Rewards;

/// <summary>Decides whether a queued job may start, given the jobs started so far in the run (in start order).</summary>
public abstract class TriggerConditionBase
{
    public abstract bool CanPlay(IReadOnlyList<FlightControllerBase> controllers);
}

/// <summary>The job starts as soon as the run looks at it.</summary>
public sealed class WithoutWaiting : TriggerConditionBase
{
    public override bool CanPlay(IReadOnlyList<FlightControllerBase> controllers) => true;
}

/// <summary>The job starts once the job started just before it has finished.</summary>
public sealed class PreviousMustFinish : TriggerConditionBase
{
    public override bool CanPlay(IReadOnlyList<FlightControllerBase> controllers) => controllers.Count == 0 || controllers[^1].IsComplete;
}
