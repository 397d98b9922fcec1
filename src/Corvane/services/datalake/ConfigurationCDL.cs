namespace CorvaneDL;

/// <summary>How the SDK starts: environment keys, the collect endpoint, the hash secret and the client version.</summary>
public sealed class ConfigurationCDL
{
    public string environmentKeyDev = "";
    public string environmentKeyLive = "";

    /// <summary>0 selects the dev key, any other value the live key.</summary>
    public int environmentKey;

    public string collectUrl = "";
    public string hashSecret = "";
    public string clientVersion = "";
    public bool useApplicationVersion = true;
}
