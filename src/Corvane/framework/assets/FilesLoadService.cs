using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane;

/// <summary>
/// Fetches bytes, textures and audio clips from a local path, a URL or the content server. A failed attempt
/// (network error, error status or undecodable data) is followed by a wait in real time before the next attempt
/// or the failure; the server's answer that it holds no such file (404, 410) ends the request at once, with a
/// warning instead of the error, as asking again would get the same answer. Downloads of a named cache group are
/// served from and written to the disk cache.
/// </summary>
[ServiceBind(typeof(IFilesLoader))]
public partial class FilesLoadService : ServiceWithConfig, IFilesLoader
{
    private const string LocalPrefix = "file://";

    /// <summary>Trace logs, written only inside the authoring environment.</summary>
    public bool _editorLogs;

    private enum Member
    {
        Bytes,
        Texture,
        AudioClip,
    }

    private static readonly string[] TraceStart = ["FilesLoader GetFileByUrlCoroutine ", "FilesLoader GetTexture ", "FilesLoader GetAudioClip "];
    private static readonly string[] TraceCache = ["FilesLoader GetFile founded in Cache", "FilesLoader GetTexture founded in Cache", "FilesLoader GetAudioClipByUrlCoroutine founded in Cache"];
    private static readonly string[] TraceWeb = ["FilesLoader GetFile founded in Web", "FilesLoader GetTexture founded in Web", "FilesLoader GetAudioClipByUrlCoroutine founded in Web"];
    private static readonly string[] NotLoaded = ["FilesLoader GetFile asset not loaded: ", "FilesLoader GetTexture asset not loaded: ", "FilesLoader GetAudioClip asset not loaded: "];
    private static readonly string[] NotOnServer = ["FilesLoader GetFile not on the server: ", "FilesLoader GetTexture not on the server: ", "FilesLoader GetAudioClip not on the server: "];

    // Addresses the server said it does not hold (404, 410), until it serves them. An optional file (one of a
    // cache group) is not asked for again while it stays here; any other is, as it may have been published since.
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    // Downloads a caller refused: the same bytes would come again.
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    public override Type ConfigType => typeof(WebFilesLoaderConfig);

    /// <summary>A scene setting: when set, the base of content-server paths in place of the record's.</summary>
    public string CdnBaseAddress = "";

    private WebFilesLoaderConfig Config => (WebFilesLoaderConfig)_serviceConfig!;

    /// <summary>The record in force, whose caps bound every file taken; none before the service has its record.</summary>
    public WebFilesLoaderConfig? CurrentConfig => _serviceConfig as WebFilesLoaderConfig;

    public override void Load()
    {
        Log.Info("FilesLoader: Load", this);
        LoadServiceConfig();
        LoadCacheDataBase();
        ServiceLoadingComplete();
    }

    // ---- getters ----

    public Task<AudioClip?> GetAudioClipFromLocal(string path, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed) =>
        LoadAudioClip(LocalPrefix + path, cacheGroup, audioType, cancellation, success, failed);

    public Task<AudioClip?> GetAudioClipFromUrl(string url, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed) =>
        LoadAudioClip(url, cacheGroup, audioType, cancellation, success, failed);

    public Task<AudioClip?> GetAudioClipFromCdn(string address, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed) =>
        LoadAudioClip(CdnAddress(address), cacheGroup, audioType, cancellation, success, failed);

    public Task<Texture2D?> GetTextureFromLocal(string path, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable = false) =>
        LoadTexture(LocalPrefix + path, cacheGroup, cancellation, success, failed, nonReadable);

    public Task<Texture2D?> GetTextureFromUrl(string url, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable = false) =>
        LoadTexture(url, cacheGroup, cancellation, success, failed, nonReadable);

    public Task<Texture2D?> GetTextureFromCdn(string address, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable = false) =>
        LoadTexture(CdnAddress(address), cacheGroup, cancellation, success, failed, nonReadable);

    /// <summary>As <see cref="GetTextureFromUrl"/>, taking only a file that is what <paramref name="expected"/> names: any other is a failed attempt.</summary>
    public Task<Texture2D?> GetCheckedTextureFromUrl(string url, FileCheck? expected, CancellationTokenSource? cancellation, bool nonReadable = false) =>
        LoadTexture(url, "", cancellation, null, null, nonReadable, expected);

