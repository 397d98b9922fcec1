namespace Corvane.Engine;

/// <summary>Memory figures of the running game.</summary>
public static class Profiler
{
    /// <summary>The memory the runtime holds for the game, in bytes; a test may pin it.</summary>
    public static long TotalReservedMemory
    {
        get => GameHost.RequireCurrent().Service<ProfilerState>().Pinned ?? GC.GetGCMemoryInfo().TotalCommittedBytes;
        set => GameHost.RequireCurrent().Service<ProfilerState>().Pinned = value;
    }

    private sealed class ProfilerState
    {
        public long? Pinned;
    }
}
