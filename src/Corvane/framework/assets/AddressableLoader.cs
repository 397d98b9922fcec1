using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane;

/// <summary>Fills its own object with the template at an address, once, on its first frame.</summary>
public class AddressableLoader : SceneComponent
{
    [Serialized]
    private string _address = "";

    public string Address
    {
        get => _address;
        set => _address = value;
    }

    protected override void OnFirstFrame()
    {
        var handle = Addressables.InstantiateAsync(_address, Vector3.Zero, Quaternion.Identity, SceneObject);
        handle.Completed += OnLoadDone;
    }

    /// <summary>Failures are the asset system's to report.</summary>
    public void OnLoadDone(AsyncOperationHandle<SceneObject> handle)
    {
    }
}
