using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>Shows and stores the player's choice whether the palette moves on by itself; the choice is a 0/1 balance.</summary>
public class AutoSelectNextColorToggleButton : AnimatedSwitch
{
    [Serialized] public CURRENCY _currency = CURRENCY.AutoSelectNextColor;
    [Serialized] public REASON _reason = REASON.AutoSelectNextColor;
    [Serialized] public PLACE _place = PLACE.Project;
    [InjectService] public ICurrencyManager? _currencyManager;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        Init();
    }

    public void Init()
    {
        IsEnabled = _currencyManager?.GetCurrency(_currency) == 1;
    }

    public void OnToggle()
    {
        IsEnabled = !IsEnabled;
        _currencyManager?.SetCurrencyBalance(_currency, IsEnabled ? 1 : 0, _reason, nameof(CURRENCY.AutoSelectNextColor), _place);
    }
}
