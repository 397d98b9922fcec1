using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane.Stitch;

/// <summary>Shows and stores the player's choice whether the palette moves on by itself; the choice is a 0/1 balance.</summary>
public class AutoSelectNextColorToggleButton : SceneComponent
{
    private const string StateParameter = "BtnState";

    [Serialized] public Animator? _animator;
    [Serialized] public CURRENCY _currency = CURRENCY.AutoSelectNextColor;
    [Serialized] public REASON _reason = REASON.AutoSelectNextColor;
    [Serialized] public PLACE _place = PLACE.Project;
    [InjectService] public ICurrencyManager? _currencyManager;

    private bool _isEnabled;

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            Render();
        }
    }

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        Init();
    }

    public void Init()
    {
        _isEnabled = _currencyManager?.GetCurrency(_currency) == 1;
        Render();
    }

    public void OnToggle()
    {
        IsEnabled = !_isEnabled;
        _currencyManager?.SetCurrencyBalance(_currency, _isEnabled ? 1 : 0, _reason, nameof(CURRENCY.AutoSelectNextColor), _place);
        Render();
    }

    public void Render() => _animator?.SetBool(StateParameter, _isEnabled);
}
