using Corvane.Engine;

namespace Corvane.Offers;

/// <summary>A banner shown only while offers are available; a hidden banner shows again when they become available.</summary>
public class OffersBannerDeactivator : SceneComponent
{
    [InjectService]
    protected IOfferService? _offerService;

    private IOfferService? _listening;

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        UpdateStatus();
        // Subscribed once and kept while hidden, so that a later availability shows the banner again.
        if (_listening is null && _offerService is not null)
        {
            _listening = _offerService;
            _listening.Available += UpdateStatus;
        }
    }

    protected override void OnDestroyed()
    {
        if (_listening is not null)
            _listening.Available -= UpdateStatus;
        _listening = null;
    }

    public void UpdateStatus()
    {
        if (IsDestroyed)
            return;
        SceneObject.SetActive(_offerService?.IsOfferAvailable == true);
    }
}
