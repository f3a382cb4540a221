namespace PrismSiege.Game.Foundation;

/// <summary>
/// A real-money product as the game's store account lists it: the key products.json refers to, the
/// store's product id, the store's title, and the price and currency the store asks.
/// </summary>
public sealed class StoreProductSetting
{
    public readonly string key;
    public readonly string id;
    public readonly string title;
    public readonly decimal price;
    /// <summary>ISO 4217 code, three capital letters.</summary>
    public readonly string currency;

    public StoreProductSetting(string key, string id, string title, decimal price, string currency)
    {
        this.key = key;
        this.id = id;
        this.title = title;
        this.price = price;
        this.currency = currency;
    }
}
