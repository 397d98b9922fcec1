/*
 * Gives promotion tests a base with empty answers, whose virtual members a derived fake can
 * replace. Showing or completing a config only raises the matching event.
 */
using Corvane.Promo;

namespace Corvane.Tests.Fakes;

/// <summary>A promotion manager that shows nothing; fakes override the members their test reads.</summary>
public class PromoManagerStub : IPromoManager
{
    public event Action<PromoConfig>? PromoStarted;

    public event Action<PromoConfig>? PromoCompleted;

    /// <summary>
    /// Counts current subscribers, so a test can see that a widget has unsubscribed; with none the
    /// event is null and the count 0.
    /// </summary>
    public int StartedListeners => PromoStarted?.GetInvocationList().Length ?? 0;

    public int CompletedListeners => PromoCompleted?.GetInvocationList().Length ?? 0;

    public virtual DateTime InstallDate => default;

    public virtual void CheckPromoPlacement(PLACE placement)
    {
    }

    public virtual void CompletePromo(PromoConfig config) => PromoCompleted?.Invoke(config);

    public virtual List<PromoConfig> GetAllPromoMainBanners() => [];

    public virtual List<PromoConfig> GetAllPromoShopBanners() => [];

    public virtual PromoConfig? GetPromoConfigByID(string promoID) => null;

    public virtual DateTime GetPromoEndDate(PromoConfig config) => default;

    public virtual bool IsPromoCanBeShowed(PromoConfig config) => true;

    public virtual void ResetCompleteCounterByID(string promoID)
    {
    }

    /// <summary>
    /// Showing by ID raises no event, unlike showing by config.
    /// </summary>
    public virtual void ShowPromo(string promoID)
    {
    }

    public virtual void ShowPromo(PromoConfig config) => PromoStarted?.Invoke(config);
}
