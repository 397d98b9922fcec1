/*
 * Waits for the currency manager, then compares each new balance of the tracked currency with a
 * list of points and reports the first one above the stored mark that the balance has reached.
 * OnDestroyed undoes the subscription that TryInit makes once the manager is found.
 */
using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Balance milestones of one currency, by default the level.</summary>
public class CurrencyCountTracker : SceneComponent
{
    public const string PREFS_KEY_CURRENCY_COUNT = "currencyTrackCount";

    public ICurrencyManager? currencyManager;
    public CURRENCY trackCurrency = CURRENCY.Level;
    public string eventPrefix = "cv_level_completed_";
    public int[] trackCurrencyPoints = [30, 40, 50, 75, 100, 150, 200];

    protected override void OnCreated() => StartRoutine(TryInit());

    private IEnumerator TryInit()
    {
        while ((currencyManager = ServiceLocator.Get<ICurrencyManager>(true)) is null)
            yield return Wait.Seconds(0.1f);
        currencyManager.BalanceChanged += OnBalanceChanged;
    }

    protected override void OnDestroyed()
    {
        if (currencyManager is not null)
            currencyManager.BalanceChanged -= OnBalanceChanged;
    }

    private void OnBalanceChanged(CURRENCY? currency, int balance)
    {
        if (currency != trackCurrency)
            return;
        var tracked = Preferences.GetInt(PREFS_KEY_CURRENCY_COUNT);
        // One point is reported per balance change, so the points must ascend: with 0 stored, a
        // balance of 45 reports and stores 30, and 40 waits for the next change.
        foreach (var p in trackCurrencyPoints)
        {
            if (balance >= p && tracked < p)
            {
                Trackers.Analytics()?.CustomEvent(eventPrefix + p, 0, null);
                Preferences.SetInt(PREFS_KEY_CURRENCY_COUNT, p);
                return;
            }
        }
    }
}
