using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The wallet's report as it loads (a cv_resources_balance per currency): each names a currency, that currency's
/// balance as the wallet held it once its load had read the save, and the level the player was on then as its
/// amount. The reports reach the cloud analytics SDK later, when grants may have moved the wallet since. The first
/// report that differs is told at the step's end.
/// </summary>
internal sealed class BalanceReports : ILogSink
{
    // The wallet's line once its balances are read (from the save, or its defaults), before it reports them.
    private const string LoadedLine = "CurrencyService currencyValues";

    private readonly PlaySession _session;
    private Dictionary<string, int>? _loaded;

    private BalanceReports(PlaySession session) => _session = session;

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return;
        var reports = new BalanceReports(session);
        session.Host.LogSinks.Add(reports);
        cloud.EventLogged += reports.Sent;
    }

    public void Write(LogEntry entry)
    {
        if (!entry.Message.StartsWith(LoadedLine, StringComparison.Ordinal)
            || ResourceEvents.Unheard(ServiceLocator.Get<ICurrencyManager>(true)) is not CurrencyService wallet)
            return;
        _loaded = wallet.ConfiguredCurrencies.ToDictionary(c => c.ToString(), c => wallet.GetCurrency(c));
    }

    private void Sent(CloudAnalyticsEntry e)
    {
        if (e.Name != "cv_resources_balance" || _session.Report.SeenWrongly is not null)
            return;
        string Value(string key) => e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        var name = Value("pr_currency");
        string Held(string currency) => _loaded is null ? "no load seen" : _loaded.TryGetValue(currency, out var held) ? held.ToString(CultureInfo.InvariantCulture) : "not in the wallet";
        var expected = name + " balance " + Held(name) + ", level " + Held(nameof(CURRENCY.Level));
        var told = name + " balance " + Value("pr_balance_amount") + ", level " + Value("pr_amount");
        if (expected == told)
            return;
        var wrong = new FactMismatch("the cloud analytics SDK's cv_resources_balance for " + (name.Length == 0 ? "no currency" : name)
            + " (the wallet's balance of it and the player's Level once its load read the save)", expected, told);
        _session.Report.SeenWrongly = wrong;
        Log.Info("Play: " + wrong.Message);
    }
}
