using System.Numerics;
using Corvane.Engine;

namespace Corvane.Rewards;

/// <summary>One flight job of the icons fly service: queued, played once, marked complete, dropped.</summary>
public abstract class FlightControllerBase
{
    public Action? CallbackOnStart;
    public Action? CallbackOnFinish;
    public string IconPath = "";
    public int Count = 1;
    public Vector3? StartPosition;
    public Vector3? TargetPosition;
    public float FlyTime = 1f;
    public TriggerConditionBase? TriggerCondition;

    protected float progress;
    private float _timer;

    /// <summary>Set by the job when it has finished; the service only sets it for a job whose play failed.</summary>
    public bool IsComplete { get; protected set; }

    /// <summary>The duration the progress timer counts down.</summary>
    public abstract float GetFlyTime();

    /// <summary>Runs the whole flight, taking as many containers from the factory as it needs.</summary>
    public abstract Task Play(Func<IconContainer> getContainer);

    public float GetProgress() => progress;

    public float GetTimeLeft() => _timer;

    /// <summary>Counts the fly time down on game time, moving the progress from 0 to 1.</summary>
    public async Task StartTimer()
    {
        var fullTime = GetFlyTime();
        _timer = fullTime;
        if (fullTime <= 0)
            return;
        while (_timer > 0)
        {
            await Frames.NextFrame();
            _timer -= Time.DeltaTime;
            progress = MathF.Min(1f, 1f - _timer / fullTime);
        }
    }

    // A play that threw cannot mark itself: the service does, so the run can end.
    internal void MarkFailed() => IsComplete = true;
}
