namespace PrismSiege.Platform.Sdk;

/// <summary>The platform's store for in-app purchases, as the game sees it.</summary>
public interface IPurchaseService
{
    /// <summary>The store's listing of a product, or null when the store does not sell it.</summary>
    StoreProduct? GetProduct(string productId);

    /// <summary>
    /// Starts buying a product. Exactly one of the two callbacks is called, on the main thread:
    /// <paramref name="completed"/> with the purchased product (its transaction id set), or
    /// <paramref name="failed"/> with the reason (cancelled, declined, unknown product, busy).
    /// </summary>
    void Purchase(string productId, Action<StoreProduct> completed, Action<string> failed);
}
