using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The store on the desktop: a purchase opens a confirmation card in the window; the player buys
/// or cancels there. Buying takes a while, as a real payment does, then delivers the product with
/// a fresh transaction id, or declines when the service was told to fail.
/// </summary>
public sealed class DesktopPurchaseService : IPurchaseService
{
    readonly Dictionary<string, StoreProduct> catalogue = new(StringComparer.Ordinal);
    PurchaseCard? open;

    /// <summary>Every confirmed payment is declined, so the game's failure path can be tried.</summary>
    public bool fail;

    /// <summary>Real seconds a confirmed payment takes before the store answers.</summary>
    public float processingSeconds = 1.5f;

    /// <summary>The purchases completed so far, in order.</summary>
    public readonly List<StoreProduct> completedPurchases = new();

    public DesktopPurchaseService(IEnumerable<StoreProduct> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        foreach (var p in products)
            catalogue[p.definitionId] = p with { transactionId = null };
    }

    /// <summary>The card of the purchase in progress, or null.</summary>
    public PurchaseCard? openCard => EngineObject.IsAlive(open) ? open : null;

    public StoreProduct? GetProduct(string productId) =>
        productId != null && catalogue.TryGetValue(productId, out var p) ? p : null;

    public void Purchase(string productId, Action<StoreProduct> completed, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        ArgumentNullException.ThrowIfNull(failed);
        if (productId == null || !catalogue.TryGetValue(productId, out var product))
        {
            Log.Warning("The store does not sell '" + productId + "'.");
            failed("the store does not sell this product");
            return;
        }
        if (openCard != null)
        {
            failed("another purchase is in progress");
            return;
        }
        open = PurchaseCard.Open(product, processingSeconds, fail, bought =>
        {
            // The latest few only: a long session must not grow without end.
            if (completedPurchases.Count >= 32) completedPurchases.RemoveAt(0);
            completedPurchases.Add(bought);
            completed(bought);
        }, failed);
    }
}
