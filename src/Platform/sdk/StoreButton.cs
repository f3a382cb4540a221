using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// Sells one store product from a button: <see cref="Purchase"/> (bind it to the button's click)
/// asks the store, which reports back through <see cref="onPurchaseComplete"/> or
/// <see cref="onPurchaseFailed"/>. Shows the store's price in <see cref="priceText"/> when set.
/// </summary>
public sealed class StoreButton : Component
{
    public string productId = "";
    public Text? priceText;
    /// <summary>Shown in <see cref="priceText"/> when the store does not list the product.</summary>
    public string unavailableText = "—";

    public readonly UIEvent<StoreProduct> onPurchaseComplete;
    public readonly UIEvent onPurchaseFailed;

    /// <summary>A purchase was started and the store has not answered yet.</summary>
    public bool purchasing { get; private set; }

    public StoreButton()
    {
        onPurchaseComplete = new UIEvent<StoreProduct>("onPurchaseComplete", this);
        onPurchaseFailed = new UIEvent("onPurchaseFailed", this);
    }

    protected override void Start()
    {
        if (priceText == null) return;
        var listed = Services.purchases.GetProduct(productId);
        priceText.text = listed != null ? listed.localizedPriceString : unavailableText;
    }

    public void Purchase()
    {
        // A second press while the store is busy would start a second payment for one product.
        if (purchasing || isBeingDestroyed) return;
        purchasing = true;
        Services.purchases.Purchase(productId, completed, failed);
    }

    void completed(StoreProduct product)
    {
        purchasing = false;
        if (isBeingDestroyed)
        {
            Log.Error("The purchase of " + productId + " (transaction " + product.transactionId + ") completed after its store button was gone; nothing was granted.");
            return;
        }
        onPurchaseComplete.Invoke(product);
    }

    void failed(string reason)
    {
        purchasing = false;
        Log.Warning("The purchase of " + productId + " did not complete: " + reason + ".");
        if (isBeingDestroyed) return;
        onPurchaseFailed.Invoke();
    }
}
