/*
 * Fills a shop category with the banners the promo manager supplies, one after another.
 * InitCategory starts Load, which either creates a view per banner or calls Hide when there is no
 * manager or no banner. Both outcomes set IsLoaded, which the shop waits for before creating the
 * next category.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Promo;
using Corvane.UI;

namespace Corvane.Shops;

/// <summary>A shop category of promotion banners; it hides itself when there is none to show.</summary>
public class ShopCategoryPromo : SceneComponent, IShopCategory
{
    public LocalizedText? _titleText;
    public SceneObject? ContentContainer;

    public bool IsLoaded { get; private set; }

    public void InitCategory(ShopCategoryConfig config)
    {
        _titleText?.SetKey(config.Name);
        // Must precede StartRoutine: Load may reach Hide without waiting once, and a later reset
        // would leave the shop waiting.
        IsLoaded = false;
        StartRoutine(Load());
    }

    protected override void OnDestroyed() => ShopContainer.Release(ContentContainer);

    private IEnumerator Load()
    {
        if (ServiceLocator.Get<IPromoManager>() is not { } promo)
        {
            Log.Warning("ShopCategoryPromo PromoManager not founded", this);
            Hide();
            yield break;
        }
        var banners = promo.GetAllPromoShopBanners();
        if (banners.Count == 0)
        {
            Log.Info("ShopCategoryPromo promoList empty - hide category", this);
            Hide();
            yield break;
        }
        foreach (var config in banners)
        {
            var creation = ShopContainer.Create(config.ShopPromoBanner, ContentContainer);
            yield return Wait.Until(() => creation.IsDone);
            // A banner whose template fails is logged and skipped; a template without an
            // IPromoView stays in the container uninitialised.
            if (creation.Status == AsyncOperationStatus.Succeeded && creation.Result is { } instance)
                instance.GetComponent<IPromoView>()?.Init(config);
            else
                Log.Warning("ShopCategoryPromo bannerPrefab " + config.ShopPromoBanner + " is null", this);
        }
        IsLoaded = true;
    }

    private void Hide()
    {
        // Reported loaded before the object goes inactive, which stops this routine.
        IsLoaded = true;
        SceneObject.SetActive(false);
    }
}
