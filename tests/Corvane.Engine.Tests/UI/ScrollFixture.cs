using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>
/// A vertical scroll view 400 × 600 at the screen centre with a content of 100-pixel items under a vertical
/// layout: the content's top sits at the viewport's top, so content y grows as the list scrolls up.
/// </summary>
internal sealed class ScrollFixture
{
    public required ScrollRect Scroll;
    public required List<Image> Items;

    public static ScrollFixture Vertical(UiFixture f, int itemCount, bool horizontal = false)
    {
        var viewObj = f.Box("Scroll", new Vector2(500, 1000), new Vector2(400, 600)).SceneObject;
        viewObj.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", viewObj).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, itemCount * 100);
        });
        var items = new List<Image>();
        for (var i = 0; i < itemCount; i++)
        {
            var item = new SceneObject("Item" + i, content.SceneObject).AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = new Vector2(0, 1);
                r.AnchorMax = new Vector2(1, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.SizeDelta = new Vector2(0, 100);
                r.AnchoredPosition = new Vector2(0, -100 * i);
            });
            items.Add(item.SceneObject.AddComponent<Image>());
        }
        var scroll = viewObj.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = horizontal;
            s.Vertical = !horizontal;
        });
        f.Host.Step();
        return new ScrollFixture { Scroll = scroll, Items = items };
    }

    public Vector2 ItemScreenCenter(int index) => Items[index].RectTransform.WorldRect.Center;
}
