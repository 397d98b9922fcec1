namespace Corvane.Engine;

/// <summary>Ray casts against the active colliders of the current host.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    /// <summary>Whether rays hit mesh faces from behind; off by default.</summary>
    public static bool QueriesHitBackfaces
    {
        get => RenderWorld.Current.QueriesHitBackfaces;
        set => RenderWorld.Current.QueriesHitBackfaces = value;
    }

    /// <summary>The nearest hit within the distance on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var collider in Candidates(layerMask))
            if (collider.Raycast(ray, out var h, maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        return found;
    }

    /// <summary>Every collider's nearest hit, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
            if (collider.Raycast(ray, out var h, maxDistance))
                hits.Add(h);
        return [.. hits.OrderBy(static h => h.Distance)];
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        foreach (var c in RenderWorld.Current.Colliders.ToArray())
            if (c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0)
                yield return c;
    }
}
