/*
 * Draws a single entry of a product's currencies array, chosen by goodIndex. Init stores the
 * product and index, then UpdateView reads the config and fills the amount and icon. The object
 * hides itself when there is no such good or no icon address for it.
 */
using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.IAP;

/// <summary>One good of a product: the currency's icon and the amount.</summary>
public class IAPProductCurrencyView : SceneComponent
{
    protected IIapManager? _iapManager;

    public string productId = "";
    public int goodIndex;
    public IconLoader? _iconLoader;
    public bool _iconBig;
    public UniversalText? countText;

    protected override void OnFirstFrame()
    {
        // Outside the editor, a view with a preset product draws itself; one with an empty id
        // waits for Init from its owner.
        if (!Platform.IsEditor && !string.IsNullOrEmpty(productId))
            Init(productId, goodIndex);
    }

    public void Init(string initialProductId, int initialGoodIndex)
    {
        _iapManager = ServiceLocator.Get<IIapManager>();
        productId = initialProductId;
        goodIndex = initialGoodIndex;
        UpdateView();
    }

    public virtual void UpdateView()
    {
        var currencies = ServiceLocator.Get<ICurrencyManager>();
        var config = _iapManager?.GetProductConfig(productId);
        // An owner may have more views than the product has goods, so an index past the end hides
        // the view instead of failing.
        if (config is null || goodIndex < 0 || goodIndex >= config.currencies.Length || config.currencies[goodIndex] is not { } reward)
        {
            SceneObject.SetActive(false);
            return;
        }
        // The currency's prefix goes straight before the count: a prefix "+" and a count of 500
        // give "+500".
        if (countText != null)
            countText!.text = (currencies?.GetCurrencyBonusPrefix(reward.CurrencyType) ?? "") + reward.count.ToString(CultureInfo.InvariantCulture);
        if (_iconLoader == null)
            return;
        var address = currencies?.GetCurrencyIconAddress(reward.CurrencyType, _iconBig) ?? "";
        if (address.Length > 0)
        {
            _iconLoader!.LoadAsync(address, null);
            return;
        }
        SceneObject.SetActive(false);
        if (Platform.IsDevelopmentBuild || Platform.IsEditor)
            Log.Warning("icon not founded for " + reward.currencyId, this);
    }
}
