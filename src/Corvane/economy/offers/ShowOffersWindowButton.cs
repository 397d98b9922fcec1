/*
 * Reports a click to analytics, then asks the offer service to open its window without callbacks;
 * a missing service just skips its step.
 */
using Corvane.Analytics;
using Corvane.UI;

namespace Corvane.Offers;

/// <summary>Opens the offer wall.</summary>
public class ShowOffersWindowButton : ButtonClickListener
{
    [InjectService]
    protected IOfferService? _offerService;

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // Fills the two service fields that the click handler reads.
        ServiceLocator.ResolveServicesInComponent(this, false);
    }

    protected override void OnButtonClick()
    {
        _analyticsManager?.CustomEvent("cv_btn_click", 0, new Dictionary<string, object> { ["pr_content_id"] = "ShowOffers" });
        _offerService?.ShowOffersWindow(null, null, null);
    }
}
