using System.Globalization;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Bonus;

/// <summary>Takes one timed bonus: shows the time left while it cools down and a collect state when it is ready.</summary>
public class HourlyBonusTakeButton : ButtonClickListener
{
    public PLACE placement;
    public SceneObject? TimerObject;
    public UniversalText? Timer;
    public SceneObject? CollectObject;
    public UniversalText? BonusValue;
    public UniversalText? BonusValueOnly;
    public string HourlyBonusCode = "180m";
    public SceneEvent BonusTaken = new();

    private HourlyBonusManager? _hourlyBonusManager;
    private ILocalisationManager? _localisationManager;
    private HourlyBonus? _config;
    private string _bakedCurrencyLocalised = "";

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(HourlyBonusCode))
            Log.Error("HourlyBonusCode is Empty", this);
        _hourlyBonusManager = ServiceLocator.Get<HourlyBonusManager>();
        _config = _hourlyBonusManager?.GetBonusConfig(HourlyBonusCode);
        _localisationManager = ServiceLocator.Get<ILocalisationManager>(true);
        if (_localisationManager is not null && _config is not null)
            _bakedCurrencyLocalised = _localisationManager.GetTranslation(_config.BonusCurrencyID);
    }

    protected override void OnEnabled()
    {
        _hourlyBonusManager = ServiceLocator.Get<HourlyBonusManager>();
        if (_hourlyBonusManager is not { } manager)
            return;
        _config ??= manager.GetBonusConfig(HourlyBonusCode);
        manager.TimerUpdatedEvent += OnTimerUpdated;
        manager.BonusReadyEvent += OnBonusReady;
        manager.BonusTakenEvent += OnBonusTaken;
        UpdateButton(manager.GetTimer(HourlyBonusCode));
    }

    protected override void OnDisabled()
    {
        if (_hourlyBonusManager is not { } manager)
            return;
        manager.TimerUpdatedEvent -= OnTimerUpdated;
        manager.BonusReadyEvent -= OnBonusReady;
        manager.BonusTakenEvent -= OnBonusTaken;
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        _hourlyBonusManager?.TakeBonus(placement, HourlyBonusCode);
    }

    public void UpdateButton(TimeSpan remaining)
    {
        var waiting = remaining > TimeSpan.Zero;
        TimerObject?.SetActive(waiting);
        CollectObject?.SetActive(!waiting);
        if (waiting && Timer != null)
            Timer!.text = remaining.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        var amount = (_config?.BonusCurrencyValue ?? 0).ToString(CultureInfo.InvariantCulture);
        if (BonusValue != null)
            BonusValue!.text = amount + " " + _bakedCurrencyLocalised;
        if (BonusValueOnly != null)
            BonusValueOnly!.text = amount;
    }

    public void OnTimerUpdated(string code, TimeSpan remaining)
    {
        if (string.Equals(code, HourlyBonusCode, StringComparison.Ordinal))
            UpdateButton(remaining);
    }

    public void OnBonusReady(string code)
    {
        if (string.Equals(code, HourlyBonusCode, StringComparison.Ordinal))
            UpdateButton(TimeSpan.Zero);
    }

    public void OnBonusTaken(string code)
    {
        if (string.Equals(code, HourlyBonusCode, StringComparison.Ordinal))
            BonusTaken.Invoke();
    }
}
