using System.Collections.Immutable;

namespace PrismSiege.Game.Foundation;

/// <summary>The account-bound values of settings.json: identifiers that belong to the game's entries in outside services.</summary>
public sealed class GameSettings
{
    public static readonly GameSettings empty = new([]);

    /// <summary>The real-money products of the store, in the order they were written.</summary>
    public readonly ImmutableArray<StoreProductSetting> storeProducts;

    public GameSettings(IEnumerable<StoreProductSetting> storeProducts)
    {
        this.storeProducts = ImmutableArray.CreateRange(storeProducts);
    }
}
