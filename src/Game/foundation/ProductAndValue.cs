namespace PrismSiege.Game.Foundation;

/// <summary>One line of a shop product: what it grants and how much.</summary>
public sealed class ProductAndValue
{
    public readonly MyProduct product;
    public readonly int value;

    public ProductAndValue(MyProduct product, int value)
    {
        this.product = product;
        this.value = value;
    }

    public override string ToString() => product + " x" + value;
}
