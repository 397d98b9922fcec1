using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Catalog;

/// <summary>Loader children of the catalog: the unlocker, wired to the content opener under the same loader.</summary>
internal static class CatalogChildren
{
    public static void Unlocker(SceneObject obj) =>
        obj.AddComponent<ContentUnlockerService>(u => u._contentLoader = obj.Parent?.GetComponentInChildren<ContentLoadHandler>());
}
