/*
 * Opening a tile either parks its entry with the catalog service or starts a load through
 * ContentLoadHandler.OpenPattern, which chooses between popup and colouring screen.
 */
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>The game's catalog tile: it opens its pattern on the colouring side.</summary>
public class ContentCatalogItemViewStich : ContentCatalogItemView
{
    [InjectService] public IScreenService? _screenService;

    protected override void OnCreated()
    {
        ResolveServices();
        base.OnCreated();
    }

    public override void OpenContent()
    {
        if (_contentInfo is not { } entry)
            return;
        // Nothing loads on this branch; without a catalog service the request is dropped silently.
        if (_buyContentWithDelay)
        {
            if (_contentCatalogService is not null)
                _contentCatalogService.NextContentToOpen = entry;
            return;
        }
        LoadPattern().Forget(this);
    }

    public async Task LoadPattern()
    {
        if (_contentInfo is not { } entry || _contentLoadService is not { } loader)
            return;
        // A null _screenService is tolerated: OpenPattern then asks ServiceLocator when it shows
        // the screen.
        await ContentLoadHandler.OpenPattern(loader, _popupsManager, _screenService, entry.ID, _category, this);
    }
}
