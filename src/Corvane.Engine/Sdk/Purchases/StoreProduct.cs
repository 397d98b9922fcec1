namespace Corvane.Engine;

/// <summary>A product record of the in-app purchase service: its store id and its localised price.</summary>
public sealed class StoreProduct(string id, string isoCurrencyCode, decimal localizedPrice)
{
    /// <summary>The store's product id.</summary>
    public string Id { get; } = id;

    /// <summary>The ISO 4217 code of the price's currency.</summary>
    public string IsoCurrencyCode { get; } = isoCurrencyCode;

    public decimal LocalizedPrice { get; } = localizedPrice;

    public override string ToString() => $"StoreProduct({Id}, {LocalizedPrice} {IsoCurrencyCode})";
}
