/*
 * Handles the buttons of debug tools: each handler runs the base click handling first and then
 * calls a service, an SDK client or the preference store. Handlers that go through the service
 * locator skip their call when the service is absent. The currency button alone has input to
 * check: it fills its drop-down with enum names when enabled and turns the picked name back into a
 * currency on click.
 */
using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Debug;

/// <summary>Adds the amount typed in its input field of the currency picked in its drop-down list.</summary>
public class ButtonAddCurrencyCheat : ButtonClickListener
{
    public Dropdown? _currencyDropdown;

    public InputField? _currencyInputField;

    protected override void OnEnabled()
    {
        // Options already present are kept, so enabling the button again adds no duplicates.
        if (_currencyDropdown is null || _currencyDropdown.Options.Count > 0)
            return;
        _currencyDropdown.AddOptions(Enum.GetValues<CURRENCY>().Order().Select(c => c.ToString()));
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        var dropdown = _currencyDropdown;
        // The selection is clamped to the list: with 3 options, a value of 5 picks index 2 and -1
        // picks index 0. A missing or empty list gives a null name.
        var name = dropdown is null || dropdown.Options.Count == 0 ? null : dropdown.Options[Math.Clamp(dropdown.Value, 0, dropdown.Options.Count - 1)].Text;
        var currency = ConstantsConvert.StringToCurrency(name);
        if (currency is null)
            return;
        // A sign and surrounding spaces are accepted, so " -20 " gives -20; "2.5", "1,000", a
        // number beyond the int range and a missing input field all end in the warning.
        if (!int.TryParse(_currencyInputField?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            Log.Warning("ButtonAddCurrencyCheat: the amount is not a whole number: " + _currencyInputField?.text, this);
            return;
        }
        var currencyManager = ServiceLocator.Get<ICurrencyManager>();
        currencyManager?.AddCurrency(currency, amount, REASON.Cheat, nameof(REASON.Cheat), PLACE.Project);
    }
}

/// <summary>Opens the ad mediation SDK's debugger.</summary>
public class ButtonAdsDebugger : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        AdMediation.Client.ShowMediationDebugger();
    }
}

/// <summary>Shows the in-game debug console.</summary>
public class ButtonShowDebugConsole : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        DebugConsole.Client.Show();
    }
}

/// <summary>Deletes every file of the download cache.</summary>
public class ButtonClearCache : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        ServiceLocator.Get<IFilesLoader>()?.ClearCache();
    }
}

/// <summary>Deletes every preference key.</summary>
public class ButtonClearPreferences : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        Preferences.DeleteAll();
        Log.Info("ButtonClearPreferences: preferences cleared", this);
    }
}

/// <summary>Deletes the save document on every storage.</summary>
public class ButtonDeleteSave : ButtonClickListener
{
    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        // The deletion is not awaited, so the click returns before it has necessarily finished.
        ServiceLocator.Get<ISaveService>()?.DeleteSaveData().Forget(this);
    }
}
