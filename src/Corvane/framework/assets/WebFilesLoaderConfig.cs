namespace Corvane;

public sealed class WebFilesLoaderConfig : ServiceConfig
{
    /// <summary>The content server's base address with the project's folder; joined to addresses as it stands.</summary>
    public string cdnUrlPath = "";

    public int RepeatFailLoadMaxCount = 2;

    /// <summary>Seconds of real time waited after each failed attempt, the last one included.</summary>
    public float RepeatFailLoadWaitSeconds = 3f;

    public bool CacheEnabled = true;

    /// <summary>Seconds of real time one attempt may take in all; 0 or less: no limit.</summary>
    public float AttemptTimeoutSeconds = 20f;

    /// <summary>Seconds of real time an attempt may go without receiving anything; 0 or less: no limit.</summary>
    public float StallTimeoutSeconds = 10f;

    /// <summary>The largest file taken as raw bytes (manifests, metadata, progress); 0 or less: no limit.</summary>
    public long MaxFileBytes = 16L << 20;

    /// <summary>The largest encoded picture taken; 0 or less: no limit.</summary>
    public long MaxTextureBytes = 32L << 20;

    /// <summary>The largest encoded audio clip taken; 0 or less: no limit.</summary>
    public long MaxAudioClipBytes = 32L << 20;

    /// <summary>The most pixels a picture may declare on a side, read from its header before it is decoded; 0 or less: no limit.</summary>
    public int MaxTextureSide = 8192;

    public List<AssetsCacheGroupConfig> cacheGroups = [];
}

public sealed class AssetsCacheGroupConfig
{
    public string cacheGroup = "default";
    public int itemsLimit = 100;
}
