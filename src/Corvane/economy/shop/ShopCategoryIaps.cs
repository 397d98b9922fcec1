/*
 * Fills a shop category with product elements, created one at a time in configured order.
 * InitCategory sets the title and starts Load, which waits for each template before initialising
 * it with its row. The shop polls IsLoaded before it goes on to the next category, so each way out
 * of Load sets it.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.IAP;
using Corvane.UI;

namespace Corvane.Shops;

/// <summary>A shop category listing in-app products (and exchange cards), one element per row.</summary>
public class ShopCategoryIaps : SceneComponent, IShopCategory
{
    public LocalizedText? _titleText;
    public SceneObject? ContentContainer;
    public string DefaultElementPrefab = "ShopElement/Default";

    public bool IsLoaded { get; private set; }

    public void InitCategory(ShopCategoryConfig config)
    {
        _titleText?.SetKey(config.Name);
        // Cleared before the routine starts, so that it cannot overwrite the result of a Load that
        // finishes at once.
        IsLoaded = false;
        StartRoutine(Load(config));
    }

    protected override void OnDestroyed() => ShopContainer.Release(ContentContainer);

    private IEnumerator Load(ShopCategoryConfig config)
    {
        if (ServiceLocator.Get<IIapManager>() is null)
        {
            IsLoaded = true;
            yield break;
        }
        foreach (var row in config.Elements ?? [])
        {
            if (row is null)
                continue;
            var address = string.IsNullOrEmpty(row.PrefabResourceName) ? DefaultElementPrefab : row.PrefabResourceName;
            var creation = ShopContainer.Create(address, ContentContainer);
            yield return Wait.Until(() => creation.IsDone);
            // A template that fails to load costs only its own row; the loop goes on.
            if (creation.Status == AsyncOperationStatus.Succeeded && creation.Result is { } instance)
                instance.GetComponent<IShopElement>()?.Init(row);
            else
                Log.Warning("ShopCategoryIaps elementPrefab " + address + " is null", this);
        }
        IsLoaded = true;
    }
}