    /// <summary>
    /// As <see cref="GetTextureFromUrl"/>, a download taken only once <paramref name="accept"/> passes its bytes; one
    /// from the disk cache was passed on its way in. A refused download ends the request, is not cached, and is not
    /// asked for again while the service runs: the caller has said why.
    /// </summary>
    public Task<Texture2D?> GetAcceptedTextureFromUrl(string url, string cacheGroup, Func<byte[], Task<bool>> accept, CancellationTokenSource? cancellation, bool nonReadable = false) =>
        LoadTexture(url, cacheGroup, cancellation, null, null, nonReadable, accept: accept ?? throw new ArgumentNullException(nameof(accept)));

    /// <summary>As <see cref="GetAudioClipFromUrl"/>, taking only a file that is what <paramref name="expected"/> names: any other is a failed attempt.</summary>
    public Task<AudioClip?> GetCheckedAudioClipFromUrl(string url, AudioType audioType, FileCheck? expected, CancellationTokenSource? cancellation) =>
        LoadAudioClip(url, "", audioType, cancellation, null, null, expected);

    /// <summary>As <see cref="GetFileFromUrl"/>, taking only a file that is what <paramref name="expected"/> names: any other is a failed attempt.</summary>
    public Task<byte[]?> GetCheckedFileFromUrl(string url, FileCheck? expected, CancellationTokenSource? cancellation) =>
        LoadRoutine(Member.Bytes, url, "", cancellation, null, null, Checked(static (bytes, _) => bytes, expected), null);

    public Task<byte[]?> GetFileFromLocal(string path, string cacheGroup, CancellationTokenSource? cancellation,
        Action<byte[]>? success, Action? failed) =>
        LoadRoutine(Member.Bytes, LocalPrefix + path, cacheGroup, cancellation, success, failed, static (bytes, _) => bytes, null);

    public Task<byte[]?> GetFileFromUrl(string url, string cacheGroup, CancellationTokenSource? cancellation,
        Action<byte[]>? success, Action? failed) =>
        LoadRoutine(Member.Bytes, url, cacheGroup, cancellation, success, failed, static (bytes, _) => bytes, null);

    public Task<byte[]?> GetFileFromCdn(string address, string cacheGroup, CancellationTokenSource? cancellation,
        Action<byte[]>? success, Action? failed) =>
        LoadRoutine(Member.Bytes, CdnAddress(address), cacheGroup, cancellation, success, failed, static (bytes, _) => bytes, null);

    /// <summary>The content server's base joined to the address with no separator added.</summary>
    private string CdnAddress(string address) => (string.IsNullOrEmpty(CdnBaseAddress) ? Config.cdnUrlPath : CdnBaseAddress) + address;

    // A file that differs from what its manifest names is one a publish has not finished replacing.
    private Func<byte[], string, T?> Checked<T>(Func<byte[], string, T?> convert, FileCheck? expected) where T : class =>
        expected is null ? convert : (bytes, requested) =>
        {
            if (expected.Matches(bytes))
                return convert(bytes, requested);
            Log.Warning("FilesLoader: " + requested + " is not the file its manifest names (" + FileCheck.Of(bytes) + ", not " + expected + ")", this);
            return null;
        };

    private Task<Texture2D?> LoadTexture(string address, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable, FileCheck? expected = null, Func<byte[], Task<bool>>? accept = null) =>
        LoadRoutine(Member.Texture, address, cacheGroup, cancellation, success, failed, Checked<Texture2D>(
            (bytes, requested) =>
            {
                // A picture is judged by the size its header declares before a byte of it is decoded.
                if (Texture2D.ReadImageSize(bytes) is not { } size)
                    return null;
                var side = Config.MaxTextureSide;
                if (side > 0 && (size.Width > side || size.Height > side))
                {
                    Log.Error($"FilesLoader: {requested} declares a {size.Width}x{size.Height} picture, over the {side}-pixel cap: refused", this);
                    return null;
                }
                var texture = new Texture2D(1, 1);
                if (texture.LoadImage(bytes, nonReadable))
                    return texture;
                EngineObject.Destroy(texture);
                return null;
            }, expected),
            (texture, requested) => texture.Name = requested, accept);

    // A clip is named after the last segment of the address actually requested: the cache file's hash on a hit.
    private Task<AudioClip?> LoadAudioClip(string address, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed, FileCheck? expected = null) =>
        LoadRoutine(Member.AudioClip, address, cacheGroup, cancellation, success, failed,
            Checked<AudioClip>((bytes, requested) => AudioDecoding.Decode(bytes, audioType, ClipName(requested)), expected), null);

