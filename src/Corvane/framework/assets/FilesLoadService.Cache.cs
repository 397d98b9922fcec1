using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The disk cache: files named by the MD5 of their address in "Cache", a per-group limit with the least
/// recently used file dropped first, and the index "Cache/database". File writes, deletes and index saves run
/// on worker threads, one after another in the order they were asked for; the index is serialised on the main
/// thread and handed over as text.
/// </summary>
public partial class FilesLoadService
{
    public const string CACHE_FOLDER = GameHost.CacheFolderName;
    public const string CACHE_VO_PATH = "database";
    public const string CACHE_DEFAULT_GROUP_NAME = "default";
    public const int CACHE_DEFAULT_GROUP_LIMIT = 100;
    private const float IndexSaveDelay = 2f;

    private AssetsCacheDateBaseVO cacheVO = new();
    private bool cacheNeedBeSaved;
    private Task _cacheJobs = Task.CompletedTask;

    /// <summary>The in-memory index.</summary>
    public AssetsCacheDateBaseVO CacheIndex => cacheVO;

    /// <summary>Completes when every cache file job asked for so far has run.</summary>
    public Task PendingCacheJobs => _cacheJobs;

    /// <summary>The full path of the address's cache file.</summary>
    public string CachedAssetPath(string address) => DataFiles.FullPath(CacheFile(address));

    public string HashedAssetAddress(string address) => HashString.Hash(address);

    private string CacheFile(string address) => CACHE_FOLDER + "/" + HashedAssetAddress(address);

    public void WriteToCache(string address, string group, byte[] bytes)
    {
        RunCacheJob(new WriteFileToCacheTask(CacheFile(address), bytes).Run, "cache write");
        UpdateDataBaseRecord(address, string.IsNullOrEmpty(group) ? CACHE_DEFAULT_GROUP_NAME : group);
    }

    /// <summary>Marks the address as just used in the group, dropping the oldest files beyond the group's limit.</summary>
    public void UpdateDataBaseRecord(string address, string group)
    {
        var hash = HashedAssetAddress(address);
        var limit = Config.cacheGroups.FirstOrDefault(g => g is not null && g.cacheGroup == group)?.itemsLimit ?? CACHE_DEFAULT_GROUP_LIMIT;
        limit = Math.Max(1, limit);
        var entry = cacheVO.groups.FirstOrDefault(g => g.cacheGroup == group);
        if (entry is null)
        {
            entry = new AssetsCacheGroupVO(group);
            cacheVO.groups.Add(entry);
        }
        entry.hashes.Remove(hash);
        entry.hashes.Add(hash);
        while (entry.hashes.Count > limit)
        {
            RemoveFromCache(CACHE_FOLDER + "/" + entry.hashes[0]);
            entry.hashes.RemoveAt(0);
        }
        SaveCacheDataBase();
    }

    /// <summary>Deletes a cache file (a data path such as "Cache/" plus its name) on a worker thread.</summary>
    public void RemoveFromCache(string path) => RunCacheJob(new RemoveFileFromCacheTask(path).Run, "cache delete");

    public void LoadCacheDataBase()
    {
        var path = CACHE_FOLDER + "/" + CACHE_VO_PATH;
        try
        {
            if (!DataFiles.FileExists(path))
                return;
            var loaded = new AssetsCacheDateBaseVO();
            JsonRecords.Overwrite(DataFiles.ReadText(path), loaded);
            loaded.groups.RemoveAll(g => g is null);
            foreach (var g in loaded.groups)
            {
                g.cacheGroup ??= "";
                g.hashes ??= [];
            }
            cacheVO = loaded;
        }
        catch (Exception e)
        {
            Log.Error("FilesLoader: cache index unreadable, starting empty: " + e.Message, this);
            cacheVO = new AssetsCacheDateBaseVO();
        }
    }

    /// <summary>Schedules one index save 2 s of game time after the first change that asks for it.</summary>
    public void SaveCacheDataBase()
    {
        if (cacheNeedBeSaved)
            return;
        cacheNeedBeSaved = true;
        Later().Forget(this);

        async Task Later()
        {
            await Frames.Delay(IndexSaveDelay);
            cacheNeedBeSaved = false;
            var snapshot = JsonRecords.ToJson(cacheVO);
            RunCacheJob(new SaveCacheDataBaseTask(CACHE_FOLDER + "/" + CACHE_VO_PATH, snapshot).Run, "cache index save");
        }
    }

    public void ClearCache()
    {
        Log.Warning("AssetsManager Cache cleared!", this);
        Log.Error(DataFiles.FullPath(CACHE_FOLDER), this);
        RunCacheJob(static folder =>
        {
            foreach (var file in folder.ListFiles(CACHE_FOLDER))
                folder.DeleteFile(file);
        }, "cache clear");
    }

    // Each job runs on a new thread of its own once the jobs before it are done; a failing job is logged by
    // the engine and the next one still runs.
    private void RunCacheJob(Action<DataFolder> job, string name)
    {
        var previous = _cacheJobs;
        _cacheJobs = After();

        async Task After()
        {
            await previous;
            await DataFiles.RunJob(job, "FilesLoader " + name);
        }
    }

    private sealed class WriteFileToCacheTask(string assetAdress, byte[] assetBytes)
    {
        // Written through a temporary file, so a reader never sees half a file.
        public void Run(DataFolder folder) => folder.WriteBytes(assetAdress, assetBytes, atomic: true);
    }

    private sealed class RemoveFileFromCacheTask(string fileAddress)
    {
        public void Run(DataFolder folder) => folder.DeleteFile(fileAddress);
    }

    private sealed class SaveCacheDataBaseTask(string cacheDataBasePath, string json)
    {
        public void Run(DataFolder folder) => folder.WriteText(cacheDataBasePath, json, atomic: true);
    }
}
