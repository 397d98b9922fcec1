using Corvane.Engine;

namespace Corvane.IAP;

/// <summary>Shows its object while a purchase runs.</summary>
public class IAPSpinner : SceneComponent
{
    protected IIapManager? _iapManager;

    public SceneObject? SpinnerHideObject;

    protected override void OnCreated()
    {
        SpinnerHideObject?.SetActive(false);
        _iapManager = ServiceLocator.Get<IIapManager>();
        if (_iapManager is null)
            return;
        _iapManager.PurchaseStarted += OnPurchaseStarted;
        _iapManager.PurchaseFailed += OnPurchaseFailed;
        _iapManager.PurchaseSuccess += OnPurchaseSuccess;
    }

    protected override void OnDestroyed()
    {
        if (_iapManager is null)
            return;
        _iapManager.PurchaseStarted -= OnPurchaseStarted;
        _iapManager.PurchaseFailed -= OnPurchaseFailed;
        _iapManager.PurchaseSuccess -= OnPurchaseSuccess;
    }

    public void OnPurchaseStarted() => SpinnerHideObject?.SetActive(true);

    public void OnPurchaseSuccess(ProductConfig config) => SpinnerHideObject?.SetActive(false);

    public void OnPurchaseFailed() => SpinnerHideObject?.SetActive(false);
}
