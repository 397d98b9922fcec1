using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane;

public static class SceneObjectExtensions
{
    /// <summary>Destroys the direct children not excluded (at the end of the frame), then updates the canvases at once.</summary>
    public static void DestroyChildren(this SceneObject holder, ICollection<SceneObject>? exludeList = null)
    {
        foreach (var child in holder.Children.ToArray())
            if (exludeList is null || !exludeList.Contains(child))
                EngineObject.Destroy(child);
        Canvas.ForceUpdateCanvases();
    }

    public static void DestroyChildrenImmediate(this SceneObject holder, ICollection<SceneObject>? exludeList = null)
    {
        var children = holder.Children.ToArray();
        foreach (var child in children)
            if (exludeList is null || !exludeList.Contains(child))
                EngineObject.DestroyImmediate(child);
    }

    /// <summary>The world bounds of the object's collider, else of its renderer, else a unit box at (0.5, 0.5, 0.5).</summary>
    public static Bounds GetBounds(this SceneObject holder)
    {
        if (holder.GetComponent<Collider>() is { } collider && collider.TryGetWorldBounds(out var b))
            return b;
        if (holder.GetComponent<Renderer>() is { } renderer)
            return renderer.Bounds;
        return new Bounds(new Vector3(0.5f), Vector3.One);
    }

    /// <summary>The bounds of the child at the path of names, or of the holder itself when there is none.</summary>
    public static Bounds GetBounds(this SceneObject holder, string childName) => (holder.FindChild(childName) ?? holder).GetBounds();

    /// <summary>A box from the world origin grown around every active collider below, else every active renderer.</summary>
    public static Bounds GetCalculatedBounds(this SceneObject holder)
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        var found = false;
        foreach (var collider in holder.GetComponentsInChildren<Collider>())
            if (collider.IsActiveAndEnabled && collider.TryGetWorldBounds(out var b))
            {
                bounds = bounds.Encapsulate(b);
                found = true;
            }
        if (found)
            return bounds;
        foreach (var renderer in holder.GetComponentsInChildren<Renderer>())
            if (renderer.IsActiveAndEnabled)
                bounds = bounds.Encapsulate(renderer.Bounds);
        return bounds;
    }

    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
            child.SetLayerRecursively(layer);
    }

    public static void SetAlpha(this Image image, float alpha) => image.Color = image.Color with { A = alpha };

    public static float Height(this Bounds bounds) => Math.Abs(bounds.Size.Y);

    public static float Width(this Bounds bounds) => Math.Abs(bounds.Size.X);

    public static float GetMaxAxisSize(this Bounds bounds) => Math.Max(Math.Max(bounds.Size.X, bounds.Size.Y), bounds.Size.Z);

    public static bool IsInLayerMask(int lasyerMask, int layer) => (lasyerMask & (1 << (((layer % 32) + 32) % 32))) != 0;

    /// <summary>The highest set bit of the mask; -1 for 0 and for a mask with bit 31 set.</summary>
    public static int LayerMaskToLayer(int layerMask) => layerMask <= 0 ? -1 : 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)layerMask);
}
