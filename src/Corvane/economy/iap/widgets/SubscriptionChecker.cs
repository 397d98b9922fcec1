/*
 * Keeps the index of the selected plan and buys it through that plan's own button. Check validates
 * the index, stores it, moves the highlight and rewrites the description; Purchase later clicks
 * the button at the stored index, so the product and placement are that button's.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.IAP;

/// <summary>A plan picker: several subscription plans behind one buy button.</summary>
public class SubscriptionChecker : SceneComponent
{
    [InjectService]
    protected IIapManager? _iapManager;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    public IAPProductButton?[] _buttonsIap = [];
    public SceneObject?[] _buttonsActiveGraphic = [];
    public int _defaultChecked;
    public UniversalText? _checkedDescription;
    public int _checked;

    protected override void OnFirstFrame()
    {
        // Services are resolved before the default plan is checked, because Check needs the
        // manager to write the description.
        ServiceLocator.ResolveServicesInComponent(this, false);
        Check(_defaultChecked);
    }

    public void Check(int checkedIndex)
    {
        // A plan the picker does not have is refused rather than buying a neighbour.
        if (checkedIndex < 0 || checkedIndex >= _buttonsIap.Length)
        {
            Log.Error("SubscriptionChecker: no plan at index " + checkedIndex, this);
            return;
        }
        _checked = checkedIndex;
        for (var i = 0; i < _buttonsActiveGraphic.Length; i++)
            _buttonsActiveGraphic[i]?.SetActive(i == checkedIndex);
        // The selection and highlight are already set here, so a missing text, manager or button
        // costs only the description.
        if (_checkedDescription == null || _iapManager is null || _buttonsIap[checkedIndex] is not { } button)
            return;
        var config = _iapManager.GetProductConfig(button.ProductId);
        var trial = config?.subscriptionTrialDays ?? 0;
        var price = _iapManager.GetProductPrice(button.ProductId);
        var periodKey = (config?.subscriptionPeriod ?? ProductConfig.SubscriptionPeriod.None).ToString();
        var period = _localisationManager?.GetTranslation(periodKey) ?? periodKey;
        // A trial of 3 days picks "subscriptionShortFree" and passes 3, the price and the period;
        // with 0 days the arguments keep the same order under "subscriptionShort".
        var key = trial > 0 ? "subscriptionShortFree" : "subscriptionShort";
        _checkedDescription!.text = _localisationManager?.GetTranslation(key, trial, price, period) ?? key;
    }

    public void Purchase()
    {
        // Checked again because _checked is public and starts at 0, which is out of range when
        // there are no buttons.
        if (_checked >= 0 && _checked < _buttonsIap.Length)
            _buttonsIap[_checked]?.Click();
    }
}
