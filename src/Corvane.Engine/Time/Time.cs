namespace Corvane.Engine;

/// <summary>Time of the current host's frame loop.</summary>
public static class Time
{
    private static GameClock Clock => GameHost.RequireCurrent().Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Seconds of game time since the host started.</summary>
    public static float GameTime => (float)Clock.GameTime;

    /// <summary>Seconds of real time since the host started.</summary>
    public static float RealTime => (float)Clock.RealTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    public static long FrameCount => GameHost.RequireCurrent().FrameCount;

    public static DateTime Now => Clock.Now;

    public static DateTime UtcNow => Clock.UtcNow;
}
