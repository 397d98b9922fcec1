/*
 * Shows one currency exchange offer, using the row's ProductID both to look up the rate and to
 * build the title key. Services are resolved on creation, and Init then fills the texts and
 * requests the icon. Without a rate the amount texts keep their template content.
 */
using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Shops;

/// <summary>A card that shows a currency exchange offer: what is paid, what is received, its title and icon.</summary>
public class ShopExchangeElement : SceneComponent, IShopElement
{
    [InjectService]
    protected ILocalisationManager? _localisationManager;

    public IconLoader? _iconLoader;
    public Text? _fromCurrencyText;
    public Text?[] _toCurrencyTexts = [];
    public string _titlePrefix = "ProductTitle_";
    public UniversalText? _titleText;

    protected override void OnCreated() => ServiceLocator.ResolveServicesInComponent(this, false);

    public void Init(ShopElementConfig config)
    {
        if (ServiceLocator.Get<CurrencyExchangerService>()?.GetExchangeRate(config.ProductID) is { } rate)
        {
            if (rate.FromCurrency is { } from && _fromCurrencyText != null)
                _fromCurrencyText!.text = from.Value.ToString(CultureInfo.InvariantCulture);
            // Amounts and labels pair by position up to the shorter array: 3 amounts with 2 labels
            // fill 2. A null on either side skips that pair.
            if (rate.ToCurrency is { } to)
                for (var i = 0; i < to.Length && i < _toCurrencyTexts.Length; i++)
                    if (_toCurrencyTexts[i] is { } label && to[i] is { } amount)
                        label.text = amount.Value.ToString(CultureInfo.InvariantCulture);
        }
        // With no translation the key itself is shown, such as ProductTitle_ followed by the id.
        if (_titleText != null)
            _titleText!.text = _localisationManager?.GetTranslation(_titlePrefix + config.ProductID) ?? _titlePrefix + config.ProductID;
        _iconLoader?.LoadAsync(config.IconResourceName, null);
    }
}
