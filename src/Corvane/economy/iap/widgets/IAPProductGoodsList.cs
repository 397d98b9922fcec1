using Corvane.Engine;

namespace Corvane.IAP;

/// <summary>One view per good of a product, made from a template under its own object.</summary>
public class IAPProductGoodsList : SceneComponent
{
    protected IIapManager? _iapManager;

    public string productId = "";
    public SceneObject? CurrencyViewPrefab;

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(productId))
            Init(productId);
    }

    public virtual void Init(string initialProductId)
    {
        _iapManager = ServiceLocator.Get<IIapManager>();
        productId = initialProductId;
        RefreshList();
    }

    public virtual void RefreshList()
    {
        // At once, so the list never holds the old views beside the new ones.
        foreach (var child in SceneObject.Children.ToArray())
            EngineObject.DestroyImmediate(child);
        var config = _iapManager?.GetProductConfig(productId);
        if (config is null)
        {
            Log.Error("IAPProductGoodsList : productConfig is null!", this);
            return;
        }
        if (CurrencyViewPrefab is null)
        {
            Log.Error("IAPProductGoodsList : CurrencyViewPrefab is null!", this);
            return;
        }
        for (var i = 0; i < config.currencies.Length; i++)
            Templates.Instantiate(CurrencyViewPrefab, SceneObject).GetComponent<IAPProductCurrencyView>()?.Init(productId, i);
    }
}
