namespace Corvane.Shops;

public sealed class ShopServiceConfig : ServiceConfig
{
    /// <summary>In display order.</summary>
    public ShopCategoryConfig[] ShopCategories = [];

    public ShopElementConfig[] MiniShopElements = [];
}

public sealed class ShopCategoryConfig
{
    /// <summary>The localisation key of the category's title.</summary>
    public string Name = "";

    /// <summary>The address of the category's template.</summary>
    public string PrefabResourceName = "";

    public ShopElementConfig[] Elements = [];
}

public sealed class ShopElementConfig
{
    /// <summary>An in-app product id, or the name of a currency exchange offer.</summary>
    public string ProductID = "";

    /// <summary>The address of the element's icon template.</summary>
    public string IconResourceName = "";

    /// <summary>The address of the element's template; empty: the category's default.</summary>
    public string PrefabResourceName = "";
}

/// <summary>The shop's configuration: its categories and their elements.</summary>
[ServiceBind(typeof(ShopService))]
public class ShopService : ServiceWithConfig
{
    public override Type ConfigType => typeof(ShopServiceConfig);

    public ShopCategoryConfig[] ShopCategories => (_serviceConfig as ShopServiceConfig)?.ShopCategories ?? [];

    public ShopElementConfig[] MiniShopElements => (_serviceConfig as ShopServiceConfig)?.MiniShopElements ?? [];
}

/// <summary>A category template of the shop: loading from its row until it reports loaded.</summary>
public interface IShopCategory
{
    void InitCategory(ShopCategoryConfig config);

    bool IsLoaded { get; }
}

/// <summary>An element template of a product category.</summary>
public interface IShopElement
{
    void Init(ShopElementConfig config);
}
