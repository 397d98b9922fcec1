/*
 * Provides the doubles and builders that remote configuration tests run on: a file loader
 * answering from a dictionary, and helpers that install a folder-backed SDK client and create the
 * manager component. A URL request is recorded first, then throws, is parked or is answered at
 * once. Release completes the parked requests from the dictionary as it stands at that moment, so
 * a test can change a file while its request is in flight. Sdk replaces the static
 * CloudRemoteConfig.Client, which affects whatever reads that property afterwards.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.RemoteConfig;

namespace Corvane.Tests.Services.RemoteConfig;

/// <summary>A file downloader whose answers per address the test sets: bytes, none, a throw, or held until released.</summary>
public sealed class ScriptedFilesLoader : Service, IFilesLoader
{
    /// <summary>
    /// A null value and a missing key both give a null answer, while an empty string gives an empty
    /// array.
    /// </summary>
    public readonly Dictionary<string, string?> Files = [];

    public readonly HashSet<string> Throwing = [];

    public bool Hold;

    /// <summary>
    /// Keeps call order, with the group in brackets only when a URL request has one: "u" or "u
    /// [g]".
    /// </summary>
    public readonly List<string> Requests = [];

    private readonly List<(string Url, TaskCompletionSource<byte[]?> Answer)> _held = [];

    /// <summary>
    /// The outcome reaches the caller only through the task or the throw; the callbacks and the
    /// cancellation source are not used.
    /// </summary>
    public Task<byte[]?> GetFileFromUrl(string url, string cacheGroup, CancellationTokenSource? cancellation, Action<byte[]>? success, Action? failed)
    {
        Requests.Add(url + (cacheGroup.Length == 0 ? "" : " [" + cacheGroup + "]"));
        // Thrown straight from the call, not as a faulted task, because the method is not async.
        // It takes precedence over Hold, and the request is already recorded.
        if (Throwing.Contains(url))
            throw new InvalidOperationException("downloader broke");
        if (Hold)
        {
            var answer = new TaskCompletionSource<byte[]?>();
            _held.Add((url, answer));
            return answer.Task;
        }
        return Task.FromResult(Answer(url));
    }

    public void Release()
    {
        // Loops over a copy because SetResult can run the awaiting code inline, and a new held
        // request made there would change the list during enumeration.
        foreach (var (url, answer) in _held.ToArray())
            answer.SetResult(Answer(url));
        _held.Clear();
    }

    private byte[]? Answer(string url) => Files.TryGetValue(url, out var text) && text is not null ? Encoding.UTF8.GetBytes(text) : null;

    public Task<Texture2D?> GetTextureFromLocal(string path, string cacheGroup, CancellationTokenSource? cancellation, Action<Texture2D>? success, Action? failed, bool nonReadable = false) => throw new NotSupportedException();

    public Task<Texture2D?> GetTextureFromUrl(string url, string cacheGroup, CancellationTokenSource? cancellation, Action<Texture2D>? success, Action? failed, bool nonReadable = false) => throw new NotSupportedException();

    /// <summary>A picture of the content server at every path, named after it; each request is recorded with its group and readability.</summary>
    public Task<Texture2D?> GetTextureFromCdn(string address, string cacheGroup, CancellationTokenSource? cancellation, Action<Texture2D>? success, Action? failed, bool nonReadable = false)
    {
        Requests.Add(address + " [" + cacheGroup + "]" + (nonReadable ? " non-readable" : ""));
        var texture = new Texture2D(4, 4) { Name = address };
        // The callback runs before the method returns, so the caller's success code executes
        // before it has the task.
        success?.Invoke(texture);
        return Task.FromResult<Texture2D?>(texture);
    }

    public Task<byte[]?> GetFileFromLocal(string path, string cacheGroup, CancellationTokenSource? cancellation, Action<byte[]>? success, Action? failed) => throw new NotSupportedException();

    public Task<byte[]?> GetFileFromCdn(string address, string cacheGroup, CancellationTokenSource? cancellation, Action<byte[]>? success, Action? failed) => throw new NotSupportedException();

    public Task<AudioClip?> GetAudioClipFromLocal(string path, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation, Action<AudioClip>? success, Action? failed) => throw new NotSupportedException();

    public Task<AudioClip?> GetAudioClipFromUrl(string url, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation, Action<AudioClip>? success, Action? failed) => throw new NotSupportedException();

    public Task<AudioClip?> GetAudioClipFromCdn(string address, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation, Action<AudioClip>? success, Action? failed) => throw new NotSupportedException();

    public void ClearCache()
    {
    }
}

public static class RemoteConfigTestKit
{
    /// <summary>The host's cloud SDK stand-in, set up by the test.</summary>
    public static FolderCloudRemoteConfig Sdk(Action<FolderCloudRemoteConfig>? init = null)
    {
        var sdk = new FolderCloudRemoteConfig(Platform.PersistentDataPath);
        // Runs before the client is published, so the scripted settings are in place when other
        // code first sees it.
        init?.Invoke(sdk);
        CloudRemoteConfig.Client = sdk;
        return sdk;
    }

    /// <summary>Answers the held calls on a thread-pool thread, as the real SDK does, and waits for that.</summary>
    public static int ReleaseOnWorker(this FolderCloudRemoteConfig sdk) => Task.Run(sdk.ReleaseHeld).GetAwaiter().GetResult();

    /// <summary>The service as the loader drives it: its own first frame does not load it.</summary>
    public static RemoteConfigManagerCloud Service(Action<RemoteConfigManagerCloud>? init = null) =>
        new SceneObject("RemoteConfig").AddComponent<RemoteConfigManagerCloud>(s =>
        {
            // Set inside the component's initialiser and ahead of the caller's own setup, so the
            // mark is there before any frame is stepped.
            s.MarkAsLoadedByLoader();
            init?.Invoke(s);
        });
}
