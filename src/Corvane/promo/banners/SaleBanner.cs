/*
 * Binds a banner to a promotion's row and completes that promotion when its first product is
 * bought. Init hands the row's data to the child views, while OnEnabled and OnDisabled hold the
 * store subscription. A purchase that arrives before Init finds no row and is ignored.
 */
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Promo;

/// <summary>A lobby or shop banner selling the promotion's first product; a purchase of it completes the promotion.</summary>
public class SaleBanner : SceneComponent, IPromoView
{
    private IIapManager? _iapManager;
    private PromoConfig? _promoConfig;

    public PromoBannerButton? _promoBannerButton;
    public IAPProductButton? ProductButton;
    public IAPProductGoodsList? ProductGoodsList;

    public void Init(PromoConfig promoConfig)
    {
        ArgumentNullException.ThrowIfNull(promoConfig);
        _promoConfig = promoConfig;
        _promoBannerButton?.Init(promoConfig.PromoID);
        // Without products the button and the goods list keep the state they had.
        if (promoConfig.IapProducts is not { Length: > 0 } products)
            return;
        if (ProductButton is not null)
        {
            ProductButton.SceneObject.SetActive(true);
            ProductButton.Init(products[0], PLACE.Promo);
        }
        if (ProductGoodsList is not null)
        {
            ProductGoodsList.SceneObject.SetActive(true);
            ProductGoodsList.Init(products[0]);
        }
    }

    protected override void OnEnabled()
    {
        _iapManager = ServiceLocator.Get<IIapManager>();
        if (_iapManager is not null)
            _iapManager.PurchaseSuccess += OnPurchaseSuccess;
    }

    /// <summary>
    /// Unsubscribes from the instance stored by OnEnabled, so a disabled banner no longer reacts to
    /// purchases.
    /// </summary>
    protected override void OnDisabled()
    {
        if (_iapManager is not null)
            _iapManager.PurchaseSuccess -= OnPurchaseSuccess;
    }

    private void OnPurchaseSuccess(ProductConfig product)
    {
        // With products "a" and "b", buying "b" changes nothing here, because the banner sells the
        // first one alone.
        if (_promoConfig?.IapProducts is { Length: > 0 } products && products[0] == product.productId)
            CompletedPromo();
    }

    public void CompletedPromo()
    {
        if (_promoConfig is null)
            return;
        if (ServiceLocator.Get<IPromoManager>() is { } manager)
            manager.CompletePromo(_promoConfig);
        else
            Log.Warning("SaleBanner: no promotion manager to complete " + _promoConfig.PromoID, this);
    }
}
