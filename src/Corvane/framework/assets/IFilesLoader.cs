using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane;

/// <summary>
/// Downloads files, textures and audio clips from a local path, a URL or the content server, with retries and
/// a disk cache by group. On success the callback runs first, then the task completes with the same result;
/// on failure the failure callback runs and the task completes with none.
/// </summary>
public interface IFilesLoader : IService
{
    Task<AudioClip?> GetAudioClipFromLocal(string path, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed);

    Task<AudioClip?> GetAudioClipFromUrl(string url, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed);

    Task<AudioClip?> GetAudioClipFromCdn(string address, string cacheGroup, AudioType audioType, CancellationTokenSource? cancellation,
        Action<AudioClip>? success, Action? failed);

    Task<Texture2D?> GetTextureFromLocal(string path, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable = false);

    Task<Texture2D?> GetTextureFromUrl(string url, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable = false);

    Task<Texture2D?> GetTextureFromCdn(string address, string cacheGroup, CancellationTokenSource? cancellation,
        Action<Texture2D>? success, Action? failed, bool nonReadable = false);

    Task<byte[]?> GetFileFromLocal(string path, string cacheGroup, CancellationTokenSource? cancellation,
        Action<byte[]>? success, Action? failed);

    Task<byte[]?> GetFileFromUrl(string url, string cacheGroup, CancellationTokenSource? cancellation,
        Action<byte[]>? success, Action? failed);

    Task<byte[]?> GetFileFromCdn(string address, string cacheGroup, CancellationTokenSource? cancellation,
        Action<byte[]>? success, Action? failed);

    /// <summary>Deletes every file of the disk cache.</summary>
    void ClearCache();
}
