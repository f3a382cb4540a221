using System.Collections.Immutable;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// A product of the shop, authored in products.json. A coin product has a price in coins and no
/// store id; a real-money pack has the store's product id and one line of coins.
/// </summary>
public sealed class ProductEntity
{
    /// <summary>The product's name in reports.</summary>
    public readonly string name;
    /// <summary>What the shop card calls it.</summary>
    public readonly string title;
    /// <summary>The contents, in display order.</summary>
    public readonly ImmutableArray<ProductAndValue> products;
    /// <summary>The store's product id of a real-money pack; empty for a coin product.</summary>
    public readonly string id;
    /// <summary>The price in coins of a coin product.</summary>
    public readonly int price;

    public ProductEntity(string name, string title, IEnumerable<ProductAndValue>? products, string id = "", int price = 1)
    {
        this.name = name;
        this.title = title;
        this.products = products == null ? ImmutableArray<ProductAndValue>.Empty : ImmutableArray.CreateRange(products);
        this.id = id ?? "";
        this.price = price;
    }

    public bool isRealMoney => id.Length > 0;

    public override string ToString() => name;
}
