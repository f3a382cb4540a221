namespace PrismSiege.Game.Foundation;

/// <summary>What one line of a shop product grants.</summary>
public enum MyProduct
{
    SLOW = 0,
    CLEAR = 1,
    DISABLE = 2,
    /// <summary>Coins; only a real-money pack grants them.</summary>
    MONEY = 3,
    HP = 4,
}
