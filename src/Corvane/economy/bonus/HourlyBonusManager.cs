using System.Collections;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Bonus;

/// <summary>One timed bonus: its code, its cool-down and what it gives.</summary>
public sealed class HourlyBonus
{
    public string Code = "";

    public int BonusEveryMinutes;

    /// <summary>The currency given, by name; also the localisation key of its display name.</summary>
    public string BonusCurrencyID = "";

    public int BonusCurrencyValue;
}

public sealed class HourlyBonusManagerConfig : ServiceConfig
{
    public HourlyBonus[] configs = [];
}

/// <summary>When a bonus was last taken, in the invariant round-trip form (older saves: culture text).</summary>
public sealed class HourlyBonusSaveVO
{
    public string LastTakeBonusTime = "";
}

/// <summary>
/// Timed bonuses: each can be taken once every so many minutes with a bonus button and then gives a fixed
/// amount of one currency. A tick each second of game time announces bonuses that became ready and updates
/// the buttons' timers.
/// </summary>
[ServiceBind(typeof(HourlyBonusManager))]
public class HourlyBonusManager : ServiceWithConfig
{
    public const string SaveKeyPrefix = "HourlyBonus";
    private const float TickSeconds = 1f;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected ISaveService? _saveManager;

    private readonly Dictionary<string, HourlyBonusSaveVO> _saves = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> lastBonusReadyInvoked = new(StringComparer.Ordinal);
    private bool _ticking;

    public event Action<string>? BonusReadyEvent;

    public event Action<string>? BonusTakenEvent;

    public event Action<string, TimeSpan>? TimerUpdatedEvent;

    public override Type ConfigType => typeof(HourlyBonusManagerConfig);

    private HourlyBonusManagerConfig Config => _serviceConfig as HourlyBonusManagerConfig ?? new HourlyBonusManagerConfig();

    internal HourlyBonusSaveVO? SaveOf(string code) => _saves.GetValueOrDefault(code);

    public override void Load()
    {
        Log.Info("HourlyBonusManager: Load", SceneObject);
        LoadServiceConfig();
        var now = Time.Now;
        foreach (var row in Config.configs)
        {
            if (row is null)
                continue;
            var save = new HourlyBonusSaveVO();
            _saveManager?.RegisterAndLoad(SaveKeyPrefix + row.Code, save);
            // A new bonus is ready at once; the value reaches the document with the next save.
            if (string.IsNullOrEmpty(save.LastTakeBonusTime))
                save.LastTakeBonusTime = StoredDate.Write(now.AddMinutes(-row.BonusEveryMinutes));
            Log.Info("HourlyBonusManager LastTakeBonusTime " + save.LastTakeBonusTime, this);
            _saves[row.Code] = save;
            lastBonusReadyInvoked[row.Code] = false;
        }
        UpdateTimer();
        if (!_ticking)
        {
            _ticking = true;
            StartRoutine(Ticks());
        }
        ServiceLoadingComplete();
    }

    // Asked several times a second by the timers: a plain loop, no closure per look-up.
    public HourlyBonus? GetBonusConfig(string code)
    {
        foreach (var r in Config.configs)
            if (r is not null && string.Equals(r.Code, code, StringComparison.Ordinal))
                return r;
        return null;
    }

    public string? GetBonusCurrencyID(string code) => GetBonusConfig(code)?.BonusCurrencyID;

    public int GetBonusCurrencyValue(string code) => GetBonusConfig(code)?.BonusCurrencyValue ?? 0;

    public bool IsBonusReady(string code)
    {
        if (!_saves.TryGetValue(code, out var save) || GetBonusConfig(code) is not { } row)
            return false;
        var now = Time.Now;
        // A text that reads as no date counts as the earliest one: the bonus is ready.
        var last = string.IsNullOrEmpty(save.LastTakeBonusTime) ? now : StoredDate.Read(save.LastTakeBonusTime) ?? DateTime.MinValue;
        return Math.Floor((now - last).TotalMinutes) >= row.BonusEveryMinutes;
    }

    public TimeSpan GetTimer(string code)
    {
        if (!_saves.TryGetValue(code, out var save) || GetBonusConfig(code) is not { } row)
        {
            Log.Error("HourlyBonusManager: no bonus is configured for the code " + code, this);
            return TimeSpan.Zero;
        }
        if (IsBonusReady(code))
            return TimeSpan.Zero;
        var last = StoredDate.Read(save.LastTakeBonusTime) ?? Time.Now;
        return last.AddMinutes(row.BonusEveryMinutes) - Time.Now;
    }

    public void StartTimer(string code)
    {
        if (!_saves.TryGetValue(code, out var save))
            return;
        lastBonusReadyInvoked[code] = false;
        save.LastTakeBonusTime = StoredDate.Write(Time.Now);
    }

    public void TakeBonus(PLACE placement, string code)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HourlyBonusManager: TakeBonus {0}, {1}", placement, code), this);
        if (!IsBonusReady(code) || GetBonusConfig(code) is not { } row)
        {
            Log.Info("HourlyBonusManager: Bonus is not ready", this);
            return;
        }
        StartTimer(code);
        ServiceLocator.Get<ICurrencyManager>()?.AddCurrency(ConstantsConvert.StringToCurrency(row.BonusCurrencyID), row.BonusCurrencyValue, REASON.HourlyBonus, "", placement);
        // The grant and the new take time go to disk in one write, at once.
        ServiceLocator.Get<ISaveService>()?.Save(true);
        BonusTakenEvent?.Invoke(code);
    }

    public void UpdateTimer()
    {
        foreach (var row in Config.configs)
        {
            if (row is null)
                continue;
            if (IsBonusReady(row.Code) && !lastBonusReadyInvoked.GetValueOrDefault(row.Code))
            {
                lastBonusReadyInvoked[row.Code] = true;
                BonusReadyEvent?.Invoke(row.Code);
            }
            if (TimerUpdatedEvent is { } timerUpdated)
                timerUpdated(row.Code, GetTimer(row.Code));
        }
    }

    // Game time: the tick stands still while the popups' pause holds.
    private static readonly YieldInstruction TickWait = Wait.Seconds(TickSeconds);

    private IEnumerator Ticks()
    {
        while (true)
        {
            yield return TickWait;
            UpdateTimer();
        }
    }
}
