/*
 * Rebuilds the desktop list of source folders from the editor service. The first frame and each
 * regained focus both lead to Refresh, which empties the container, calls RefreshContent and then
 * creates one item per address in ContentList, passing the address on through Init.
 */
using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>The desktop catalog: one item per source folder, listed again whenever the app regains focus.</summary>
public class ContentEditorCatalog : SceneComponent
{
    [InjectService] internal ContentEditorService? _contentEditorService;
    [Serialized] internal SceneObject? _itemTemplate;
    [Serialized] internal SceneObject? _catalogContainer;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        Refresh();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused)
            Refresh();
    }

    public void Refresh()
    {
        // Refresh is public and also runs on focus, so it resolves the services itself instead of
        // relying on OnFirstFrame having run.
        ServiceLocator.ResolveServicesInComponent(this);
        if (_catalogContainer == null || _contentEditorService is null)
            return;
        _catalogContainer!.DestroyChildren();
        _contentEditorService.RefreshContent();
        if (_itemTemplate == null)
            return;
        foreach (var address in _contentEditorService.ContentList)
            Templates.Instantiate(_itemTemplate!, _catalogContainer).GetComponent<ContentEditorCatalogItem>()?.Init(address);
    }
}
