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
        var loader = _contentLoadService ?? throw new InvalidOperationException("ContentLoadHandler : no content load service");
        // Looked up when showing: the screen service may have been bound after this handler's first frame.
        await OpenPattern(loader, _popupsManager, null, contentInfo.ID, category, this);
    }

    /// <summary>
    /// The opening every pattern road shares: a stored, completed pattern shows its per-pattern popup (stacked,
    /// data [id, false]); any other is loaded, given the category and shown on the colouring screen.
    /// </summary>
    public static async Task OpenPattern(ContentLoadService loader, IPopupsManager? popups, IScreenService? screens, string id, string category, SceneComponent context)
    {
        Log.Info("ContentCatalogItemViewColoring : LoadPattern : " + id, context);
        if (loader.ConfirmLocalContentCompleted(id))
        {
            if (popups is not null)
                await popups.ShowPopupAsync(POPUP.PopupFillProgress, PopupShow.STACK, new object?[] { id, false });
            return;
        }
        var pattern = await loader.LoadContentAsync<Pattern>(id, new CancellationTokenSource(), "");
        if (pattern is null)
        {
            NotLoaded(loader, id, context);
            return;
        }
        pattern.Category = category;
        (screens ?? ServiceLocator.Get<IScreenService>())?.ShowScreenAsync(SCREEN.Coloring, pattern, false);
    }

    /// <summary>A pattern the content server does not hold is the server's state, said as a warning; any other failure is an error.</summary>
    public static void NotLoaded(ContentLoadService? loader, string id, SceneComponent context)
    {
        var line = "ContentCatalogItemViewColoring : LoadPattern : content " + id + " is null or not loaded. Can't init ColoringController";
        if (loader?.IsMissingOnServer(id) == true)
            Log.Warning(line + " (not on the content server)", context);
        else
            Log.Error(line, context);
    }
}
