using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>Opens a catalog entry for play: a finished pattern goes to its per-pattern popup, any other is loaded onto the colouring screen.</summary>
public class ContentLoadHandler : SceneComponent
{
    [InjectService] public IScreenService? _screenService;
    [InjectService] public ContentLoadService? _contentLoadService;
    [InjectService] public IPopupsManager? _popupsManager;

    protected override void OnFirstFrame() => ServiceLocator.ResolveServicesInComponent(this);

    public void LoadContent(ContentInfo contentInfo, string category) => LoadContentAsync(contentInfo, category).Forget(this);

    public async Task LoadContentAsync(ContentInfo contentInfo, string category)
    {
        if (_contentLoadService is null || _popupsManager is null)
            ServiceLocator.ResolveServicesInComponent(this);
        var id = contentInfo.ID;
        Log.Info("ContentCatalogItemViewColoring : LoadPattern : " + id, this);
        var loader = _contentLoadService ?? throw new InvalidOperationException("ContentLoadHandler : no content load service");
        if (loader.ConfirmLocalContentCompleted(id))
        {
            if (_popupsManager is not null)
                await _popupsManager.ShowPopupAsync(POPUP.PopupFillProgress, PopupShow.STACK, new object?[] { id, false });
            return;
        }
        var pattern = await loader.LoadContentAsync<Pattern>(id, new CancellationTokenSource(), "");
        if (pattern is null)
        {
            Log.Error("ContentCatalogItemViewColoring : LoadPattern : content " + id + " is null or not loaded. Can't init ColoringController", this);
            return;
        }
        pattern.Category = category;
        // Looked up now: the screen service may have been bound after this handler's first frame.
        ServiceLocator.Get<IScreenService>()?.ShowScreenAsync(SCREEN.Coloring, pattern, false);
    }
}
