using Corvane.Engine;

namespace Corvane.Debug;

/// <summary>Clears what the game keeps on the device: the downloaded-asset cache, the data folder and the preferences.</summary>
public class ClearAllLocalCache : SceneComponent
{
    public bool _quitAfterClearAll;

    public void ClearBundlesCache()
    {
        if (AssetBundleCache.Ready)
            AssetBundleCache.ClearCache();
    }

    /// <summary>Everything inside the persistent data folder, and nothing outside it; what cannot go is logged and skipped.</summary>
    public void ClearPersistentData() => FileStorageUtils.DeleteAllPersistent();

    public void ClearPrefs() => Preferences.DeleteAll();

    public void ClearAll()
    {
        ClearBundlesCache();
        ClearPersistentData();
        ClearPrefs();
        if (_quitAfterClearAll)
            Application.Quit();
    }
}
