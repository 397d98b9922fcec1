/*
 * Shows either a running countdown or the full text for one currency, driven by events. OnCreated
 * resolves the services and prepares the translated texts, which later updates only fill in. While
 * enabled, the timer event and balance changes of this currency both lead through OnTimerUpdated
 * to UpdateButton, which rewrites the texts from the refill service's present state.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Currency;

/// <summary>The countdown to a refilling currency's next step, the "full" text, and the amount of one step.</summary>
public class CurrencyRefillTimer : SceneComponent
{
    [InjectService]
    protected CurrencyRefillService? _currencyRefillService;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    public CURRENCY _currency;
    public SceneObject? _timerObject;
    public UniversalText? _timerText;
    public UniversalText? _bonusValue;
    public string _fullCurrencyLocalizationKey = "Full";
    public string _timerPrefixLocalizationKey = "";

    private string _bakedCurrencyLocalized = "";
    private string _bakedCurrencyFullLocalized = "";
    private string _bakedTimerPrefixLocalized = "";

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        if (_localisationManager is null)
            return;
        // Keeps {0} as a mark for the amount, which UpdateButton puts in on each refresh: a prefix
        // of + and an amount of 5 give +5, a space and the translated currency name.
        _bakedCurrencyLocalized = (_currencyManager?.GetCurrencyBonusPrefix(_currency) ?? "") + "{0} " + _localisationManager.GetTranslation(_currency.ToString());
        if (!string.IsNullOrEmpty(_fullCurrencyLocalizationKey))
            _bakedCurrencyFullLocalized = _localisationManager.GetTranslation(_fullCurrencyLocalizationKey);
        if (!string.IsNullOrEmpty(_timerPrefixLocalizationKey))
            _bakedTimerPrefixLocalized = _localisationManager.GetTranslation(_timerPrefixLocalizationKey);
    }

    protected override void OnEnabled()
    {
        if (_currencyRefillService is not null)
            _currencyRefillService.TimerUpdatedEvent += OnTimerUpdated;
        if (_currencyManager is not null)
            _currencyManager.BalanceChanged += OnBalanceChanged;
        // Catches up on what changed while the component was disabled and not listening.
        OnTimerUpdated();
    }

    protected override void OnDisabled()
    {
        if (_currencyRefillService is not null)
            _currencyRefillService.TimerUpdatedEvent -= OnTimerUpdated;
        if (_currencyManager is not null)
            _currencyManager.BalanceChanged -= OnBalanceChanged;
    }

    public void OnBalanceChanged(CURRENCY? currency, int balance)
    {
        if (currency is { } c && c == _currency)
            OnTimerUpdated();
    }

    public void OnTimerUpdated()
    {
        if (_currencyRefillService is not null)
            UpdateButton(_currencyRefillService.GetTimerForRefill(_currency));
    }

    public void UpdateButton(TimeSpan timeLeft)
    {
        // Both must hold: time left, and a currency that can be refilled. Zero or negative time,
        // or no service, shows the full text.
        var running = timeLeft > TimeSpan.Zero && _currencyRefillService?.CanBeRefilled(_currency) == true;
        if (running)
        {
            _timerObject?.SetActive(true);
            // D2 pads each part to two digits: 1 hour, 5 minutes and 9 seconds read 01:05:09 after
            // the prefix.
            if (_timerText != null)
                _timerText!.text = _bakedTimerPrefixLocalized + " " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", timeLeft.Hours, timeLeft.Minutes, timeLeft.Seconds);
        }
        else
        {
            _timerObject?.SetActive(false);
            if (_timerText != null)
                _timerText!.text = _bakedCurrencyFullLocalized;
        }
        // Uses Replace rather than Format, so that other braces in a translation cannot throw.
        if (_bonusValue != null)
            _bonusValue!.text = _bakedCurrencyLocalized.Replace("{0}", (_currencyRefillService?.GetValueForRefill(_currency) ?? -1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
