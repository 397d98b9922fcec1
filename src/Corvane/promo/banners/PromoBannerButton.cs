using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>
/// A banner's button that opens its promotion's popup at once. It hides itself while the promotion may not show,
/// and comes back only when its object is enabled again from outside.
/// </summary>
public class PromoBannerButton : ButtonClickListener
{
    private IPromoManager? _promoManager;
    private PromoConfig? promoConfig;
    private float updateTimer;

    public string PromoID = "";
    public PromoTimerText? PromoTimer;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (!string.IsNullOrEmpty(PromoID))
            Init(PromoID);
    }

    public void Init(string initialPromoID)
    {
        PromoID = initialPromoID;
        // Subscriptions follow enables: a banner made and initialised in one go listens from its next enable.
        _promoManager = ServiceLocator.Get<IPromoManager>();
        promoConfig = _promoManager?.GetPromoConfigByID(initialPromoID);
        PromoTimer?.Init(initialPromoID);
        Refresh();
    }

    protected override void OnEnabled()
    {
        if (_promoManager is null)
            return;
        Subscribe();
        Refresh();
    }

    protected override void OnDisabled() => Unsubscribe();

    private void Subscribe()
    {
        if (_promoManager is null)
            return;
        _promoManager.PromoStarted += OnPromoChanged;
        _promoManager.PromoCompleted += OnPromoChanged;
    }

    private void Unsubscribe()
    {
        if (_promoManager is null)
            return;
        _promoManager.PromoStarted -= OnPromoChanged;
        _promoManager.PromoCompleted -= OnPromoChanged;
    }

    private void OnPromoChanged(PromoConfig config) => Refresh();

    private void Refresh()
    {
        if (_promoManager is null || promoConfig is null)
            return;
        SceneObject.SetActive(_promoManager.IsPromoCanBeShowed(promoConfig));
    }

    protected override void OnFrame()
    {
        if (promoConfig is not { ActivePeriod: > 0 })
            return;
        updateTimer -= Time.UnscaledDeltaTime;
        if (updateTimer >= 0)
            return;
        updateTimer = 1;
        Refresh();
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (promoConfig is not null)
            _promoManager?.ShowPromo(promoConfig.PromoID);
    }
}
