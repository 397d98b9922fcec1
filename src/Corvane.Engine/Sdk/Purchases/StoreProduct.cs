namespace Corvane.Engine;

/// <summary>How often a product can be bought.</summary>
public enum ProductType
{
    /// <summary>Bought again and again (a pack of currency).</summary>
    Consumable = 0,

    /// <summary>Bought once and kept.</summary>
    NonConsumable = 1,

    /// <summary>Renewed every period.</summary>
    Subscription = 2,
}

/// <summary>The store's description of a product's price, as the device's store shows it.</summary>
public sealed class ProductMetadata(string localizedPriceString, string isoCurrencyCode, decimal localizedPrice)
{
    /// <summary>The price as the store writes it for the player (symbol, digits and separators of the device culture).</summary>
    public string LocalizedPriceString { get; } = localizedPriceString;

    /// <summary>The ISO 4217 code of the price's currency.</summary>
    public string IsoCurrencyCode { get; } = isoCurrencyCode;

    public decimal LocalizedPrice { get; } = localizedPrice;
}

/// <summary>A product record of the in-app purchase service: its store id, its type, availability, price and last receipt.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, string isoCurrencyCode, decimal localizedPrice)
        : this(id, ProductType.Consumable, new ProductMetadata("", isoCurrencyCode, localizedPrice))
    {
    }

    public StoreProduct(string id, ProductType type, ProductMetadata metadata, bool availableToPurchase = true)
    {
        Id = id;
        Type = type;
        Metadata = metadata;
        AvailableToPurchase = availableToPurchase;
    }

    /// <summary>The store's product id.</summary>
    public string Id { get; }

    public ProductType Type { get; }

    public ProductMetadata Metadata { get; }

    public bool AvailableToPurchase { get; }

    /// <summary>
    /// The receipt of the purchase the store delivered last; at initialisation, that of a non-consumable or a
    /// subscription the player holds. None before one.
    /// </summary>
    public string? Receipt { get; set; }

    /// <summary>The ISO 4217 code of the price's currency.</summary>
    public string IsoCurrencyCode => Metadata.IsoCurrencyCode;

    public decimal LocalizedPrice => Metadata.LocalizedPrice;

    public override string ToString() => $"StoreProduct({Id}, {LocalizedPrice} {IsoCurrencyCode})";
}
