/*
 * Binds one configured row to the parts of a product element. Init passes the product id to
 * whichever of the button, goods list and single goods view are assigned, activating each before
 * its own Init. With an empty id those parts keep the state the template gave them, while the icon
 * is still requested.
 */
using Corvane.Engine;
using Corvane.IAP;
using Corvane.UI;

namespace Corvane.Shops;

/// <summary>A product element of the shop: its buy button, goods and icon.</summary>
public class ShopElement : SceneComponent, IShopElement
{
    public IAPProductButton? ProductButton;
    public IAPProductGoodsList? ProductGoodsList;
    public IAPProductCurrencyView? ProductGoodsSingle;
    public IconLoader? _iconLoader;

    public void Init(ShopElementConfig config)
    {
        var id = config.ProductID;
        if (!string.IsNullOrEmpty(id))
        {
            if (ProductButton is not null)
            {
                ProductButton.SceneObject.SetActive(true);
                ProductButton.Init(id, PLACE.Shop);
            }
            if (ProductGoodsList is not null)
            {
                ProductGoodsList.SceneObject.SetActive(true);
                ProductGoodsList.Init(id);
            }
            if (ProductGoodsSingle is not null)
            {
                ProductGoodsSingle.SceneObject.SetActive(true);
                ProductGoodsSingle.Init(id, 0);
            }
        }
        _iconLoader?.LoadAsync(config.IconResourceName, null);
    }
}
