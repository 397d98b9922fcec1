namespace Corvane.Engine;

/// <summary>
/// The host's clocks. Game time is scaled and stands still at time scale 0; real time is not. Both advance
/// only when the host steps, so tests run timed behaviour without waiting.
/// </summary>
public sealed class GameClock
{
    private DateTime _wallClockBase;
    private double _wallClockRealBase;
    private float _timeScale = 1f;

    internal GameClock(DateTime? wallClockStart)
    {
#pragma warning disable RS0030 // the engine is the one place that reads the machine's clock
        _wallClockBase = AsLocal(wallClockStart ?? DateTime.Now);
#pragma warning restore RS0030
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double RealTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Local wall-clock time: the start date plus the real time stepped since.</summary>
    public DateTime Now => DateTime.SpecifyKind(_wallClockBase.AddSeconds(RealTime - _wallClockRealBase), DateTimeKind.Local);

    public DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>Sets the wall clock; a time given in UTC is converted to local time, any other is taken as local.</summary>
    public void SetWallClock(DateTime now)
    {
        _wallClockBase = AsLocal(now);
        _wallClockRealBase = RealTime;
    }

    private static DateTime AsLocal(DateTime time) => time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0)
            unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        RealTime += unscaledDelta;
        GameTime += DeltaTime;
    }
}
