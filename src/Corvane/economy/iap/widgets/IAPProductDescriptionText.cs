/*
 * Fills its own text from the translation under textTag, passing in the price and billing period
 * of the button's product. It fills once on the first frame and again whenever the button raises
 * OnInited, so the text follows a change of product. If the setup, a service or the config is
 * missing, it logs a warning and returns before writing the text.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.IAP;

/// <summary>A localised description of its button's product, with the price and the period filled in.</summary>
public class IAPProductDescriptionText : UniversalText
{
    protected IIapManager? _iapManager;
    protected ILocalisationManager? _localisationManager;

    public IAPProductButton? iapButton;
    public string textTag = "";

    protected override void OnFirstFrame()
    {
        _iapManager = ServiceLocator.Get<IIapManager>();
        _localisationManager = ServiceLocator.Get<ILocalisationManager>();
        iapButton?.OnInited.AddListener(OnIapButtonInited);
        Init();
    }

    protected override void OnDestroyed() => iapButton?.OnInited.RemoveListener(OnIapButtonInited);

    public void OnIapButtonInited() => Init();

    /// <summary>
    /// Hides the base Init rather than overriding it, so a call through a UniversalText reference
    /// runs only the base version.
    /// </summary>
    public new void Init()
    {
        base.Init();
        if (iapButton is null || string.IsNullOrEmpty(iapButton.ProductId) || string.IsNullOrEmpty(textTag))
        {
            Log.Warning("IAPProductDescriptionText ot configured correct!", this);
            return;
        }
        if (_iapManager is null || _localisationManager is null)
        {
            Log.Warning("IAPProductDescriptionText dependencies not found!", this);
            return;
        }
        var config = _iapManager.GetProductConfig(iapButton.ProductId);
        if (config is null)
        {
            Log.Warning("IAPProductDescriptionText productConfig not found!", this);
            return;
        }
        // The price is the first argument and the translated period the second; translations under
        // textTag must expect them in that order.
        text = _localisationManager.GetTranslation(textTag, _iapManager.GetProductPrice(iapButton.ProductId),
            _localisationManager.GetTranslation(config.subscriptionPeriod.ToString()));
    }
}
