using System.Globalization;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// Every grant and spend of the currency service, as it happens: the currency, the amount and the balance the
/// service holds right after. Each must reach the cloud analytics SDK, in the same order, as its
/// cv_resources_add or cv_resources_remove event with that amount and that balance.
/// </summary>
internal sealed class ResourceEvents
{
    private readonly List<string> _moves = [];
    private ICurrencyManager? _currencies;
    private int _sentBefore;

    /// <summary>Once the game has booted: listens to the currency service's grants and spends.</summary>
    public IPlayStep Watch => new Step(_ =>
    {
        if (_currencies is not null || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return null;
        _currencies = currencies;
        _sentBefore = Sent().Count;
        currencies.BalanceIncreased += (currency, added, _) => Moved("cv_resources_add", currency, added);
        currencies.BalanceDecreased += (currency, removed, _) => Moved("cv_resources_remove", currency, removed);
        return null;
    });

    /// <summary>
    /// Once the backends have sent what they were handed: the last resource events the cloud analytics SDK took
    /// are the moves seen since the boot, one for one. Earlier ones may come from the boot itself.
    /// </summary>
    public IPlayStep Check(float boundSeconds) => new Step(session =>
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics || _currencies is null)
            return null;
        // A grant of the last frames is still on its way: the backends are drained and each move has had its event.
        if (new AnalyticsDrainStep(boundSeconds).Run(session) is { } held)
            return held;
        session.StepUntil(() => Sent().Count - _sentBefore >= _moves.Count, boundSeconds);
        var sent = Sent().Select(Told).ToList();
        var tail = sent.Skip(Math.Max(0, sent.Count - _moves.Count)).ToList();
        for (var i = 0; i < _moves.Count; i++)
        {
            PlaySession.Expect("the cloud analytics SDK's event for grant or spend " + (i + 1) + " of the currency service's " + _moves.Count + " since the boot (amount -> balance it held after)",
                _moves[i], i - (_moves.Count - tail.Count) is var at && at >= 0 ? tail[at] : "none");
        }
        return null;
    });

    private void Moved(string name, CURRENCY? currency, int amount) =>
        _moves.Add(name + " " + currency + " " + amount.ToString(CultureInfo.InvariantCulture) + " -> " + _currencies!.GetCurrency(currency).ToString(CultureInfo.InvariantCulture));

    private sealed class Step(Func<PlaySession, string?> run) : IPlayStep
    {
        public string? Run(PlaySession session) => run(session);
    }

    private static List<CloudAnalyticsEntry> Sent() => CloudAnalytics.Client is RecordingCloudAnalytics cloud
        ? cloud.Events.Where(e => e.Name is "cv_resources_add" or "cv_resources_remove").ToList()
        : [];

    private static string Told(CloudAnalyticsEntry e)
    {
        string Value(string key) => e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        return e.Name + " " + Value("pr_currency") + " " + Value("pr_amount") + " -> " + Value("pr_balance_amount");
    }
}
