namespace Corvane.Engine.Assets;

/// <summary>
/// A reference to one addressable asset, as a configuration record stores it (its address). It holds the
/// handle of its own load: valid from the load's start until it is released.
/// </summary>
public sealed class AssetReference
{
    public AssetReference()
    {
    }

    public AssetReference(string address) => AssetAddress = address;

    /// <summary>The address the asset is loaded from.</summary>
    public string AssetAddress = "";

    private AsyncOperationHandle? _handle;

    public string RuntimeKey => AssetAddress;

    /// <summary>The handle of the running or finished load; none before a load or after a release.</summary>
    public AsyncOperationHandle? OperationHandle => _handle;

    /// <summary>The loaded asset, once the load has succeeded.</summary>
    public object? Asset => _handle is { Status: AsyncOperationStatus.Succeeded } h ? h.ResultObject : null;

    public bool IsValid() => _handle is not null && _handle.IsValid();

    /// <summary>Starts the load; a reference that already holds a valid handle refuses a second one.</summary>
    public AsyncOperationHandle<T> LoadAssetAsync<T>()
    {
        if (IsValid())
            throw new InvalidOperationException("Attempting to load the asset reference " + AssetAddress + " which has already been loaded");
        var handle = Addressables.LoadAssetAsync<T>(AssetAddress);
        _handle = handle;
        return handle;
    }

    /// <summary>Releases the load's handle (the asset is freed with its last handle); nothing when there is none.</summary>
    public void ReleaseAsset()
    {
        if (_handle is { } handle && handle.IsValid())
            Addressables.Release(handle);
        _handle = null;
    }

    public override string ToString() => "[" + AssetAddress + "]";
}
