/*
 * Fills a popup's slots from the promotion's product list and closes the popup after a matching
 * purchase. InitPromo stores the row through the base class first, since GetIapProducts reads it
 * from there. The store subscription runs from the first frame to destruction, and
 * OnPurchaseSuccess ties the two together by comparing the bought product with the row.
 */
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Promo;

/// <summary>Sells the promotion's store products, one per product slot, and completes it on a purchase of one of them.</summary>
public class SalePopup : PromoPopup
{
    protected IIapManager? iapManager;

    public PromoTimerText? SaleTimer;
    public IAPProductButton[] ProductButtons = [];
    public IAPProductGoodsList[] ProductGoodsLists = [];

    public PromoConfig? GetConfig() => promoConfig;

    public string[] GetIapProducts() => promoConfig?.IapProducts ?? [];

    /// <summary>
    /// An index outside the list, or a missing row, gives empty text instead of an exception.
    /// </summary>
    public string GetIapProduct(int index)
    {
        var products = GetIapProducts();
        return index >= 0 && index < products.Length ? products[index] : "";
    }

    public override void InitPromo(PromoConfig initialPromoConfig)
    {
        base.InitPromo(initialPromoConfig);
        SaleTimer?.Init(initialPromoConfig.PromoID);
        var products = GetIapProducts();
        // Slots pair with products by position: with three buttons and two products, the third
        // button is hidden. Products beyond the last slot are not shown.
        for (var i = 0; i < ProductButtons.Length; i++)
        {
            var button = ProductButtons[i];
            button.SceneObject.SetActive(i < products.Length);
            if (i < products.Length)
                button.Init(products[i], PLACE.Promo);
        }
        for (var i = 0; i < ProductGoodsLists.Length; i++)
        {
            var goods = ProductGoodsLists[i];
            goods.SceneObject.SetActive(i < products.Length);
            if (i < products.Length)
                goods.Init(products[i]);
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        iapManager = ServiceLocator.Get<IIapManager>();
        if (iapManager is null)
        {
            Log.Warning("SalePopup: no store service, purchases here cannot complete the promotion", this);
            return;
        }
        iapManager.PurchaseSuccess += OnPurchaseSuccess;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (iapManager is not null)
            iapManager.PurchaseSuccess -= OnPurchaseSuccess;
    }

    private void OnPurchaseSuccess(ProductConfig product)
    {
        // The store reports purchases made elsewhere too, so a product outside this row must
        // neither complete the promotion nor close the popup.
        if (promoConfig?.IapProducts is not { Length: > 0 } products || !products.Contains(product.productId))
            return;
        if (ServiceLocator.Get<IPromoManager>() is { } manager)
            manager.CompletePromo(promoConfig);
        else
            Log.Warning("SalePopup: no promotion manager to complete " + promoConfig.PromoID, this);
        Close();
    }
}
