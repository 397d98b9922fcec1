/*
 * Lets a tester grant currency from the debug console: a static class holds the chosen currency
 * and amount, and a component registers the action that reads both at the moment it is run.
 * Registration waits for the end of a frame and is undone on destruction. The grant itself goes
 * ahead only in development builds.
 */
using System.Collections;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Debug;

/// <summary>The debug console's variables of the add-currency action.</summary>
public static class ConsoleCurrencyCheatVars
{
    public const string CurrencyTypeName = "Currency";
    public const string CurrencyCountName = "CurrencyCount";
    public const int CurrencyCountDefault = 50;

    /// <summary>
    /// Runs once, before the class is first used; the reset has to restore the same values as the
    /// property initialisers below, or a reset would differ from a fresh start.
    /// </summary>
    static ConsoleCurrencyCheatVars() => GameHost.RegisterStaticReset(() =>
    {
        CurrencyType = CURRENCY.Hint;
        CurrencyCount = CurrencyCountDefault;
    });

    public static CURRENCY CurrencyType { get; set; } = CURRENCY.Hint;

    public static int CurrencyCount { get; set; } = CurrencyCountDefault;
}

/// <summary>Registers the debug console's "Add Currency" action for as long as it lives.</summary>
public class ConsoleCurrencyAddCheats : SceneComponent
{
    public const string ActionName = "Add Currency";

    private bool _registered;

    protected override void OnFirstFrame() => StartRoutine(RegisterAtEndOfFrame());

    private IEnumerator RegisterAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        DebugConsole.Client.RegisterAction(ActionName, AddCurrency);
        _registered = true;
    }

    protected override void OnDestroyed()
    {
        // When the component is destroyed before its routine has passed the wait, nothing was
        // registered and there is nothing to remove.
        if (_registered)
            DebugConsole.Client.UnregisterAction(ActionName);
        _registered = false;
    }

    public void AddCurrency()
    {
        if (!Platform.IsDevelopmentBuild)
            return;
        var count = ConsoleCurrencyCheatVars.CurrencyCount;
        var currency = ConsoleCurrencyCheatVars.CurrencyType;
        ServiceLocator.Get<ICurrencyManager>()?.AddCurrency(currency, count, REASON.Cheat, currency.ToString(), PLACE.Project);
    }
}
