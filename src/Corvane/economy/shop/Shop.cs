using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.IAP;

namespace Corvane.Shops;

/// <summary>
/// The shop screen's list: creates each configured category from its template, one after another, waiting for
/// each to finish loading; forwards every successful purchase to its bound actions.
/// </summary>
public class Shop : SceneComponent
{
    [InjectService]
    protected IIapManager? _iapManager;

    [InjectService]
    protected ShopService? _shopConfig;

    public SceneObject? Container;

    /// <summary>Actions bound by the authors, run after every successful purchase.</summary>
    public SceneEvent PurchaseActions = new();

    private IIapManager? _listening;
    private AsyncOperationHandle<SceneObject>? _creating;

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        StartRoutine(LoadCategories());
        _listening = _iapManager;
        if (_listening is not null)
            _listening.PurchaseSuccess += OnProductPurchases;
    }

    protected override void OnDisabled()
    {
        if (_listening is not null)
            _listening.PurchaseSuccess -= OnProductPurchases;
        _listening = null;
        // The list's routine stops here; a category still being made would arrive later, uninitialised.
        var pending = _creating;
        _creating = null;
        if (pending is { IsDone: false })
            pending.Completed += h =>
            {
                if (h.Result is { } orphan && !Addressables.ReleaseInstance(orphan))
                    EngineObject.Destroy(orphan);
            };
    }

    protected override void OnDestroyed() => ShopContainer.Release(Container);

    public void OnProductPurchases(ProductConfig product) => PurchaseActions.Invoke();

    private IEnumerator LoadCategories()
    {
        // Categories of an earlier opening go first, so they never pile up.
        if (Container is not null)
            foreach (var child in Container.Children.ToArray())
                Addressables.ReleaseInstance(child);
        foreach (var row in _shopConfig?.ShopCategories ?? [])
        {
            if (row is null)
                continue;
            var creation = ShopContainer.Create(row.PrefabResourceName, Container);
            _creating = creation;
            yield return Wait.Until(() => creation.IsDone);
            _creating = null;
            if (creation.Status != AsyncOperationStatus.Succeeded || creation.Result is not { } instance)
            {
                Log.Warning("Shop category " + row.PrefabResourceName + " can't be loaded", this);
                continue;
            }
            if (instance.GetComponent<IShopCategory>() is not { } category)
                continue;
            category.InitCategory(row);
            yield return Wait.Until(() => category.IsLoaded);
        }
    }
}
