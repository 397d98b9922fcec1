using Corvane.Engine;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Player.Economy;

/// <summary>
/// What a priced skin costs, on its element's buy status: the count and the currency's name as terms, and the
/// currency's icon beside them.
/// </summary>
internal sealed class SkinPriceTag : SceneComponent
{
    public const string IconPrefix = "Currency/";

    [Serialized]
    internal SkinsShopElement? _element;

    [Serialized]
    internal UniversalText? _label;

    [Serialized]
    internal IconLoader? _currencyIcon;

    private ILocalisationManager? _localisation;

    protected override void OnCreated()
    {
        _localisation = ServiceLocator.Get<ILocalisationManager>();
        if (_element is not null)
            _element.InitedEvent += _ => Show();
    }

    private void Show()
    {
        if (_element?.Config is not { IsUnlockByPrice: true } row)
            return;
        var currency = row.CurrencyPrice.currencyId;
        if (_label is not null)
            _label.text = _localisation?.GetTranslation("SkinPrice", row.CurrencyPrice.count, _localisation.GetTranslation(currency)) ?? currency;
        _currencyIcon?.LoadAsync(IconPrefix + currency, null);
    }
}
