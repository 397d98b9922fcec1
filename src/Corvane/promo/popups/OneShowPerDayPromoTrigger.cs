using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>On a promotion popup's template: records the day's show when the popup is released after closing.</summary>
public class OneShowPerDayPromoTrigger : SceneComponent
{
    public Popup? _promoPopup;
    public string _promoID = "";

    protected override void OnEnabled()
    {
        if (_promoPopup is null)
        {
            Log.Error("OneShowPerDayPromoTrigger: no popup to watch", this);
            return;
        }
        _promoPopup.PopupClosedEvent += OnPopupClosed;
    }

    protected override void OnDisabled()
    {
        if (_promoPopup is not null)
            _promoPopup.PopupClosedEvent -= OnPopupClosed;
    }

    private void OnPopupClosed(Popup popup) => OneShowPerDayPromoBehavior.PromoIsShowed(_promoID);
}
