using System.Security.Cryptography;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// Images of campaign messages, downloaded into the temporary cache folder. A file is named by a hash of its
/// address, so no address can name a path outside the folder.
/// </summary>
public sealed class ImageMessageStore
{
    private const string Folder = "cdl/image_messages/";

    private readonly string cache = Folder;
    private readonly SceneComponent? parent;
    private readonly Settings settings;

    public ImageMessageStore(SceneComponent? parent, Settings settings)
    {
        this.parent = parent;
        this.settings = settings;
        try
        {
            CacheFiles.Folder.CreateDirectory(cache);
            Logger.LogInfo("Created image message cache at " + cache);
        }
        catch (Exception)
        {
            Logger.LogWarning("Failed to create image message cache at " + cache);
        }
    }

    public SceneComponent? Parent => parent;

    internal static string FileName(string url) => Convert.ToHexStringLower(SHA256.HashData(Utils.Utf8(url)));

    public bool IsFull()
    {
        var folder = CacheFiles.Folder;
        var total = folder.ListFiles(cache).Sum(f => Math.Max(0, folder.FileLength(f)));
        return total >= (long)settings.ImageCacheLimitMB * 1024 * 1024;
    }

    public void Clear()
    {
        try
        {
            CacheFiles.Folder.DeleteDirectory(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Failed to clear image message cache: " + e.Message);
        }
    }

    /// <summary>Downloads the addresses not cached yet, at most the configured number at a time; true when every one is cached.</summary>
    public async Task<bool> Prefetch(IReadOnlyList<string> urls)
    {
        var ok = true;
        var limit = Math.Max(1, settings.MaxConcurrentImageCacheFetches);
        for (var i = 0; i < urls.Count; i += limit)
        {
            var batch = urls.Skip(i).Take(limit).Select(Fetch).ToArray();
            foreach (var fetched in await Task.WhenAll(batch))
                ok &= fetched;
        }
        return ok;
    }

    public async Task<bool> Fetch(string url)
    {
        var file = cache + FileName(url);
        if (CacheFiles.Folder.FileExists(file))
            return true;
        if (IsFull())
            return false;
        var result = await WebRequests.Get(url, settings.HttpRequestCollectTimeoutSeconds);
        if (!result.Success)
            return false;
        CacheFiles.Folder.WriteBytes(file, result.Bytes, atomic: true);
        return true;
    }

    /// <summary>The cached bytes of an address; null when not cached.</summary>
    public byte[]? Get(string url)
    {
        var file = cache + FileName(url);
        return CacheFiles.Folder.FileExists(file) ? CacheFiles.Folder.ReadBytes(file) : null;
    }
}
