/*
 * Load instantiates the adapter template configured for the current store, subscribes to it and
 * starts it. From then on the adapter's events drive the service: availability is passed straight
 * on, while a reward first goes through the currency manager, if the game grants it, and then to
 * listeners. Without an adapter, offers count as unavailable and opening the window only logs a
 * warning.
 */
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Offers;

/// <summary>
/// Hides the offer-wall vendor of this build's store behind one adapter: forwards its availability and rewards,
/// grants rewards unless the vendor's server does, and opens its window.
/// </summary>
[ServiceBind(typeof(IOfferService))]
public class OfferService : ServiceWithConfig, IOfferService
{
    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    [Serialized]
    protected string _readme = "Give every store a template carrying its offer-wall adapter.";

    private IOfferPlatform? _offerPlatform;

    public event Action? Available;

    public event Action<string, int>? RewardEvent;

    public override Type ConfigType => typeof(OfferServiceConfig);

    /// <summary>
    /// With no configuration loaded, the defaults apply: no stores, and rewards granted by the
    /// game.
    /// </summary>
    private OfferServiceConfig Config => (OfferServiceConfig?)_serviceConfig ?? new OfferServiceConfig();

    /// <summary>
    /// Stays false until Load has found an adapter.
    /// </summary>
    public bool IsOfferAvailable => _offerPlatform?.IsOfferAvailable ?? false;

    public override void Load()
    {
        Log.Info("OfferService: Load", SceneObject);
        LoadServiceConfig();
        var store = StoreConstants.GetCurrentStore();
        foreach (var row in Config.Stores ?? [])
        {
            if (row is null || row.Store != store || row.OfferPlatformConfigPrefab is null)
                continue;
            var copy = Templates.Instantiate(row.OfferPlatformConfigPrefab, SceneObject);
            copy.SetActive(true);
            _offerPlatform = copy.GetComponent<IOfferPlatform>();
            if (_offerPlatform is null)
            {
                Log.Warning("OfferService: Can't find IOfferPlatform config. Please attach valid offer platform in offer service config for current Store " + store + ".", this);
                continue;
            }
            // The handlers are attached before Init, so an event raised while the adapter starts
            // is not lost.
            _offerPlatform.Available += OnOfferAvailable;
            _offerPlatform.RewardEvent += OnRewardGet;
            _offerPlatform.Init(Config.UseBackendRewards);
        }
        // Loading completes even when no row matched the store.
        ServiceLoadingComplete();
    }

    public void ShowOffersWindow(Action? showCallback, Action? closeCallback, Action? errorCallback)
    {
        Log.Info("OfferService: ShowOffersWindow", this);
        if (_offerPlatform is null)
        {
            Log.Warning("OfferService: no offerPlatform for this current Store " + StoreConstants.GetCurrentStore(), this);
            return;
        }
        _offerPlatform.ShowOffersWindow(showCallback, closeCallback, errorCallback);
    }

    public void OnOfferAvailable() => Available?.Invoke();

    public void OnRewardGet(string currencyType, int amount)
    {
        // The grant comes before the event, so listeners run after the currency manager has been
        // called. With backend rewards on, a reward of 50 raises the event with 50 but adds
        // nothing here.
        if (!Config.UseBackendRewards)
            _currencyManager?.AddCurrency(ConstantsConvert.StringToCurrency(currencyType), amount, REASON.Ads, "offer", PLACE.Promo);
        RewardEvent?.Invoke(currencyType, amount);
    }
}
