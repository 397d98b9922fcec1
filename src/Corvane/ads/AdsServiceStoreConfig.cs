namespace Corvane.Ads;

/// <summary>The adapter of one store: the resource path of a template whose root carries the network's adapter and settings.</summary>
public class AdsServiceStoreConfig
{
    public STORE Store;
    public string AdsPlatformConfigTemplate = "";
}
