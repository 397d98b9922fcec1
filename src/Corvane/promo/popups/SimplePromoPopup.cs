using Corvane.Engine;

namespace Corvane.Promo;

/// <summary>A promotion popup that counts as completed when it closes, whatever closed it.</summary>
public class SimplePromoPopup : PromoPopup
{
    private bool _completed;

    public override void Close()
    {
        // A second close of the same popup (a tap while it animates out) is not a second completion.
        if (promoConfig is not null && !_completed && ServiceLocator.Get<IPromoManager>() is { } manager)
        {
            _completed = true;
            manager.CompletePromo(promoConfig);
        }
        base.Close();
    }
}
