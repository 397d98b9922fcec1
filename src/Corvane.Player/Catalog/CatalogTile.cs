/*
 * Builds one tile of the catalog grid as a tree of scene objects; `LobbyTemplates.CategoryPage`
 * passes `Build` to its grid as the item template. `Build` makes the root inactive, adds the
 * button parts, borders, preview and marks through `Frame` and `Mark`, then hands their references
 * to one `ContentCatalogItemViewStich`. Activation comes last, so that component holds its
 * references before the tile goes live.
 */
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;

namespace Corvane.Player.Catalog;

/// <summary>The catalog tile: a square button with the preview and its marks, framed by the entry's lock kind.</summary>
internal static class CatalogTile
{
    /// <summary>
    /// Also sets the marks' height in `Mark`; their 300-unit width is fixed and does not follow it.
    /// </summary>
    public const float Side = 400;

    public static SceneObject Build(SceneObject parent)
    {
        var root = new SceneObject("Tile", parent, active: false);
        RectTransform.Of(root).SizeDelta = new Vector2(Side, Side);
        root.AddComponent<Image>(i => i.Color = Color.White);
        root.AddComponent<Button>();
        root.AddComponent<ButtonSound>(s => s.soundId = UiKit.ClickSound);
        var borderDefault = Frame(root, "BorderDefault", new Color(0.8f, 0.8f, 0.8f, 1f));
        var borderSilver = Frame(root, "BorderSilver", new Color(0.75f, 0.75f, 0.8f, 1f));
        var borderGold = Frame(root, "BorderGold", new Color(0.9f, 0.75f, 0.2f, 1f));
        var previewObj = new SceneObject("Preview", root);
        // On the stretched rect a negative delta shrinks the preview to 376 of 400 units each way,
        // leaving a rim where the border shows.
        UiKit.Stretch(previewObj).SizeDelta = new Vector2(-24, -24);
        var preview = previewObj.AddComponent<RawImage>(r => r.RaycastTarget = false);
        var loading = Mark(root, "Loading", "...");
        var completed = Mark(root, "Completed", "done");
        var adLock = Mark(root, "AdLocked", "ad");
        // Its own text stays empty because the price goes into a separate label, as the date does
        // for `OpenDate`.
        var buyLock = Mark(root, "PurchaseLocked", "");
        var price = UiKit.Label(buyLock, "Price", "", Vector2.Zero, new Vector2(200, 60), 32);
        var isNew = Mark(root, "New", "new");
        var openDate = Mark(root, "OpenDate", "");
        var date = UiKit.Label(openDate, "Date", "", Vector2.Zero, new Vector2(300, 60), 28);
        root.AddComponent<ContentCatalogItemViewStich>(t =>
        {
            t._contentPreview = preview;
            t._loadingVisual = loading;
            t._completedVisual = completed;
            t._blockedAdVisual = adLock;
            t._blockedPurchaseVisual = buyLock;
            t._blockedPurchasePrice = price;
            t._newVisual = isNew;
            t._openDateVisual = openDate;
            t._openDateText = date;
            t._borderDefault = borderDefault;
            t._borderSilver = borderSilver;
            t._borderGold = borderGold;
        });
        root.SetActive(true);
        return root;
    }

    private static SceneObject Frame(SceneObject root, string name, Color color)
    {
        var frame = new SceneObject(name, root);
        UiKit.Stretch(frame);
        // Fills the whole tile, and ignores raycasts so that taps reach the root's button.
        frame.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (color, false));
        return frame;
    }

    private static SceneObject Mark(SceneObject root, string name, string text)
    {
        var mark = new SceneObject(name, root);
        // Every mark gets the same spot, y = -400 / 2 + 50 = -150, so two shown together overlap.
        UiKit.Place(mark, new Vector2(0, -Side / 2 + 50), new Vector2(300, 60));
        // A plate of its own under the mark's text: a preview's dark cells would swallow it.
        mark.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(1f, 1f, 1f, 0.9f), false));
        UiKit.Label(mark, "Text", text, Vector2.Zero, new Vector2(300, 60), 30);
        return mark;
    }
}
