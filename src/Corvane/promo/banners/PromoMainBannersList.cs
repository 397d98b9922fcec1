using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.Promo;

/// <summary>A plain list of the lobby banners, rebuilt whenever a promotion starts or is completed.</summary>
public class PromoMainBannersList : SceneComponent
{
    private IPromoManager? _promoManager;
    private bool _destroyed;

    public SceneObject? ContentContainer;

    protected override void OnFirstFrame() => Init();

    public void Init()
    {
        if (_destroyed)
            return;
        var manager = ServiceLocator.Get<IPromoManager>();
        if (manager is null)
        {
            if (SceneObject.ActiveInHierarchy)
                StartRoutine(InitLater());
            return;
        }
        // Subscribed once, however often it is initialised.
        if (!ReferenceEquals(manager, _promoManager))
        {
            Unsubscribe();
            _promoManager = manager;
            manager.PromoCompleted += OnPromoChanged;
            manager.PromoStarted += OnPromoChanged;
        }
        RefreshList();
    }

    private IEnumerator InitLater()
    {
        yield return Wait.Seconds(1);
        Init();
    }

    protected override void OnDestroyed()
    {
        _destroyed = true;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_promoManager is null)
            return;
        _promoManager.PromoCompleted -= OnPromoChanged;
        _promoManager.PromoStarted -= OnPromoChanged;
        _promoManager = null;
    }

    private void OnPromoChanged(PromoConfig config) => RefreshList();

    public void RefreshList()
    {
        Clear();
        if (_promoManager is null || ContentContainer is null)
            return;
        foreach (var row in _promoManager.GetAllPromoMainBanners())
        {
            Addressables.InstantiateAsync(row.MainPromoBanner, Vector3.Zero, Quaternion.Identity, ContentContainer).Completed += handle =>
            {
                if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } banner)
                {
                    Log.Warning("PromoMainBannersList: the banner template " + row.MainPromoBanner + " of " + row.PromoID + " was not loaded", this);
                    return;
                }
                banner.GetComponent<PromoBannerButton>()?.Init(row.PromoID);
                // The banner's own view (a sale's product, a link, the daily pattern's preview) is bound to its
                // row as any banner made from a row's template is; without it the banner shows nothing of its row.
                if (banner.GetComponent<IPromoView>() is { } view)
                    view.Init(row);
            };
        }
    }

    public void Clear()
    {
        if (ContentContainer is null || ContentContainer.IsDestroyed)
            return;
        foreach (var child in ContentContainer.Children.ToArray())
            if (!Addressables.ReleaseInstance(child))
                EngineObject.Destroy(child);
    }
}
