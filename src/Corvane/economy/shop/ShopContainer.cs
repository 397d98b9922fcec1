using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.Shops;

/// <summary>Empties a container the shop filled through the addressable-asset system.</summary>
internal static class ShopContainer
{
    /// <summary>Releases the children made through the asset system, last first, then destroys any others.</summary>
    public static void Release(SceneObject? container)
    {
        if (container is null || container.Children.Count == 0)
            return;
        var remaining = new List<SceneObject>();
        for (var i = container.Children.Count - 1; i >= 0; i--)
        {
            var child = container.Children[i];
            if (!Addressables.ReleaseInstance(child))
                remaining.Add(child);
        }
        foreach (var child in remaining)
            EngineObject.Destroy(child);
    }

    /// <summary>Makes the template at the address under the container, at position zero and unrotated.</summary>
    public static AsyncOperationHandle<SceneObject> Create(string address, SceneObject? container) =>
        Addressables.InstantiateAsync(address, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, container);
}
