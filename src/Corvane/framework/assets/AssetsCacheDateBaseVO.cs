namespace Corvane;

/// <summary>The disk cache's index: its groups in the order they were first used.</summary>
public sealed class AssetsCacheDateBaseVO
{
    public List<AssetsCacheGroupVO> groups = [];
}

/// <summary>The cache file names of one group, least recently used first.</summary>
public sealed class AssetsCacheGroupVO
{
    public string cacheGroup = "";
    public List<string> hashes = [];

    public AssetsCacheGroupVO()
    {
    }

    public AssetsCacheGroupVO(string name) => cacheGroup = name;
}
