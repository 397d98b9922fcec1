/*
 * Presents one product and starts its purchase. The product id comes from the field, from a mask
 * search on the first frame, or from a caller of Init, and Init passes it on to the texts, the
 * goods list and the currency views before raising OnInited. While enabled, the button redraws
 * when the manager reports it is initialized or when its own product is purchased. SetupButton
 * does the drawing and can be repeated at any time, since it reads the config and price afresh.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.IAP;

/// <summary>
/// The buy button of one product: its price (the store's once it is connected), title, period and sale texts,
/// and the purchase on click.
/// </summary>
public class IAPProductButton : ButtonClickListener
{
    [InjectService]
    protected IIapManager? _iapManager;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    public string productId = "";
    public string _productIdEndMask = "";
    public PLACE Placement;
    public UniversalText? _priceText;
    public string _titlePrefix = "ProductTitle_";
    public UniversalText? _titleText;
    public bool _priceTextPeriod = true;
    public UniversalText? _periodText;
    public UniversalText? _priceOldText;
    public UniversalText? _percentText;
    public UniversalText? _bonusText;
    public UniversalText? _SubPriceOffText;
    public IAPProductGoodsList? GoodList;
    public List<IAPProductCurrencyView?> CurrencyViewList = [];
    public SceneEvent OnInited = new();
    public SceneEvent OnPurchased = new();

    private string _bakedMoretext = "";
    /// <summary>
    /// The manager instance the handlers were added to, kept apart from _iapManager so that
    /// OnDisabled removes them from that same instance.
    /// </summary>
    private IIapManager? _listening;

    public string ProductId => productId;

    protected override void OnCreated() => ServiceLocator.ResolveServicesInComponent(this, false);

    protected override void OnEnabled()
    {
        _iapManager = ServiceLocator.Get<IIapManager>();
        _listening = _iapManager;
        if (_listening is null)
            return;
        _listening.Initialized += UpdateButton;
        _listening.PurchaseSuccess += OnProductPurchased;
    }

    protected override void OnDisabled()
    {
        if (_listening is null)
            return;
        _listening.Initialized -= UpdateButton;
        _listening.PurchaseSuccess -= OnProductPurchased;
        _listening = null;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _localisationManager = ServiceLocator.Get<ILocalisationManager>();
        // Fetched before Init below, because SetupButton appends this word to the bonus
        // percentage.
        if (_localisationManager is not null)
            _bakedMoretext = _localisationManager.GetTranslation("more");
        // An id already set, in the field or by an earlier Init from code, wins over the mask;
        // Init then simply runs again with the same id and placement.
        var id = productId;
        if (string.IsNullOrEmpty(id))
        {
            // Without an id or a mask the button waits for Init from code.
            if (string.IsNullOrEmpty(_productIdEndMask))
                return;
            var found = _iapManager?.FindProduct(_productIdEndMask);
            if (found is null)
            {
                Log.Error("IAPProductButton : no product with name mask " + _productIdEndMask, this);
                return;
            }
            id = found.productId;
        }
        Init(id, Placement);
    }

    public void Init(string initialProductId, PLACE placement)
    {
        productId = initialProductId;
        Placement = placement;
        SetupButton(productId);
        GoodList?.Init(productId);
        // The position in the list is the index of the good, so a null entry skips that good
        // instead of shifting the later ones.
        for (var i = 0; i < CurrencyViewList.Count; i++)
            CurrencyViewList[i]?.Init(productId, i);
        // Raised last, so listeners that read ProductId get the new id.
        OnInited.Invoke();
    }

    public void UpdateButton() => SetupButton(productId);

    protected override void OnButtonClick() => _iapManager?.BuyProduct(productId, Placement);

    /// <summary>The click from code, as a plan picker buys its selected plan.</summary>
    internal void Click() => OnButtonClick();

    public void OnProductPurchased(ProductConfig config)
    {
        // The manager's event reports purchases of other products too, so only a matching id
        // redraws this button and raises OnPurchased.
        if (config?.productId != productId)
            return;
        SetupButton(productId);
        OnPurchased.Invoke();
    }

    public void SetupButton(string id)
    {
        // The object is activated before the config is looked up, so an unknown product leaves the
        // button visible with its texts unchanged.
        SceneObject.SetActive(true);
        var config = _iapManager?.GetProductConfig(id);
        if (config is null)
            return;
        var subscription = config.productType == ProductType.Subscription;
        // Only a subscription has a period to name.
        var period = subscription ? Translate(config.subscriptionPeriod.ToString()) : "";
        // A subscription shows its price with the translated period, such as "$4.99 / Month",
        // unless _priceTextPeriod is off; other products show the price alone.
        if (_priceText != null)
            _priceText!.text = subscription && _priceTextPeriod ? _iapManager!.GetProductPrice(id) + " / " + period : _iapManager!.GetProductPrice(id);
        if (_periodText != null && subscription)
            _periodText!.text = period;
        if (!string.IsNullOrEmpty(config.productIdOldPrice))
            SetupSale(config);
        // A bonus of 25 gives "25% " followed by the translated word, while zero or less clears
        // the text.
        if (_bonusText != null)
            _bonusText!.text = config.currenciesMoreBonus <= 0 ? "" : config.currenciesMoreBonus.ToString(CultureInfo.CurrentCulture) + "% " + _bakedMoretext;
        if (_titleText != null)
            _titleText!.text = Translate(_titlePrefix + id);
        if (_SubPriceOffText != null && subscription)
            _SubPriceOffText!.text = _iapManager!.GetSubscriptionPriceOff(id);
    }

    private void SetupSale(ProductConfig config)
    {
        if (_priceOldText != null)
            _priceOldText!.text = _iapManager!.GetProductPrice(config.productIdOldPrice);
        if (_percentText == null)
            return;
        // An old price that is missing or not positive has no discount to show.
        var old = _iapManager!.GetProductConfig(config.productIdOldPrice);
        if (old is null || old.priceManualUSD <= 0)
        {
            _percentText!.text = "";
            return;
        }
        // Computed from the configured manual prices, not from the displayed store prices, and
        // rounded to a multiple of 5. For example, 4.99 against 6.99 is about 28.6 percent off;
        // divided by 5 that is 5.72, which rounds to 6 and shows "30%". A tie goes to the even
        // step, so exactly 22.5 would give 20.
        var discount = 5 * (int)Math.Round((1 - config.priceManualUSD / old.priceManualUSD) * 100 / 5, MidpointRounding.ToEven);
        _percentText!.text = discount.ToString(CultureInfo.CurrentCulture) + "%";
    }

    /// <summary>
    /// Without a localisation manager the key itself is shown.
    /// </summary>
    private string Translate(string key) => _localisationManager?.GetTranslation(key) ?? key;
}
