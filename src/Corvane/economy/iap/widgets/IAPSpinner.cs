/*
 * Ties the overlay to the manager's purchase events: a start shows it, and either a success or a
 * failure hides it.
 */
using Corvane.UI;

namespace Corvane.IAP;

/// <summary>Shows its object while a purchase runs.</summary>
public class IAPSpinner : SpinnerOverlay<IIapManager>
{
    protected override void OnCreated() => StartWatching(ServiceLocator.Get<IIapManager>());

    protected override void Watch(IIapManager iap, bool on)
    {
        // Both branches must name the same three handlers, since one left subscribed would go on
        // driving the overlay after watching stops.
        if (on)
        {
            iap.PurchaseStarted += OnPurchaseStarted;
            iap.PurchaseFailed += OnPurchaseFailed;
            iap.PurchaseSuccess += OnPurchaseSuccess;
        }
        else
        {
            iap.PurchaseStarted -= OnPurchaseStarted;
            iap.PurchaseFailed -= OnPurchaseFailed;
            iap.PurchaseSuccess -= OnPurchaseSuccess;
        }
    }

    public void OnPurchaseStarted() => ShowOverlay();

    public void OnPurchaseSuccess(ProductConfig config) => HideOverlay();

    public void OnPurchaseFailed() => HideOverlay();
}
