/*
 * Each enabled button listens to the bonus manager's events and ignores those for other codes. A
 * click only asks the manager to take the bonus; the manager decides whether it is ready and
 * answers through the taken event. The look of the button comes from the time left, given by the
 * manager's tick or read once on enabling.
 */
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
    /// <summary>
    /// Reused between calls of WithCurrency and only ever grown, so a tick normally allocates
    /// nothing for the amount text.
    /// </summary>
    private char[] _withCurrency = [];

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
        // Looks the row up again only if creation found none.
        _config ??= manager.GetBonusConfig(HourlyBonusCode);
        manager.TimerUpdatedEvent += OnTimerUpdated;
        manager.BonusReadyEvent += OnBonusReady;
        manager.BonusTakenEvent += OnBonusTaken;
        // Draws the current state at once instead of showing a stale one until the next tick.
        UpdateButton(manager.GetTimer(HourlyBonusCode));
    }

    protected override void OnDisabled()
    {
        if (_hourlyBonusManager is not { } manager)
            return;
        // Must mirror the subscriptions in OnEnabled, on the same manager instance; otherwise a
        // disabled button would still be called, and enabling it again would handle each event
        // twice.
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
        // Ticked every second: the texts are formatted on the stack and set only when they change.
        Span<char> buffer = stackalloc char[32];
        // Fractions of a second are cut: 59.9 seconds left shows 00:00:59.
        if (waiting && Timer != null && remaining.TryFormat(buffer, out var timeLength, @"hh\:mm\:ss", CultureInfo.InvariantCulture))
            Timer!.SetText(buffer[..timeLength]);
        var value = _config?.BonusCurrencyValue ?? 0;
        if (BonusValue != null)
            BonusValue!.SetText(WithCurrency(value));
        if (BonusValueOnly != null && value.TryFormat(buffer, out var amountLength, default, CultureInfo.InvariantCulture))
            BonusValueOnly!.SetText(buffer[..amountLength]);
    }

    private ReadOnlySpan<char> WithCurrency(int value)
    {
        // 11 characters hold the longest int, -2147483648, and 1 holds the space. For 50 and a
        // five-letter name the array needs 17, and the returned part is 2 + 1 + 5 = 8 long.
        var length = 11 + 1 + _bakedCurrencyLocalised.Length;
        if (_withCurrency.Length < length)
            _withCurrency = new char[length];
        value.TryFormat(_withCurrency, out var digits, default, CultureInfo.InvariantCulture);
        _withCurrency[digits] = ' ';
        _bakedCurrencyLocalised.AsSpan().CopyTo(_withCurrency.AsSpan(digits + 1));
        // A view of the shared array, not a copy: the next call overwrites it, so use it before
        // then.
        return _withCurrency.AsSpan(0, digits + 1 + _bakedCurrencyLocalised.Length);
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
        // The look is not changed here. TakeBonus has already restarted the cool-down, so the
        // manager's next tick brings the waiting state through OnTimerUpdated.
        if (string.Equals(code, HourlyBonusCode, StringComparison.Ordinal))
            BonusTaken.Invoke();
    }
}
