using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The wallet's report after its load (a cv_resources_balance per currency): each names a currency, that currency's
/// balance as the wallet holds it when the event is sent, and the level the player is on as its amount. The first
/// event that differs is told at the step's end.
/// </summary>
internal sealed class BalanceReports
{
    private readonly PlaySession _session;

    private BalanceReports(PlaySession session) => _session = session;

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is RecordingCloudAnalytics cloud)
            cloud.EventLogged += new BalanceReports(session).Sent;
    }

    private void Sent(CloudAnalyticsEntry e)
    {
        if (e.Name != "cv_resources_balance" || _session.Report.SeenWrongly is not null)
            return;
        string Value(string key) => e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        var name = Value("pr_currency");
        // Read at the moment the event is sent: what the wallet holds then, the host's own listener left aside.
        var wallet = ResourceEvents.Unheard(ServiceLocator.Get<ICurrencyManager>(true));
        var currency = name.Length == 0 ? null : ConstantsConvert.StringToCurrency(name);
        string Held(CURRENCY? c) => wallet is null ? "no wallet" : wallet.GetCurrency(c).ToString(CultureInfo.InvariantCulture);
        var expected = name + " balance " + Held(currency) + ", level " + Held(CURRENCY.Level);
        var told = name + " balance " + Value("pr_balance_amount") + ", level " + Value("pr_amount");
        if (expected == told)
            return;
        var wrong = new FactMismatch("the cloud analytics SDK's cv_resources_balance for " + (name.Length == 0 ? "no currency" : name)
            + " (the wallet's balance of it and the player's Level as the event is sent)", expected, told);
        _session.Report.SeenWrongly = wrong;
        Log.Info("Play: " + wrong.Message);
    }
}
