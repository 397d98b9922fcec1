/*
 * Tests how the file loader fetches files, textures and sounds from a local HTTP server, and how
 * it retries, remembers missing files, cancels and uses its cache. Start connects a loader to the
 * server and a temporary data folder. A request then advances only while the host is stepped:
 * StepUntilIo waits for network and disk, and StepSeconds moves the time that retry waits are
 * measured in. Results are checked through the returned task, the callbacks gathered in an
 * Outcome, the server's hit counts and the host's logs.
 */
using System.Buffers.Binary;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Assets;

public sealed class FilesLoaderTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    private static readonly byte[] Body = "hello file"u8.ToArray();

    /// <summary>
    /// The configure action runs after the server address is filled in, so a test can replace it,
    /// and before registration, so the loader sees the final values. The caller disposes the host.
    /// </summary>
    private (GameHost Host, FilesLoadService Loader) Start(Action<WebFilesLoaderConfig>? configure = null)
    {
        var host = new GameHost(new HostOptions { DataFolder = _data.Path });
        var config = new WebFilesLoaderConfig { cdnUrlPath = _server.BaseUrl };
        configure?.Invoke(config);
        Resources.Register("ServiceConfigs/FilesLoadService", config);
        var loader = new SceneObject("FilesLoader").AddComponent<FilesLoadService>();
        host.Step(0);
        Assert.True(loader.IsLoaded);
        return (host, loader);
    }

    /// <summary>
    /// Collects what the callbacks report. Comparing Order with a one-item list proves that exactly
    /// one callback ran, and that it ran once.
    /// </summary>
    private sealed class Outcome<T>
    {
        public readonly List<string> Order = [];
        public T? Value;

        public Action<T> Success => v =>
        {
            Value = v;
            Order.Add("success");
        };

        public Action Failed => () => Order.Add("failed");
    }

    /// <summary>
    /// Returns once the log reports that this attempt failed, which is when the wait before the
    /// next step begins. Tests measure the wait from here, so slow network traffic can't distort
    /// it.
    /// </summary>
    private static void WaitForAttempt(GameHost host, int attempt) =>
        Assert.True(host.StepUntilIo(() => host.Logs.ContainsStart("FilesLoader: attempt " + attempt + " failed")));

    [Fact]
    public void AFileThatFailsOnceIsFetchedOnTheSecondAttemptAfterThreeRealSeconds()
    {
        // The handler's second argument is the number of the hit, counted from 1: the first gets
        // 503, later ones the file.
        _server.Route("flaky", (c, n) => n == 1 ? LoopbackHttpServer.Answer(c, 503, []) : LoopbackHttpServer.Answer(c, 200, Body));
        var (host, loader) = Start();
        using var _ = host;
        var outcome = new Outcome<byte[]>();
        var task = loader.GetFileFromCdn("flaky", "", null, outcome.Success, outcome.Failed);
        WaitForAttempt(host, 1);
        Time.TimeScale = 0; // the wait runs on real time
        // At 2.9 s the server has still seen one request; 0.2 s more passes the three-second wait
        // and lets the second go out.
        host.StepSeconds(2.9f, 0.1f);
        Assert.Equal(1, _server.Hits("flaky"));
        host.StepSeconds(0.2f, 0.1f);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));
        Assert.Equal(2, _server.Hits("flaky"));
        Assert.Equal(Body, task.Done());
        Assert.Equal(["success"], outcome.Order);
        // Callback and task hand out the same array, not two copies, so a caller that changes one
        // changes the other.
        Assert.Same(task.Done(), outcome.Value);
    }

    /// <summary>
    /// An error status and a body that breaks off are treated alike: two attempts, each followed by
    /// the full wait. The failure is therefore reported about six seconds in, and not as soon as
    /// the second attempt fails.
    /// </summary>
    [Theory]
    [InlineData("broken")]
    [InlineData("truncated")]
    public void AFileThatAlwaysFailsIsReportedAfterTheLastAttemptsWait(string path)
    {
        _server.Route("broken", (c, _) => LoopbackHttpServer.Answer(c, 500, []));
        _server.Route("truncated", (c, _) => LoopbackHttpServer.Truncated(c, new byte[4000]));
        var (host, loader) = Start();
        using var _ = host;
        var outcome = new Outcome<byte[]>();
        var task = loader.GetFileFromUrl(_server.BaseUrl + path, "group", null, outcome.Success, outcome.Failed);
        WaitForAttempt(host, 1);
        host.StepSeconds(3.05f, 0.05f);
        WaitForAttempt(host, 2);
        host.StepSeconds(2.9f, 0.1f);
        // The second attempt has already failed, but its wait has 0.1 s left, so no callback has
        // run yet.
        Assert.Empty(outcome.Order);
        host.StepSeconds(0.2f, 0.1f);
        Assert.True(task.IsCompleted);
        Assert.Null(task.Done());
        Assert.Equal(["failed"], outcome.Order);
        Assert.Equal(2, _server.Hits(path));
        Assert.True(host.Logs.Contains("FilesLoader GetFile asset not loaded: " + _server.BaseUrl + path, LogLevel.Error));
        // Nothing failed is cached.
        Assert.False(File.Exists(loader.CachedAssetPath(_server.BaseUrl + path)));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(410)]
    public void TheServersWordThatItHasNoSuchFileFailsAtOnceWithAWarning(int status)
    {
        _server.Route("gone.png", (c, _) => LoopbackHttpServer.Answer(c, status, []));
        var (host, loader) = Start();
        using var _ = host;
        var outcome = new Outcome<Texture2D>();
        var address = _server.BaseUrl + "gone.png";

        var task = loader.GetTextureFromUrl(address, "banners", null, outcome.Success, outcome.Failed);
        // No wait of real time follows a definite answer: zero-second frames see it through.
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        Assert.Null(task.Done());
        Assert.Equal(["failed"], outcome.Order);
        // One hit shows that 404 and 410 aren't retried, unlike the 500 and 503 answers in the
        // other tests.
        Assert.Equal(1, _server.Hits("gone.png"));
        Assert.True(host.Logs.Contains("FilesLoader GetTexture not on the server: " + address + " (" + status + ")", LogLevel.Warning));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Assert.True(loader.IsMissingOnServer(address));
    }

    /// <summary>
    /// The group decides whether a missing file is remembered. With "banners" the second request
    /// fails without asking the server, which leaves 1 hit. With an empty group the server is asked
    /// again, now has the file, and the count is 2.
    /// </summary>
    [Theory]
    [InlineData("banners", 1)]
    [InlineData("", 2)]
    public void AMissingOptionalFileIsNotAskedForAgainButAPackageFileIs(string group, int hits)
    {
        var published = false;
        // The handler reads the flag at each request, so switching it below changes the answer
        // without a new route.
        _server.Route("later.bin", (c, _) => published ? LoopbackHttpServer.Answer(c, 200, Body) : LoopbackHttpServer.Answer(c, 404, []));
        var (host, loader) = Start();
        using var _ = host;
        var address = _server.BaseUrl + "later.bin";
        var first = loader.GetFileFromUrl(address, group, null, null, null);
        Assert.True(host.StepUntilIo(() => first.IsCompleted));

        // The author publishes the file meanwhile: only a file a pattern needs is looked for again.
        published = true;
        var outcome = new Outcome<byte[]>();
        var second = loader.GetFileFromUrl(address, group, null, outcome.Success, outcome.Failed);
        Assert.True(host.StepUntilIo(() => second.IsCompleted));

        Assert.Equal(hits, _server.Hits("later.bin"));
        Assert.Equal(hits == 2 ? ["success"] : ["failed"], outcome.Order);
        // A successful download also clears the address from the missing files.
        Assert.Equal(hits == 2, !loader.IsMissingOnServer(address));
        // The second "banners" request fails silently; the one warning comes from the first
        // request.
        Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("FilesLoader GetFile not on the server", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoRequestsOfOneMissingFileInFlightWarnOnce()
    {
        _server.Route("news.png", (c, _) => LoopbackHttpServer.Answer(c, 404, []));
        var (host, loader) = Start();
        using var _ = host;
        var address = _server.BaseUrl + "news.png";
        // Both requests start before the host is stepped, so neither can profit from the other's
        // 404. The warning has to be held to one when the answers arrive.
        var tasks = new[] { loader.GetTextureFromUrl(address, "banners", null, null, null), loader.GetTextureFromUrl(address, "banners", null, null, null) };
        Assert.True(host.StepUntilIo(() => tasks.All(t => t.IsCompleted)));
        Assert.Single(host.Logs.Entries, e => e.Message.StartsWith("FilesLoader GetTexture not on the server", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoAttemptsAllowedTheFailureIsImmediate()
    {
        var (host, loader) = Start(c => c.RepeatFailLoadMaxCount = 0);
        using var _ = host;
        var outcome = new Outcome<byte[]>();
        var task = loader.GetFileFromCdn("any", "", null, outcome.Success, outcome.Failed);
        // Completed without a single step: with no attempts allowed there is neither a request nor
        // a wait.
        Assert.True(task.IsCompleted);
        Assert.Equal(["failed"], outcome.Order);
        Assert.Equal(0, _server.Hits("any"));
    }

    [Fact]
    public void CancellingASlowRequestFailsItWithoutFurtherAttempts()
    {
        // Holds the answer back so that the cancel arrives while the request is open. The handler
        // also waits on the server's Stopping token, so a test that fails early doesn't leave it
        // hanging.
        var release = new TaskCompletionSource();
        _server.Route("slow", async (c, _) =>
        {
            await release.Task.WaitAsync(_server.Stopping);
            await LoopbackHttpServer.Answer(c, 200, Body);
        });
        var (host, loader) = Start();
        using var _ = host;
        using var cts = new CancellationTokenSource();
        var outcome = new Outcome<byte[]>();
        var task = loader.GetFileFromCdn("slow", "", cts, outcome.Success, outcome.Failed);
        // Cancelling before the server has seen the request would test a request that never left,
        // and the hit count at the end would be 0.
        Assert.True(host.StepUntilIo(() => _server.Hits("slow") == 1));
        cts.Cancel();
        Assert.True(host.StepUntilIo(() => task.IsCompleted));
        release.SetResult();
        Assert.Null(task.Done());
        Assert.Equal(["failed"], outcome.Order);
        // Ten seconds is well past the three-second retry wait, so a further attempt would have
        // shown up as a second hit.
        host.StepSeconds(10, 0.5f);
        Assert.Equal(1, _server.Hits("slow"));
    }

    [Fact]
    public void TheCacheServesTheSecondRequestWithoutTheNetwork()
    {
        _server.Serve("preview.bin", Body);
        var (host, loader) = Start();
        using var _ = host;
        var address = _server.BaseUrl + "preview.bin";
        var first = loader.GetFileFromUrl(address, "contentpreview", null, null, null);
        // Waits for the cache job as well as the download, because the file is written after the
        // answer arrives.
        Assert.True(host.StepUntilIo(() => first.IsCompleted && loader.PendingCacheJobs.IsCompleted));
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(_data.Path, "Cache", HashString.Hash(address))));

        // With the server gone, only the cache can answer. The test's own Dispose calls this a
        // second time, so the server's Dispose must allow repeated calls, and its hit counts must
        // stay readable afterwards.
        _server.Dispose();
        var second = loader.GetFileFromUrl(address, "contentpreview", null, null, null);
        Assert.True(host.StepUntilIo(() => second.IsCompleted));
        Assert.Equal(Body, second.Done());
        Assert.Equal(1, _server.Hits("preview.bin"));
    }

    [Fact]
    public void AnEmptyGroupAndLocalAddressesNeverTouchTheCache()
    {
        _server.Serve("a.bin", Body);
        var local = Path.Combine(_data.Path, "local.bin");
        File.WriteAllBytes(local, [1, 2, 3]);
        var (host, loader) = Start();
        using var _ = host;
        var address = _server.BaseUrl + "a.bin";
        Directory.CreateDirectory(Path.Combine(_data.Path, "Cache"));
        // Plants a file with other content where this address would be cached. An empty group must
        // neither return it nor overwrite it, which the checks for Body and for the untouched 9
        // show.
        File.WriteAllBytes(loader.CachedAssetPath(address), [9]);

        var uncached = loader.GetFileFromUrl(address, "", null, null, null);
        var fromDisk = loader.GetFileFromLocal(local, "group", null, null, null);
        Assert.True(host.StepUntilIo(() => uncached.IsCompleted && fromDisk.IsCompleted && loader.PendingCacheJobs.IsCompleted));
        Assert.Equal(Body, uncached.Done());
        Assert.Equal([1, 2, 3], fromDisk.Done());
        Assert.Equal([9], File.ReadAllBytes(loader.CachedAssetPath(address)));
        Assert.False(File.Exists(loader.CachedAssetPath("file://" + local)));
        Assert.Empty(loader.CacheIndex.groups);
    }

    /// <summary>
    /// Base and file name are joined without adding a slash: "dir/" gives dir/file.bin, but "dir"
    /// gives dirfile.bin. A configured base address must therefore end in a slash to name a folder.
    /// </summary>
    [Theory]
    [InlineData(true, "dir/file.bin")]
    [InlineData(false, "dirfile.bin")]
    public void ContentServerAddressesAreJoinedAsTheyStand(bool trailingSlash, string requested)
    {
        _server.Serve(requested, Body);
        var (host, loader) = Start(c => c.cdnUrlPath = trailingSlash ? _server.BaseUrl + "dir/" : _server.BaseUrl + "dir");
        using var _ = host;
        var task = loader.GetFileFromCdn("file.bin", "", null, null, null);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));
        Assert.Equal(Body, task.Done());
    }

    [Fact]
    public void ATexturesCallbackRunsBeforeTheTaskAndAThrowingCallbackGivesNone()
    {
        var picture = new Texture2D(3, 2, TextureFormat.RGBA32);
        // The picture is encoded inside a short-lived host, which is gone before Start creates the
        // one under test.
        using (new GameHost())
            _server.Serve("pic.png", picture.EncodeToPNG());
        var (host, loader) = Start();
        using var _ = host;
        var address = _server.BaseUrl + "pic.png";
        var order = new List<string>();
        var task = loader.GetTextureFromUrl(address, "", null, t => order.Add("success " + t.Width + "x" + t.Height), () => order.Add("failed"));
        // The continuation is posted to the host's synchronization context and so runs during a
        // step. It has to be attached after Start, as there must be a current context at this
        // point.
        task.ContinueWith(_ => order.Add("task"), TaskScheduler.FromCurrentSynchronizationContext());
        Assert.True(host.StepUntilIo(() => order.Count == 2));
        Assert.Equal(["success 3x2", "task"], order);
        Assert.Equal(address, task.Done()!.Name);

        // An exception from the success callback is logged and the task gives null, but the
        // failure callback stays silent: the download itself worked, and the caller has already
        // been called once.
        var throwing = loader.GetTextureFromUrl(address, "", null, _ => throw new InvalidOperationException("caller broke"), () => order.Add("failed"));
        Assert.True(host.StepUntilIo(() => throwing.IsCompleted));
        Assert.Null(throwing.Done());
        Assert.DoesNotContain("failed", order);
        Assert.True(host.Logs.Contains("InvalidOperationException: caller broke", LogLevel.Exception));
    }

    /// <summary>
    /// Builds a small WAV file: a 44-byte header followed by silent data. The size at offset 4
    /// leaves out the first 8 bytes, hence 36 + dataBytes. Offset 28 holds the byte rate, 16000, so
    /// the length in seconds is dataBytes / 16000. The remaining format fields stay zero, so this
    /// suits only code that needs no more than the length.
    /// </summary>
    internal static byte[] Wav(int dataBytes)
    {
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 16000);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        return bytes;
    }

    [Fact]
    public void ClipsAreNamedAfterTheFileDownloadedOrTheCacheFileRead()
    {
        _server.Serve("sounds/pop.wav", Wav(16000));
        var (host, loader) = Start();
        using var _ = host;
        var first = loader.GetAudioClipFromCdn("sounds/pop.wav", "sounds", AudioType.WAV, null, null, null);
        Assert.True(host.StepUntilIo(() => first.IsCompleted && loader.PendingCacheJobs.IsCompleted));
        // 16000 data bytes at 16000 bytes a second make 1 second. The name is the downloaded
        // file's, without folder or extension.
        Assert.Equal(("pop", 1f), (first.Done()!.Name, first.Done()!.Length));
        var second = loader.GetAudioClipFromCdn("sounds/pop.wav", "sounds", AudioType.WAV, null, null, null);
        Assert.True(host.StepUntilIo(() => second.IsCompleted));
        // The second clip is read from the cache file, whose name is the hash of the full address,
        // so the same sound has a different name after caching. Code that looks clips up by name
        // can't rely on "pop".
        Assert.Equal(HashString.Hash(_server.BaseUrl + "sounds/pop.wav"), second.Done()!.Name);
        Assert.Equal(1, _server.Hits("sounds/pop.wav"));
    }

    [Fact]
    public void AnUnexpectedErrorStillCallsTheFailureCallbackAndGivesNone()
    {
        _server.Serve("a.bin", Body);
        // A remote record that blanks the group list breaks the cache bookkeeping after the download.
        var (host, loader) = Start(c => c.cacheGroups = null!);
        using var _ = host;
        var outcome = new Outcome<byte[]>();
        // The group must not be empty here, because an empty one skips the cache and would never
        // reach the broken list.
        var task = loader.GetFileFromCdn("a.bin", "group", null, outcome.Success, outcome.Failed);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));
        Assert.Null(task.Done());
        // The server delivered the file, yet the caller is told of a failure, so an error after
        // the download can't leave it waiting.
        Assert.Equal(["failed"], outcome.Order);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void AnUndecodableCachedTextureFallsBackToADownload()
    {
        var picture = new Texture2D(2, 2);
        using (new GameHost())
            _server.Serve("pic.png", picture.EncodeToPNG());
        var (host, loader) = Start();
        using var _ = host;
        var address = _server.BaseUrl + "pic.png";
        Directory.CreateDirectory(Path.Combine(_data.Path, "Cache"));
        // Three bytes that are no picture, stored where the loader looks first. It has to notice
        // that decoding fails and go to the server, which the single hit proves.
        File.WriteAllBytes(loader.CachedAssetPath(address), [1, 2, 3]);
        var task = loader.GetTextureFromUrl(address, "banners", null, null, null);
        Assert.True(host.StepUntilIo(() => task.IsCompleted && loader.PendingCacheJobs.IsCompleted));
        Assert.Equal(2, task.Done()!.Width);
        Assert.Equal(1, _server.Hits("pic.png"));
        // The good download replaces the bad cache file; otherwise each later request would fail
        // to decode it and download again.
        Assert.Equal(picture.EncodeToPNG(), File.ReadAllBytes(loader.CachedAssetPath(address)));
    }
}
