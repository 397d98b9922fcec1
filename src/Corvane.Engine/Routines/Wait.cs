namespace Corvane.Engine;

/// <summary>Something a routine can yield to wait on; custom waits override <see cref="KeepWaiting"/>.</summary>
public abstract class YieldInstruction
{
    /// <summary>Checked once per frame in the routine phase; the routine resumes when it turns false.</summary>
    public virtual bool KeepWaiting => false;
}

/// <summary>The waits a timed step routine yields. `yield return null` waits one frame.</summary>
public static class Wait
{
    public static readonly YieldInstruction EndOfFrame = new EndOfFrameWait();

    public static YieldInstruction NextFrame => null!;

    /// <summary>Seconds of game time (stands still at time scale 0).</summary>
    public static YieldInstruction Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Seconds of real time (ignores the time scale).</summary>
    public static YieldInstruction RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    public static YieldInstruction Until(Func<bool> condition) => new ConditionWait(condition, whileTrue: false);

    public static YieldInstruction While(Func<bool> condition) => new ConditionWait(condition, whileTrue: true);
}

internal sealed class EndOfFrameWait : YieldInstruction
{
}

internal sealed class SecondsWait(float seconds, bool realTime) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    public bool RealTime { get; } = realTime;
}

internal sealed class ConditionWait(Func<bool> condition, bool whileTrue) : YieldInstruction
{
    public override bool KeepWaiting => condition() == whileTrue;
}