    private static string ClipName(string requested)
    {
        var path = Uri.TryCreate(requested, UriKind.Absolute, out var uri) ? uri.AbsolutePath : requested;
        var segment = path[(path.LastIndexOf('/') + 1)..];
        return Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(segment));
    }

    // ---- the load routine ----

    private async Task<T?> LoadRoutine<T>(Member member, string address, string cacheGroup, CancellationTokenSource? cancellation,
        Action<T>? success, Action? failed, Func<byte[], string, T?> convert, Action<T, string>? named, Func<byte[], Task<bool>>? accept = null) where T : class
    {
        var token = cancellation?.Token ?? CancellationToken.None;
        var delivered = false;
        cacheGroup ??= "";
        try
        {
            Trace(TraceStart[(int)member] + address);
            var cacheApplies = Config.CacheEnabled && !address.StartsWith(LocalPrefix, StringComparison.Ordinal);
            if (cacheApplies && cacheGroup.Length > 0 && DataFiles.FileExists(CacheFile(address)))
            {
                var cachedPath = LocalPrefix + CachedAssetPath(address);
                var cached = await WebRequests.Get(cachedPath, Limits(member), token);
                // A cached file that cannot be read or decoded is passed over; a download replaces it.
                if (cached.Success && convert(cached.Bytes, cachedPath) is { } hit)
                {
                    Trace(TraceCache[(int)member]);
                    UpdateDataBaseRecord(address, cacheGroup);
                    delivered = true;
                    success?.Invoke(hit);
                    named?.Invoke(hit, address);
                    return hit;
                }
            }
            if ((cacheGroup.Length > 0 && _missing.Contains(address)) || _refused.Contains(address))
            {
                // Already warned of once: a definite answer, or a refused download, is not asked for again.
                delivered = true;
                failed?.Invoke();
                return null;
            }
            for (var attempt = 0; ; attempt++)
            {
                if (attempt >= Config.RepeatFailLoadMaxCount)
                {
                    Log.Error(NotLoaded[(int)member] + address, this);
                    delivered = true;
                    failed?.Invoke();
                    return null;
                }
                var result = await WebRequests.Get(address, Limits(member), token);
                if (result.Success && accept is not null && !await accept(result.Bytes))
                {
                    _refused.Add(address);
                    delivered = true;
                    failed?.Invoke();
                    return null;
                }
                if (result.Success && convert(result.Bytes, address) is { } value)
                {
                    Trace(TraceWeb[(int)member]);
                    if (cacheApplies && cacheGroup.Length > 0)
                        WriteToCache(address, cacheGroup, result.Bytes);
                    _missing.Remove(address);
                    delivered = true;
                    success?.Invoke(value);
                    named?.Invoke(value, address);
                    return value;
                }
                if (IsDefinite(result))
                {
                    // The server answered that it holds no such file: asking again would get the same answer.
                    // Two requests of one address in flight at once warn once.
                    if (_missing.Add(address))
                        Log.Warning(NotOnServer[(int)member] + address + " (" + result.StatusCode + ")", this);
                    delivered = true;
                    failed?.Invoke();
                    return null;
                }
                Log.Info("FilesLoader: attempt " + (attempt + 1) + " failed: " + result, this);
                await Frames.Delay(Config.RepeatFailLoadWaitSeconds, realTime: true, token);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Log.Info("FilesLoader: request cancelled: " + address, this);
            if (!delivered)
                Fail(failed);
            return null;
        }
        catch (Exception e)
        {
            // Whatever went wrong, a caller waiting on its callback hears of it, unless it has been answered already.
            Log.Exception(e, this);
            if (!delivered)
                Fail(failed);
            return null;
        }
    }

    /// <summary>Whether the last answer for the address was the server's word that it holds no such file.</summary>
    public bool IsMissingOnServer(string address) => _missing.Contains(address);

    private static bool IsDefinite(WebResult result) => result.IsHttpError && result.StatusCode is 404 or 410;

    // Each attempt is bounded in time and size; a refusal is a failed attempt like any other.
    private WebRequestLimits Limits(Member member)
    {
        var config = Config;
        var cap = member switch
        {
            Member.Texture => config.MaxTextureBytes,
            Member.AudioClip => config.MaxAudioClipBytes,
            _ => config.MaxFileBytes,
        };
        return new WebRequestLimits
        {
            TimeoutSeconds = config.AttemptTimeoutSeconds > 0 ? config.AttemptTimeoutSeconds : null,
            StallSeconds = config.StallTimeoutSeconds > 0 ? config.StallTimeoutSeconds : null,
            MaxBytes = cap > 0 ? cap : null,
        };
    }

    private void Fail(Action? failed)
    {
        try
        {
            failed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private void Trace(string text)
    {
        if (_editorLogs && Platform.IsEditor)
            Log.Info(text, this);
    }
}
