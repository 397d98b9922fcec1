using Corvane.Engine;

namespace Corvane.Offers;

public sealed class OfferServiceConfig : ServiceConfig
{
    /// <summary>The vendor's server grants rewards; the game only reports them.</summary>
    public bool _useBackendRewards;

    public OfferServiceStoreConfig[] _stores = [];

    public bool UseBackendRewards => _useBackendRewards;

    public OfferServiceStoreConfig[] Stores => _stores;
}

/// <summary>The offer-wall adapter template of one store.</summary>
public sealed class OfferServiceStoreConfig
{
    public STORE Store;

    public SceneObject? OfferPlatformConfigPrefab;
}
