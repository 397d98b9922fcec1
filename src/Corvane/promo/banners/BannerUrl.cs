/*
 * Splits the row's custom settings at the commas, hands the first part to the link button and
 * downloads the second as the picture. Init starts both, but the picture arrives later through a
 * callback, when the banner may already be gone. _loaded marks the texture this component owns,
 * which is destroyed on a repeated Init, when another replaces it, and in OnDestroyed.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Links;

namespace Corvane.Promo;

/// <summary>
/// A banner that opens a link, with a picture from the content server; the row's custom settings hold
/// "link,picture path".
/// </summary>
public class BannerUrl : SceneComponent, IPromoView
{
    public const string CacheGroup = "banners";

    [InjectService]
    protected IFilesLoader? _filesLoader;

    public OpenLinkButton? _openLinkButton;
    public RawImage? _rawImage;
    private PromoConfig? _promoConfig;
    private Texture? _loaded;

    public void Init(PromoConfig promoConfig)
    {
        ArgumentNullException.ThrowIfNull(promoConfig);
        ServiceLocator.ResolveServicesInComponent(this);
        _promoConfig = promoConfig;
        // Null settings split into one empty part, which leaves the button and picture as they
        // are; "a,b,c" uses "a" and "b" and ignores "c".
        var parts = (promoConfig.CustomSettings ?? "").Split(',');
        if (parts.Length < 2)
            return;
        if (_openLinkButton is not null)
            _openLinkButton.url = parts[0];
        if (_rawImage is null)
            return;
        // Only a picture this banner loaded is destroyed: the template's own may be shared.
        DestroyLoaded();
        if (_filesLoader is null)
        {
            Log.Warning("BannerUrl: no files loader for the picture of " + promoConfig.PromoID, this);
            return;
        }
        _filesLoader.GetTextureFromCdn(parts[1], CacheGroup, new CancellationTokenSource(), texture =>
        {
            if (_rawImage is null || _rawImage.IsDestroyed || IsDestroyed)
            {
                EngineObject.Destroy(texture);
                return;
            }
            // Two Init calls can each have a download under way: the one that finishes later wins,
            // and the earlier texture is destroyed.
            DestroyLoaded();
            _loaded = texture;
            _rawImage.Texture = texture;
        }, null, nonReadable: true).Forget(this);
    }

    protected override void OnDestroyed() => DestroyLoaded();

    private void DestroyLoaded()
    {
        if (_loaded is null)
            return;
        if (_rawImage is not null && ReferenceEquals(_rawImage.Texture, _loaded))
            _rawImage.Texture = null;
        EngineObject.Destroy(_loaded);
        _loaded = null;
    }
}
