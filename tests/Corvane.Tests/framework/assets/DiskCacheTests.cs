/*
 * Exercises the disk cache of the file loader: size limits per group, eviction, the saved index
 * and recovery from broken writes. Memory and disk change at different times. A write updates the
 * index in memory at once, worker jobs then change the files, and the index itself is saved after
 * a delay. Tests therefore call Flush before they look at files, and step the host's time before
 * they look at the index file. Each group's hashes run from least to most recently used.
 */
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Assets;

public sealed class DiskCacheTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string CacheDir => Path.Combine(_data.Path, "Cache");

    /// <summary>
    /// Registers the limits before the component is added, then takes a zero-length step, so
    /// loading finishes without using up any of the index's save delay. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private (GameHost Host, FilesLoadService Loader) Start(params (string Group, int Limit)[] groups)
    {
        var host = new GameHost(new HostOptions { DataFolder = _data.Path });
        Resources.Register("ServiceConfigs/FilesLoadService", new WebFilesLoaderConfig
        {
            cacheGroups = [.. groups.Select(g => new AssetsCacheGroupConfig { cacheGroup = g.Group, itemsLimit = g.Limit })],
        });
        var loader = new SceneObject("FilesLoader").AddComponent<FilesLoadService>();
        host.Step(0);
        return (host, loader);
    }

    /// <summary>
    /// Steps the host until the queued worker jobs are done. File checks made earlier would race
    /// with those jobs.
    /// </summary>
    private static void Flush(GameHost host, FilesLoadService loader) =>
        Assert.True(host.StepUntilIo(() => loader.PendingCacheJobs.IsCompleted));

    /// <summary>
    /// Single makes a missing or repeated group fail the test.
    /// </summary>
    private static string[] Hashes(FilesLoadService loader, string group) =>
        [.. loader.CacheIndex.groups.Single(g => g.cacheGroup == group).hashes];

    /// <summary>
    /// Cache files are named by this hash of the address, and the index lists the same hashes.
    /// </summary>
    private static string H(string address) => HashString.Hash(address);

    [Fact]
    public void AGroupKeepsItsLimitDroppingTheLeastRecentlyUsedFile()
    {
        var (host, loader) = Start(("banners", 3));
        using var _ = host;
        foreach (var a in new[] { "A", "B", "C", "D" })
            loader.WriteToCache(a, "banners", [1]);
        Flush(host, loader);
        Assert.Equal([H("B"), H("C"), H("D")], Hashes(loader, "banners"));
        Assert.False(File.Exists(Path.Combine(CacheDir, H("A"))));
        Assert.True(File.Exists(Path.Combine(CacheDir, H("D"))));
        // Using an entry again moves it to the end, so B, C, D becomes C, D, B and C would be the
        // next to go.
        loader.UpdateDataBaseRecord("B", "banners");
        Assert.Equal([H("C"), H("D"), H("B")], Hashes(loader, "banners"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(null, 100)]
    public void LimitsAreAtLeastOneAndAnUnconfiguredGroupHoldsAHundred(int? limit, int holds)
    {
        // For null only the group "other" is configured, so "g" has to take the default of 100. Of
        // the 105 addresses it then keeps address5 to address104.
        var (host, loader) = limit is { } l ? Start(("g", l)) : Start(("other", 2));
        using var _ = host;
        for (var i = 0; i < 105; i++)
            loader.UpdateDataBaseRecord("address" + i, "g");
        Assert.Equal(holds, Hashes(loader, "g").Length);
        Assert.Equal(H("address104"), Hashes(loader, "g")[^1]);
        Flush(host, loader);
    }

    /// <summary>
    /// The file path depends on the address alone, so both groups share one file. Group "one" holds
    /// a single entry, and adding "next" deletes that file although "two" still lists its hash.
    /// </summary>
    [Fact]
    public void EvictingASharedFileFromOneGroupMakesTheOtherGroupMiss()
    {
        var (host, loader) = Start(("one", 1), ("two", 5));
        using var _ = host;
        loader.WriteToCache("shared", "one", [7]);
        loader.WriteToCache("shared", "two", [7]);
        loader.WriteToCache("next", "one", [8]);
        Flush(host, loader);
        Assert.Contains(H("shared"), Hashes(loader, "two"));
        Assert.False(File.Exists(loader.CachedAssetPath("shared")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrashWhileWritingACacheFileOrTheIndexLeavesThePreviousOneWhole(bool index)
    {
        var (host, loader) = Start(("g", 5));
        using var _ = host;
        loader.WriteToCache("A", "g", [1, 2, 3, 4, 5, 6]);
        // Goes past the two-second delay, so that the index file exists before its bytes are read
        // as the previous version.
        host.StepSeconds(2.1f);
        Flush(host, loader);
        var target = index ? Path.Combine(CacheDir, "database") : loader.CachedAssetPath("A");
        var previous = File.ReadAllBytes(target);

        host.DataFaults.CrashAfter(3, p => p == target);
        // A new address changes the index, while the same address rewrites the file itself. The
        // new content is longer than the old, so a partly replaced file would differ from it.
        loader.WriteToCache(index ? "B" : "A", "g", [9, 9, 9, 9, 9, 9, 9, 9]);
        host.StepSeconds(2.1f);
        Flush(host, loader);

        // Without this check the test would also pass if the fault had never struck.
        Assert.True(host.DataFaults.HasCrashed);
        Assert.Equal(previous, File.ReadAllBytes(target));
    }

    [Fact]
    public void TheIndexIsSavedOnce2sAfterTheFirstChangeAndSurvivesARestart()
    {
        // A changes the index at 0 s and B at 1 s. Nothing is on disk at 1.8 s, and both are there
        // at 2.1 s. A delay restarted by B would not end until 3 s.
        var (host, loader) = Start(("g", 2));
        using (host)
        {
            loader.WriteToCache("A", "g", [1]);
            host.StepSeconds(1, 0.1f);
            loader.WriteToCache("B", "g", [2]);
            host.StepSeconds(0.8f, 0.1f);
            Flush(host, loader);
            Assert.False(File.Exists(Path.Combine(CacheDir, "database")));
            host.StepSeconds(0.3f, 0.1f);
            Flush(host, loader);
            Assert.Equal("{\"groups\":[{\"cacheGroup\":\"g\",\"hashes\":[\"" + H("A") + "\",\"" + H("B") + "\"]}]}",
                File.ReadAllText(Path.Combine(CacheDir, "database")));
        }
        var (host2, loader2) = Start(("g", 2));
        using (host2)
        {
            Assert.Equal([H("A"), H("B")], Hashes(loader2, "g"));
            loader2.WriteToCache("C", "g", [3]);
            Flush(host2, loader2);
            // A is evicted and not B, which shows that the order of use came back from the file
            // along with the hashes.
            Assert.False(File.Exists(Path.Combine(CacheDir, H("A"))));
            Assert.Equal([H("B"), H("C")], Hashes(loader2, "g"));
        }
    }

    [Fact]
    public void AnEvictionAndARewriteOfTheSameFileHappenInOrder()
    {
        var (host, loader) = Start(("g", 1));
        using var _ = host;
        // Each round queues a delete right behind a write of the same file. Jobs running out of
        // order could delete the last A or leave B behind, and twenty rounds make such a mix-up
        // more likely to show.
        for (var i = 0; i < 20; i++)
        {
            loader.WriteToCache("A", "g", [(byte)i]);
            loader.WriteToCache("B", "g", [(byte)i]); // evicts A
        }
        loader.WriteToCache("A", "g", [99]); // evicts B, writes A again
        Flush(host, loader);
        Assert.Equal([99], File.ReadAllBytes(loader.CachedAssetPath("A")));
        Assert.False(File.Exists(loader.CachedAssetPath("B")));
    }

    [Fact]
    public void ClearCacheDeletesTheFilesButKeepsTheIndexInMemory()
    {
        var (host, loader) = Start(("g", 5));
        using var _ = host;
        loader.WriteToCache("A", "g", [1]);
        // Lets the index reach the disk first, so the empty folder below shows that clearing
        // removes the index file too.
        host.StepSeconds(2.1f, 0.1f);
        Flush(host, loader);
        loader.ClearCache();
        Flush(host, loader);
        Assert.Empty(Directory.GetFiles(CacheDir));
        Assert.Equal([H("A")], Hashes(loader, "g"));
        Assert.True(host.Logs.Contains("AssetsManager Cache cleared!", LogLevel.Warning));
    }

    [Fact]
    public void AFailingWorkerJobIsLoggedAndTheNextOneStillRuns()
    {
        var (host, loader) = Start(("g", 5));
        using var _ = host;
        Directory.CreateDirectory(CacheDir);
        // A folder where the file should go makes the write fail on its worker thread.
        Directory.CreateDirectory(loader.CachedAssetPath("A"));
        loader.WriteToCache("A", "g", [1]);
        loader.WriteToCache("B", "g", [2]);
        Flush(host, loader);
        // The failure is logged with the job's name as its context, and B's write after it shows
        // that the queue isn't stopped by an exception.
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception && Equals(e.Context, "FilesLoader cache write"));
        Assert.Equal([2], File.ReadAllBytes(loader.CachedAssetPath("B")));
    }

    [Fact]
    public void AnUnreadableIndexStartsEmpty()
    {
        Directory.CreateDirectory(CacheDir);
        // JSON cut off in the middle, written before Start because the index is read while the
        // loader loads. No groups are configured, so a group found afterwards could only come from
        // this file.
        File.WriteAllText(Path.Combine(CacheDir, "database"), "{\"groups\":[{\"cacheGroup\":");
        var (host, loader) = Start();
        using var _ = host;
        Assert.Empty(loader.CacheIndex.groups);
        Assert.True(host.Logs.ContainsStart("FilesLoader: cache index unreadable", LogLevel.Error));
    }
}
