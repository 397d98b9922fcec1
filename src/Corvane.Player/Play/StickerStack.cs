using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// Where two placed stickers overlap, the one dropped last lies on top: the screen's own hit test at the middle of
/// their overlap (topmost first, in drawing order) meets its picture before the earlier one's.
/// </summary>
internal static class StickerStack
{
    /// <summary>The sticker on top where <paramref name="earlier"/> and <paramref name="newest"/> overlap, against the newest; false when they do not overlap.</summary>
    public static bool Expect(StickerDragObject earlier, StickerDragObject newest)
    {
        if (Picture(earlier) is not { } a || Picture(newest) is not { } b)
            return false;
        var (ra, rb) = (RectTransform.Of(a.SceneObject).WorldRect, RectTransform.Of(b.SceneObject).WorldRect);
        var (x0, y0, x1, y1) = (MathF.Max(ra.XMin, rb.XMin), MathF.Max(ra.YMin, rb.YMin), MathF.Min(ra.XMax, rb.XMax), MathF.Min(ra.YMax, rb.YMax));
        if (x1 - x0 < 4 || y1 - y0 < 4)
            return false;
        var hits = new List<RaycastResult>();
        if (EventSystem.Current is not { } events)
            return false;
        events.RaycastAll(new PointerEventData(-1) { Position = new Vector2((x0 + x1) / 2, (y0 + y1) / 2) }, hits);
        var top = hits.Select(h => h.SceneObject).FirstOrDefault(o => o is not null && (Within(o, earlier) || Within(o, newest)));
        string Name(StickerDragObject s) => s.StickerIcon?.Name ?? "a sticker";
        PlaySession.Expect("the sticker drawn on top where " + Name(earlier) + " and " + Name(newest) + ", dropped after it, overlap",
            Name(newest), top is null ? "neither" : Within(top, newest) ? Name(newest) : Name(earlier));
        return true;
    }

    // The sticker's own picture, its border and handle left out.
    private static RawImage? Picture(StickerDragObject sticker) =>
        sticker.SceneObject.GetComponentsInChildren<RawImage>().FirstOrDefault(g => g.SceneObject.ActiveInHierarchy);

    private static bool Within(SceneObject o, StickerDragObject sticker)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == sticker.SceneObject)
                return true;
        return false;
    }
}
