using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The sticker list under a finished picture, once its stickers are in: nothing of a cell but its sticker is drawn
/// over the sticker's place (a loading mark left on top hides the picture the player picks).
/// </summary>
internal static class StickerListLook
{
    // Below this the cell's own backing, kept faintly there for touches, is not seen.
    private const float SeenAlpha = 0.05f;

    public static void Expect(IEnumerable<StickerViewItem> cells)
    {
        var over = new List<string>();
        foreach (var cell in cells)
        {
            if (cell._content is not { } content || !HasPicture(content.SceneObject))
                continue;
            var place = content.WorldRect;
            foreach (var graphic in cell.SceneObject.GetComponentsInChildren<Graphic>())
                if (graphic.SceneObject != cell.SceneObject && !Under(graphic.SceneObject, content.SceneObject) && graphic.IsActiveAndEnabled
                    && graphic.DrawnColor.A > SeenAlpha && RectTransform.Of(graphic.SceneObject).WorldRect.Overlaps(place))
                    over.Add(cell.SceneObject.Name + "/" + graphic.SceneObject.Name);
        }
        PlaySession.Expect("what the sticker list draws over its loaded stickers (anything of a cell but its sticker)", "nothing", over.Count == 0 ? "nothing" : string.Join(", ", over));
    }

    private static bool HasPicture(SceneObject content) =>
        content.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.DrawnColor.A > SeenAlpha);

    private static bool Under(SceneObject obj, SceneObject root)
    {
        for (var at = obj.Parent; at is not null; at = at.Parent)
            if (at == root)
                return true;
        return obj == root;
    }
}
