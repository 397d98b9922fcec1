using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.UI;

/// <summary>What an instantiation from an address gave: the instance, or how it failed.</summary>
internal sealed record Instantiated(SceneObject? Instance, AsyncOperationStatus Status, Exception? Exception)
{
    public bool Succeeded => Status == AsyncOperationStatus.Succeeded;

    /// <summary>A failure the asset system raised as an error, as opposed to an address with nothing behind it.</summary>
    public Exception? Error => Exception is null or InvalidKeyException ? null : Exception;
}

/// <summary>Screens, popups and icons come from addressable templates and go back there when closed.</summary>
internal static class UiAssets
{
    /// <summary>Instantiates the template at the origin with no rotation under the parent; never fails the task.</summary>
    public static async Task<Instantiated> InstantiateAsync(string address, SceneObject parent)
    {
        var handle = Instantiate(address, parent);
        await handle;
        return Result(handle);
    }

    public static AsyncOperationHandle<SceneObject> Instantiate(string address, SceneObject parent) =>
        Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity, parent);

    public static Instantiated Result(AsyncOperationHandle<SceneObject> handle) =>
        new(handle.Result, handle.Status, handle.OperationException);

    /// <summary>Releases an instance the asset system made; destroys one it did not make.</summary>
    public static void ReleaseOrDestroy(SceneObject obj)
    {
        if (!ReleaseInstance(obj) && !obj.IsDestroyed)
            EngineObject.Destroy(obj);
    }

    public static bool ReleaseInstance(SceneObject obj) => Addressables.ReleaseInstance(obj);
}
