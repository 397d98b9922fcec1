using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A currency refilled over time (a row of CurrencyRefillService.json) starts its refill clock when a spend takes
/// it down from exactly its cap, and only then: a second after such a spend (on the wall clock), the refill service holds
/// the time to the next refill as the row's interval less the time since the spend; after a spend from above or
/// below the cap, the time it held the frame before, run on (or none, when it held none). The balance before the
/// spend is the one read after it plus the amount spent. The first fault is told at the step's end.
/// </summary>
internal sealed class RefillClock
{
    private const double WaitSeconds = 1;

    private readonly PlaySession _session;
    private readonly Dictionary<string, (int Interval, int Max)> _rows = [];
    private ICurrencyManager? _currencies;
    // Per spend, the seconds to the next refill it should leave at its moment (null: not weighed, a refill falls due).
    private readonly List<(CURRENCY Currency, int From, double At, double? Left)> _spends = [];
    private readonly Dictionary<string, (double Left, double At)> _lastRead = [];

    private RefillClock(PlaySession session)
    {
        _session = session;
        var config = ServiceConfigFile.Read("CurrencyRefillService");
        if (config.TryGetProperty("ReffiledCurrencies", out var rows) && rows.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            foreach (var row in rows.EnumerateArray())
                _rows[ServiceConfigFile.Text(row, "_currency")] = (ServiceConfigFile.Number(row, "RefillMinuteInterval"), ServiceConfigFile.Number(row, "RefillCurrencyMax"));
        }
    }

    /// <summary>Listens for the rest of the run, from the frame the currency service is up.</summary>
    public static void Attach(PlaySession session)
    {
        var watcher = new RefillClock(session);
        if (watcher._rows.Count > 0)
            session.Host.AfterFrame += watcher.Look;
    }

    private void Look()
    {
        if (_currencies is null)
        {
            if (ResourceEvents.Unheard(ServiceLocator.Get<ICurrencyManager>(true)) is not { } currencies)
                return;
            _currencies = currencies;
            currencies.BalanceDecreased += Spent;
        }
        var now = Wall();
        var refill = ServiceLocator.Get<CurrencyRefillService>(true);
        for (var i = _spends.Count - 1; i >= 0; i--)
        {
            var spend = _spends[i];
            if (now - spend.At < WaitSeconds)
                continue;
            _spends.RemoveAt(i);
            // A clock moved far past the spend has had its refill: the time then is another fact.
            if (now - spend.At > 10 * WaitSeconds || _session.Report.SeenWrongly is not null || refill is null || spend.Left is not { } atSpend)
                continue;
            var row = _rows[spend.Currency.ToString()];
            var expected = atSpend == 0 ? 0 : atSpend - (now - spend.At);
            // A clock that falls due meanwhile is the tick's to refill.
            if (atSpend != 0 && expected <= 2)
                continue;
            var left = refill.GetTimerForRefill(spend.Currency).TotalSeconds;
            if (Math.Abs(left - expected) <= 2)
                continue;
            var wrong = new FactMismatch("the refill service's time to the next " + spend.Currency + " refill " + Seconds(now - spend.At) + " after a spend from "
                + spend.From + (spend.From == row.Max ? ", its cap" : ", not its cap " + row.Max) + " in CurrencyRefillService.json (refilled every " + row.Interval + " minutes)",
                expected == 0 ? "none running" : Seconds(expected), left == 0 ? "none running" : Seconds(left));
            _session.Report.SeenWrongly = wrong;
            Log.Info("Play: " + wrong.Message);
        }
        if (refill is null)
            return;
        foreach (var currency in _rows.Keys)
        {
            if (Enum.TryParse<CURRENCY>(currency, out var c))
                _lastRead[currency] = (refill.GetTimerForRefill(c).TotalSeconds, now);
        }
    }

    private void Spent(CURRENCY? currency, int removed, int _)
    {
        if (currency is not { } c || _currencies is null || !_rows.TryGetValue(c.ToString(), out var row))
            return;
        var from = _currencies.GetCurrency(c) + removed;
        if (removed <= 0)
            return;
        var now = Wall();
        double? left = from == row.Max ? row.Interval * 60.0
            : !_lastRead.TryGetValue(c.ToString(), out var read) ? null
            : read.Left == 0 ? 0
            : read.Left - (now - read.At) is var running && running > 2 ? running : null;
        _spends.Add((c, from, now, left));
    }

    // Seconds on the wall clock the refill service reads: a step that moves it moves the refill's time too.
    private double Wall() => (_session.Host.Clock.Now - DateTime.UnixEpoch).TotalSeconds;

    private static string Seconds(double seconds) => seconds.ToString("0", CultureInfo.InvariantCulture) + " s";
}
