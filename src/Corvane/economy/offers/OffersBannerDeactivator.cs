using Corvane.Engine;

namespace Corvane.Offers;

/// <summary>A banner shown only while offers are available; a hidden banner shows again when they become available.</summary>
public class OffersBannerDeactivator : SceneComponent
{
    [InjectService]
    protected IOfferService? _offerService;

    // Every enable adds the handler again and keeps it while hidden, so a later availability shows the banner;
    // the handlers are taken back only when the banner is destroyed.
    private readonly List<IOfferService> _listening = [];

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        UpdateStatus();
        if (_offerService is null)
            return;
        _offerService.Available += UpdateStatus;
        _listening.Add(_offerService);
    }

    protected override void OnDestroyed()
    {
        foreach (var service in _listening)
            service.Available -= UpdateStatus;
        _listening.Clear();
    }

    public virtual void UpdateStatus()
    {
        if (IsDestroyed)
            return;
        SceneObject.SetActive(_offerService?.IsOfferAvailable == true);
    }
}
