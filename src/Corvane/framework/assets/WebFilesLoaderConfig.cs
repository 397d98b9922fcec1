namespace Corvane;

public sealed class WebFilesLoaderConfig : ServiceConfig
{
    /// <summary>The content server's base address with the project's folder; joined to addresses as it stands.</summary>
    public string cdnUrlPath = "";

    public int RepeatFailLoadMaxCount = 2;

    /// <summary>Seconds of real time waited after each failed attempt, the last one included.</summary>
    public float RepeatFailLoadWaitSeconds = 3f;

    public bool CacheEnabled = true;

    public List<AssetsCacheGroupConfig> cacheGroups = [];
}

public sealed class AssetsCacheGroupConfig
{
    public string cacheGroup = "default";
    public int itemsLimit = 100;
}
