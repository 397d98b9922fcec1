/*
 * Shows its object while the button's product is unbought and hides it once the manager reports a
 * purchase. The first frame fetches the manager, subscribes to the button's OnInited and evaluates
 * once; each later OnInited evaluates again with the button's current product id.
 */
using Corvane.Engine;

namespace Corvane.IAP;

/// <summary>An object shown only until its button's product was bought on this install.</summary>
public class IAPProductActiveBeforeBuy : SceneComponent
{
    protected IIapManager? _iapManager;

    public IAPProductButton? iapButton;

    protected override void OnFirstFrame()
    {
        _iapManager = ServiceLocator.Get<IIapManager>();
        if (iapButton is null)
            return;
        iapButton.OnInited.AddListener(OnIapButtonInited);
        // The button may have raised OnInited before the listener was added, so the state is also
        // set directly here.
        Init();
    }

    protected override void OnDestroyed() => iapButton?.OnInited.RemoveListener(OnIapButtonInited);

    public void OnIapButtonInited() => Init();

    public void Init()
    {
        if (iapButton is null || string.IsNullOrEmpty(iapButton.ProductId))
        {
            Log.Warning("IAPProductActiveBeforeBuy not configured correct!", this);
            return;
        }
        if (_iapManager is null)
        {
            Log.Warning("IAPProductActiveBeforeBuy dependencies not found!", this);
            return;
        }
        SceneObject.SetActive(!_iapManager.IsProductWasPurchased(iapButton.ProductId));
    }
}
