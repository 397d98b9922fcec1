using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>
/// Base of every promotion popup: it shows, and comes back from under another popup, only while its promotion
/// may still show. Shown without a row (outside the promotion manager) it is a plain popup.
/// </summary>
public class PromoPopup : Popup
{
    public PromoConfig? promoConfig;

    public override void Show(object?[]? data)
    {
        if (MayShow())
        {
            base.Show(data);
            return;
        }
        Log.Info("PromoPopup can't be shown cause promo can't be", this);
        Close();
    }

    public override void UnHide()
    {
        if (MayShow())
        {
            base.UnHide();
            return;
        }
        Log.Info("PromoPopup can't be unhided cause promo can't be shown", this);
        Close();
    }

    public virtual void InitPromo(PromoConfig initialPromoConfig) => promoConfig = initialPromoConfig;

    private bool MayShow()
    {
        if (promoConfig is null)
            return true;
        return ServiceLocator.Get<IPromoManager>() is { } manager && manager.IsPromoCanBeShowed(promoConfig);
    }
}
