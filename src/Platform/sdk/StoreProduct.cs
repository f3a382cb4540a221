namespace PrismSiege.Platform.Sdk;

/// <summary>
/// A product as the store describes it: its identifier, its price in the player's currency, and,
/// once bought, the transaction that bought it.
/// </summary>
public sealed record StoreProduct
{
    /// <summary>The store's identifier of the product.</summary>
    public required string definitionId { get; init; }
    /// <summary>The store's own name of the product, shown on its purchase card.</summary>
    public string title { get; init; } = "";
    /// <summary>The price in <see cref="isoCurrencyCode"/>, as the store charges it.</summary>
    public required decimal localizedPrice { get; init; }
    /// <summary>ISO 4217 code of the price's currency ("EUR").</summary>
    public required string isoCurrencyCode { get; init; }
    /// <summary>The store's identifier of the purchase; null for a product that is only listed.</summary>
    public string? transactionId { get; init; }

    /// <summary>The price as the store shows it: "0.99 EUR".</summary>
    public string localizedPriceString =>
        localizedPrice.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " " + isoCurrencyCode;
}
