namespace PrismSiege.Game.Foundation;

// The shape of products.json as it is written; read as strictly as the
// level files (see ContentFiles.cs).

internal sealed class ProductsFile
{
    public required ProductJson[] products { get; init; }
}

internal sealed class ProductJson
{
    public required string name { get; init; }
    public required string title { get; init; }
    public required ProductLineJson[] products { get; init; }
    /// <summary>The key of a real-money pack in settings.json; absent for a coin product.</summary>
    public string? store { get; set; }
    /// <summary>The price in coins of a coin product; 1 when left out.</summary>
    public int? price { get; set; }
}

internal sealed class ProductLineJson
{
    public required string product { get; init; }
    public required int value { get; init; }
}
