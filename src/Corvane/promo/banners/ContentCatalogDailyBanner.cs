/*
 * Asks the catalog for an entry in Init, loads that entry's preview in the background and shows it
 * once it arrives. Init returns before the picture is there, so a view with no texture of its own
 * stays hidden until then. A click does not use the entry; it only switches the page. _preview is
 * the texture this banner owns and must destroy.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>A banner showing the preview of the last daily pattern opened; a click leads to the lobby's daily page.</summary>
public class ContentCatalogDailyBanner : ButtonClickListener, IPromoView
{
    public const string DailyPage = nameof(ContentAppConstants.Pages.Daily);

    [InjectService]
    protected ContentLoadService? _contentLoadService;

    [InjectService]
    protected IContentCatalogService? _contentCatalogService;

    public RawImage? _contentPreview;
    private PromoConfig? _promoConfig;
    private ContentInfo? _contentInfo;
    private Texture? _preview;

    protected override void OnEnabled() => ServiceLocator.ResolveServicesInComponent(this);

    public void Init(PromoConfig promoConfig)
    {
        _promoConfig = promoConfig;
        // Init may come before the banner was ever enabled, so it does not count on OnEnabled for
        // its services.
        if (_contentCatalogService is null)
            ServiceLocator.ResolveServicesInComponent(this);
        _contentInfo = _contentCatalogService?.GetLastDailyOpenedContent();
        // An empty view draws a blank square: until a preview comes, none shows.
        if (_contentPreview is not null && _contentPreview.Texture is null)
            _contentPreview.SceneObject.SetActive(false);
        if (_contentInfo is null || _contentLoadService is null)
            return;
        LoadPreview(_contentInfo.ID).Forget(this);
    }

    private async Task LoadPreview(string id)
    {
        var texture = await _contentLoadService!.LoadContentPreview(id, new CancellationTokenSource());
        if (texture is null)
            return;
        // The banner may be destroyed during the await; the texture then has no owner but this
        // method.
        if (IsDestroyed || _contentPreview is null || _contentPreview.IsDestroyed)
        {
            EngineObject.Destroy(texture);
            return;
        }
        // After a repeated Init, the load that ends last wins and the earlier preview is
        // destroyed.
        if (_preview is not null)
            EngineObject.Destroy(_preview);
        _preview = texture;
        _contentPreview.Texture = texture;
        _contentPreview.SceneObject.SetActive(true);
    }

    /// <summary>The entry whose preview the banner shows.</summary>
    public ContentInfo? ContentInfo => _contentInfo;

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        PagesScrollList.GoToPageGlobal(DailyPage);
    }

    protected override void OnDestroyed()
    {
        if (_preview is not null)
            EngineObject.Destroy(_preview);
    }
}
