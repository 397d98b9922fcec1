namespace Corvane.Engine;

/// <summary>
/// The engine's cache of downloaded asset bundles. The headless host downloads no bundles: the cache is ready
/// and holds whatever a test puts in it, and a clear empties it.
/// </summary>
public static class AssetBundleCache
{
    private static CacheState State => GameHost.RequireCurrent().Service<CacheState>();

    public static bool Ready
    {
        get => State.Ready;
        set => State.Ready = value;
    }

    public static int CachedBundles
    {
        get => State.Bundles;
        set => State.Bundles = value;
    }

    public static int Clears => State.Clears;

    /// <summary>Empties the cache; false while it is not ready.</summary>
    public static bool ClearCache()
    {
        var state = State;
        if (!state.Ready)
            return false;
        state.Bundles = 0;
        state.Clears++;
        return true;
    }

    private sealed class CacheState
    {
        public bool Ready = true;
        public int Bundles;
        public int Clears;
    }
}
