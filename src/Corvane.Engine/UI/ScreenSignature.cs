using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine.UI;

/// <summary>
/// A cheap fingerprint of what the screen shows: every graphic the screen-space canvases draw (its colour with the
/// fades, its place, its picture and text) and the cameras' views. Two frames with the same fingerprint look the
/// same to a player, without drawing either.
/// </summary>
public static class ScreenSignature
{
    public static int Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiSystem.For(host).UpdateCanvases();
        var hash = new HashCode();
        var world = RenderWorld.Of(host);
        foreach (var camera in world.OrderedCameras())
        {
            if (!camera.IsActiveAndEnabled)
                continue;
            hash.Add(RuntimeHelpers.GetHashCode(camera));
            hash.Add(camera.Transform.Position);
            hash.Add(camera.Transform.Rotation);
            hash.Add(camera.OrthographicSize);
        }
        var graphics = new List<Graphic>();
        foreach (var item in world.Visible(null))
            if (item is Canvas { RenderMode: not RenderMode.WorldSpace } canvas)
                canvas.CollectGraphicsInDrawOrder(graphics);
        // One map a thread, emptied after each signature: one made and grown each frame cost about what it saved.
        var worlds = _worlds ??= new Dictionary<Transform, Matrix4x4>(ReferenceEqualityComparer.Instance);
        try
        {
            Add(ref hash, graphics, worlds);
        }
        finally
        {
            worlds.Clear();
        }
        return hash.ToHashCode();
    }

    [ThreadStatic] private static Dictionary<Transform, Matrix4x4>? _worlds;

    private static void Add(ref HashCode hash, List<Graphic> graphics, Dictionary<Transform, Matrix4x4> worlds)
    {
        foreach (var g in graphics)
        {
            hash.Add(RuntimeHelpers.GetHashCode(g));
            hash.Add(g.DrawnColor);
            hash.Add(WorldRect(g.RectTransform, worlds));
            switch (g)
            {
                case Image image:
                    hash.Add(image.ActiveSprite is { } sprite ? RuntimeHelpers.GetHashCode(sprite) : 0);
                    hash.Add(image.FillAmount);
                    break;
                case RawImage raw:
                    hash.Add(raw.Texture is { } texture ? RuntimeHelpers.GetHashCode(texture) : 0);
                    hash.Add(raw.UvRect);
                    break;
                case TextGraphic text:
                    hash.Add(text.DrawnText);
                    break;
            }
        }
    }

    // RectTransform.WorldRect with each transform's world matrix found once for the whole screen: the graphics of a
    // screen share their ancestors, and composing the chain anew for each was most of a signature's cost. The
    // matrices are the same products in the same order, so the rectangles are the same to the bit.
    private static Rect WorldRect(RectTransform rt, Dictionary<Transform, Matrix4x4> worlds) => RectTransform.BoundsOf(rt.Rect, World(rt.Transform, worlds));

    // Transform.LocalToWorldMatrix, kept for the call.
    private static Matrix4x4 World(Transform t, Dictionary<Transform, Matrix4x4> worlds)
    {
        if (worlds.TryGetValue(t, out var m))
            return m;
        m = t.Parent is { } p ? t.LocalMatrix * World(p, worlds) : t.LocalMatrix;
        worlds[t] = m;
        return m;
    }
}
