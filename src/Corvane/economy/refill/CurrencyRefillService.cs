/*
 * Runs a once-a-second loop that tops up currencies from the config's rows and then signals that
 * timers may have moved. Load reads the config and registers the save object before it starts the
 * loop and listens for spends. The loop and the spend handler both write dates into _saveVO, and
 * the timer queries read them back. Those queries change nothing: they work from the config row,
 * the stored date and the current balance.
 */
using System.Collections;
using Corvane.Engine;
using static Corvane.Currency.CurrencyRefillServiceConfig;

namespace Corvane.Currency;

/// <summary>
/// Gives configured currencies back over real time up to a ceiling, like lives: every elapsed interval adds a
/// fixed amount while a currency is below its maximum. The clock starts when a spend leaves the maximum, and
/// its date is kept in the save document so that time away counts.
/// </summary>
[ServiceBind(typeof(CurrencyRefillService))]
public class CurrencyRefillService : ServiceWithConfig
{
    public const string SaveKey = "CurrencyRefill";

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected ISaveService? _saveService;

    private readonly CurrencyRefillServiceSaveVO _saveVO = new();

    public event Action? TimerUpdatedEvent;

    public override Type ConfigType => typeof(CurrencyRefillServiceConfig);

    /// <summary>
    /// Without a loaded config this yields a new, empty one on each read, so no row is found and
    /// nothing is refilled.
    /// </summary>
    private CurrencyRefillServiceConfig Config => (CurrencyRefillServiceConfig?)_serviceConfig ?? new CurrencyRefillServiceConfig();

    internal CurrencyRefillServiceSaveVO SaveVO => _saveVO;

    public override void Load()
    {
        Log.Info("CurrencyRefillService: Load", SceneObject);
        LoadServiceConfig();
        foreach (var row in Config.ReffiledCurrencies)
            if (row is not null && row.RefillMinuteInterval <= 0)
                Log.Error("CurrencyRefillService: " + row._currency + " has a refill interval of " + row.RefillMinuteInterval + " minutes and is not refilled", this);
        _saveService?.RegisterAndLoad(SaveKey, _saveVO);
        StartRoutine(Tick());
        if (_currencyManager is not null)
            _currencyManager.BalanceDecreased += OnCurrencyBalanceDecreased;
        ServiceLoadingComplete();
    }

    protected override void OnDestroyed()
    {
        if (_currencyManager is not null)
            _currencyManager.BalanceDecreased -= OnCurrencyBalanceDecreased;
    }

    private static readonly YieldInstruction TickWait = Wait.RealSeconds(1f);

    private IEnumerator Tick()
    {
        while (true)
        {
            RefillDue();
            // Raised after the refill, and also on ticks that grant nothing, so listeners read
            // balances that include this tick's grant.
            TimerUpdatedEvent?.Invoke();
            yield return TickWait;
        }
    }

    private void RefillDue()
    {
        if (_currencyManager is null)
            return;
        var now = Time.Now;
        // By index over the rows there were: a refill's grant cannot change which rows this tick sees.
        var rows = Config.ReffiledCurrencies;
        for (int i = 0, count = rows.Count; i < count && i < rows.Count; i++)
        {
            var row = rows[i];
            // An interval of no length would refill everything on every tick.
            if (row is null || row.RefillMinuteInterval <= 0)
                continue;
            var currency = row.Currency;
            var balance = _currencyManager.GetCurrency(currency);
            if (balance >= row.RefillCurrencyMax)
                continue;
            // A currency without an entry reads as now, so the check below skips it until a date
            // has been stored.
            var last = _saveVO.GetLastRefillDate(currency);
            if (now <= last.AddMinutes(row.RefillMinuteInterval))
                continue;
            var minutes = (float)(now - last).TotalMinutes;
            var steps = MathF.Floor(minutes / row.RefillMinuteInterval);
            var missing = (long)row.RefillCurrencyMax - balance;
            // With an interval of 10, a value of 3 and 25 minutes gone, 2 steps are worth 6; at a
            // balance of 8 out of 10 only the missing 2 are granted. The product is a double
            // capped at int.MaxValue, so a very old date cannot overflow it.
            var grant = (int)Math.Min(missing, Math.Min((double)steps * row.RefillCurrencyValue, int.MaxValue));
            _currencyManager.AddCurrency(currency, grant, REASON.Refill, "CurrencyRefillService", PLACE.Progress);
            _saveVO.SetRefillTimeToNow(currency);
        }
    }

    public void OnCurrencyBalanceDecreased(CURRENCY? currency, int removed, int previousBalance)
    {
        var row = Config.GetRefillConfigOfCurrency(currency);
        // With a maximum of 10, a spend from 10 to 9 starts the clock, while one from 9 to 8
        // leaves the running interval as it is.
        if (row is not null && previousBalance == row.RefillCurrencyMax)
            _saveVO.SetRefillTimeToNow(currency);
    }

    private CurrencyRefillConfig? Row(CURRENCY? currency) => Config.GetRefillConfigOfCurrency(currency);

    public bool CanBeRefilled(CURRENCY? currency) =>
        Row(currency) is { } row && (_currencyManager?.GetCurrency(currency) ?? -1) < row.RefillCurrencyMax;

    public TimeSpan GetTimerForRefill(CURRENCY? currency)
    {
        var now = Time.Now;
        // A missing entry reads the clock after now was taken, so it normally lands here and gives
        // zero, as a date in the future does.
        if (Row(currency) is not { } row || _saveVO.GetLastRefillDate(currency) is var last && last >= now)
            return TimeSpan.Zero;
        return last.AddMinutes(row.RefillMinuteInterval) - now;
    }

    public TimeSpan GetTotalTimerForRefill(CURRENCY? currency)
    {
        var now = Time.Now;
        if (currency is null || Row(currency) is not { } row || _saveVO.GetLastRefillDate(currency) is var last && last >= now)
            return TimeSpan.Zero;
        var balance = _currencyManager?.GetCurrency(currency) ?? 0;
        // The cast makes the multiplication run in double, so many missing units times a long
        // interval cannot wrap around.
        return last.AddMinutes((double)(row.RefillCurrencyMax - balance) * row.RefillMinuteInterval) - now;
    }

    /// <summary>
    /// -1 marks a currency that has no config row.
    /// </summary>
    public int GetValueForRefill(CURRENCY? currency) => Row(currency)?.RefillCurrencyValue ?? -1;

    public int GetMaxRefillCount(CURRENCY? currency) => Row(currency)?.RefillCurrencyMax ?? -1;
}
